using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

/// <summary>
/// A battle world with an owner at the origin, a bullet template of speed 5 in the store, and helpers for shooters,
/// on-screen enemies and firing passes made by hand.
/// </summary>
internal sealed class ShootingWorld : IDisposable
{
    public const int Bullet = 500001;
    public const float BulletSpeed = 5f;

    private readonly EntityQuery _bullets;

    /// <param name="gameMode">The battle's mode, known before the world is made; 0 leaves the battle without game data.</param>
    public ShootingWorld(int gameMode = 0)
    {
        Test = new CombatTestWorld(createWorld: false);
        if (gameMode != 0)
            Context.GameData = new Combat.Core.CombatGameData { Type = gameMode };
        Test.CreateWorld();
        Owner = Manager.CreateEntity();
        Manager.Place(Owner, Vector2.Zero);
        Template = BulletTemplate(Bullet);
        _bullets = Manager.Query().Read<BulletData>().IncludeDisabled().Build();
    }

    public CombatTestWorld Test { get; }
    public EntityManager Manager => Test.Manager;
    public Combat.Core.CombatContext Context => Test.Context;
    public Entity Owner { get; }
    public Entity Template { get; }
    public FiringReports Reports { get; } = new();

    /// <summary>A template as the template builder makes one, stored under <paramref name="id"/>.</summary>
    public Entity BulletTemplate(int id, float speed = BulletSpeed, float maxLifetime = 0f)
    {
        var em = Manager;
        var e = em.CreateEntity();
        em.Place(e, Vector2.Zero);
        em.AddComponent<Prefab>(e);
        em.AddComponent(e, new BulletData { Id = id, maxLifetime = maxLifetime, TagData = default });
        em.AddComponent(e, new BulletInitialData { maxSpeed = speed, visualScale = 1f, maxLifetime = maxLifetime });
        em.AddComponent(e, new Movable { maxSpeed = speed });
        em.AddComponent(e, default(Movement));
        em.AddComponent(e, default(IgnoreAttribute));
        em.AddComponent(e, default(TagData));
        em.AddComponent(e, default(Instigator));
        em.AddComponent(e, default(SourceEntity));
        em.AddComponent(e, default(SourcePosition));
        em.AddComponent(e, default(StatSource));
        em.AddComponent(e, new BelongsToAbilityGroup { Group = -1 });
        Context.PrefabStore[id] = e;
        return e;
    }

    public Entity Shooter(BulletShooterData data, Vector2 position = default, float rotation = 0f)
    {
        var em = Manager;
        var e = em.CreateEntity();
        em.AddComponent(e, new WorldTransform { Position = position, Rotation = rotation, Scale = 1f });
        em.AddComponent(e, new SourceEntity(Owner));
        em.AddComponent(e, new StatSource { Value = Owner });
        if (data.bullet == 0)
            data.bullet = Bullet;
        em.AddComponent(e, data);
        return e;
    }

    /// <summary>A shooter that fires in every tick: no clip, no pause between volleys.</summary>
    public Entity EveryTickShooter() => Shooter(new BulletShooterData());

    public Entity Enemy(Vector2 position)
    {
        var e = Manager.CreateEntity();
        Manager.Place(e, position);
        Manager.AddComponent<EnemyTag>(e);
        Manager.AddComponent<InScreenRectTag>(e);
        return e;
    }

    /// <summary>The live bullets in the order they were made (a fresh world hands out rising indices).</summary>
    public Entity[] Bullets()
    {
        var bullets = _bullets.ToEntityArray();
        Array.Sort(bullets, (a, b) => a.Index.CompareTo(b.Index));
        return bullets;
    }

    /// <summary>One shooter's turn of a firing pass over <paramref name="enemies"/>, with the player at the origin.</summary>
    public void Fire(Entity shooter, float dt, params Entity[] enemies) => Fire(shooter, dt, seed: 0, enemies);

    public void Fire(Entity shooter, float dt, uint seed, params Entity[] enemies)
    {
        var positions = Array.ConvertAll(enemies, e => Manager.GetComponent<LocalTranslation>(e).Value);
        var frame = new FiringFrame(dt, Vector2.Zero, Owner, enemies, positions, seed, Context.PrefabStore, 0f, Reports);
        BulletShootSystem.Fire(Manager, shooter, frame);
    }

    public BulletShooterData Data(Entity shooter) => Manager.GetComponent<BulletShooterData>(shooter);

    public void Dispose() => Test.Dispose();
}
