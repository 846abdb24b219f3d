using Combat.Buffs.Components;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Entities;

namespace Combat.Tests.Support;

/// <summary>
/// A battle world with a skeleton hero model, a weapon ability (shooter and bullet) and a plain buff; abilities
/// follow their holder unless their shooter row says otherwise.
/// </summary>
public sealed class HeroBattle : IDisposable
{
    public const int Model = 1;
    public const int Weapon = 11;
    public const int WeaponShooter = 110;
    public const int WeaponBullet = 111;
    public const int WeaponGroup = 7;
    public const int Buff = 21;

    public HeroBattle(Action<FakeResourceLoader>? rows = null, float bottomOffset = 0f)
    {
        var loader = new FakeResourceLoader()
            .With<IModelDef>(new ModelRow { Id = Model, SkeletonPath = "Hero.prefab", BottomOffset = bottomOffset })
            .With<IAbilityDef>(new AbilityRow { Id = Weapon, GroupId = WeaponGroup, Type = 2, ShooterId = WeaponShooter, BulletId = WeaponBullet })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = WeaponShooter, ShootCd = 1f })
            .With<IBulletDef>(new BulletRow { Id = WeaponBullet, Speed = 5f })
            .With<IBuffDef>(new BuffRow { Id = Buff, Duration = 10f });
        rows?.Invoke(loader);
        Test = new CombatTestWorld(loader);
    }

    public CombatTestWorld Test { get; }
    public FakeResourceLoader Loader => Test.Loader;
    public Combat.Core.CombatContext Context => Test.Context;
    public EntityManager Manager => Test.Manager;

    public static PlayerCreator Creator(params int[] abilities) => new()
    {
        modelId = Model,
        abilities = abilities,
        buffs = [],
        statBasic = new StatBasic { HpMax = 200f, MvSpd = 4f },
    };

    /// <summary>Converts a fresh entity with <paramref name="creator"/>; the player's hero becomes the context's player.</summary>
    public Entity Convert(PlayerCreator creator, bool isPlayer = true)
    {
        var hero = Manager.CreateEntity();
        if (isPlayer)
            Context.playerEntity = hero;
        creator.Convert(hero, Manager, isPlayer);
        return hero;
    }

    /// <summary>Builds the template of ability <paramref name="id"/> the way the preloader does.</summary>
    public void Preload(int id, bool enemy = false)
    {
        var initiator = new CombatInitiator();
        (enemy ? initiator._enemyAbilities : initiator._heroAbilities).Add(id);
        initiator.PreloadPrefabs();
    }

    public void Dispose() => Test.Dispose();
}
