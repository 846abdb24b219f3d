/*
 * Sets up a compact, seeded battle that can be stepped frame by frame and reduced to a hash, so
 * that two runs can be compared. The constructor seeds the random generator, registers the rows,
 * adds monsters, waves and drops, preloads the abilities and only then converts the hero that uses
 * them. Frame derives the stick from the frame number alone and advances the driver by one step.
 * StateHash then walks the entities and reads the raw bytes of their boxed components through the
 * reflection and memory helpers at the end.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Combat.Config.Rows;
using Combat.Tests.Enemies;
using Combat.Tests.Support;
using Engine;
using Engine.Loop;
using Entities;

namespace Combat.Tests.Core;

// A hero with two weapons and a buff against two kinds of monsters from a wave table that drop experience, driven by a
// scripted stick. The waves keep coming for the whole run, so steady frames include spawning ones.
public sealed class SmallBattle : IDisposable
{
    private const int SecondWeapon = 12;
    private const int SecondShooter = 120;
    private const int SecondBullet = 121;

    /// <param name="parallel">Spreads every order-independent job over the workers, however small, instead of none.</param>
    public SmallBattle(uint seed, bool parallel = false)
    {
        // Comes first so that random draws made while the battle is being built already follow the
        // seed.
        EngineRandom.InitState(seed);
        var loader = new FakeResourceLoader()
            .With<IModelDef>(new ModelRow { Id = HeroBattle.Model, SkeletonPath = "Hero.prefab" })
            .With<IAbilityDef>(new AbilityRow { Id = HeroBattle.Weapon, GroupId = HeroBattle.WeaponGroup, Type = 2, ShooterId = HeroBattle.WeaponShooter, BulletId = HeroBattle.WeaponBullet })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = HeroBattle.WeaponShooter, ShootCd = 0.5f })
            .With<IBulletDef>(new BulletRow { Id = HeroBattle.WeaponBullet, Speed = 5f, MaxLifetime = 1.5f, Damage = 20f, HitRange = [0.5f], MaxHitCount = 1 })
            .With<IAbilityDef>(new AbilityRow { Id = SecondWeapon, GroupId = 8, Type = 2, ShooterId = SecondShooter, BulletId = SecondBullet })
            .With<IBulletShooterDef>(new BulletShooterRow { Id = SecondShooter, ShootCd = 0.3f })
            .With<IBulletDef>(new BulletRow { Id = SecondBullet, Speed = 8f, MaxLifetime = 1f, Damage = 10f, HitRange = [0.3f], MaxHitCount = 2 })
            .With<IBuffDef>(new BuffRow { Id = HeroBattle.Buff, Duration = 4f });
        World = new WaveTestWorld(loader);
        // The threshold is an entity count: at 0 no job is too small to be spread, and at
        // int.MaxValue none is large enough.
        World.Test.World.MinParallelEntities = parallel ? 0 : int.MaxValue;
        World.AddMonster(5, hp: 30f);
        World.AddMonster(6, type: 1, hp: 80f);
        // Two monsters of kind 5 arrive every second from the start, and one of kind 6 every two
        // seconds from second 2; with a duration of 1000 neither runs dry in a short run.
        World.AddWave(new MonsterConfigRow { Id = 1, Monster = 5, HpFactor = 1f, AtkFactor = 1f, StartTime = 0, Duration = 1000, Cd = 1f, Num = [2, 0, 0] });
        World.AddWave(new MonsterConfigRow { Id = 2, Monster = 6, HpFactor = 1f, AtkFactor = 1f, StartTime = 2, Duration = 1000, Cd = 2f, Num = [1, 0, 0] });
        World.Context.GameData ??= new Combat.Core.CombatGameData();
        Combat.Tests.Items.DropFixture.Template(World.Test, 50, exp: 2f);
        // Drop group 1 yields item 50, the experience template made just above, and both waves
        // refer to the group by that key.
        World.Context.DropGroups[1] = Combat.Tests.Items.DropFixture.Group((50, 1));
        Combat.Tests.Items.DropFixture.Wave(World.Test, 1, (1, 5000));
        Combat.Tests.Items.DropFixture.Wave(World.Test, 2, (1, 10000), (1, 5000));
        // Each weapon goes through an initiator of its own, and this must be done before the hero
        // that carries both is converted.
        foreach (int ability in new[] { HeroBattle.Weapon, SecondWeapon })
        {
            var initiator = new Combat.Config.Templates.CombatInitiator();
            initiator._heroAbilities.Add(ability);
            initiator.PreloadPrefabs();
        }
        var hero = World.Manager.CreateEntity();
        World.Context.playerEntity = hero;
        var creator = HeroBattle.Creator(HeroBattle.Weapon, SecondWeapon);
        creator.buffs = [HeroBattle.Buff];
        creator.Convert(hero, World.Manager, true);
    }

    public WaveTestWorld World { get; }

    /// <summary>
    /// Callers should pass consecutive numbers. In each 120 frames the stick is held for 90 and
    /// released for 30, turning by 0.05 radians a frame: frame 10 points at 0.5 radians, about
    /// (0.88, 0.48), and frame 100 is at rest.
    /// </summary>
    public void Frame(int frame)
    {
        float angle = frame * 0.05f;
        World.Context.input = frame % 120 < 90 ? new Vector2(MathF.Cos(angle), MathF.Sin(angle)) : Vector2.Zero;
        World.Test.Driver.Step(TickDriving.FrameSeconds);
    }

    /// <summary>A hash of the clocks and of every unmanaged component of every entity, in iteration order.</summary>
    public ulong StateHash()
    {
        // HashCode is seeded at random per process, so results can be compared only within one run
        // of the program, never stored as expected values.
        var hash = new HashCode();
        var world = World.Test.World;
        hash.Add(world.Time.ElapsedSeconds);
        hash.Add(world.Time.DeltaSeconds);
        hash.Add(MainLoop.Current.FrameCount);
        var manager = World.Manager;
        var all = manager.Query().IncludeDisabled().IncludeTemplates().Build();
        // Order counts: the same entities visited in another sequence give a different hash, so a
        // change in storage order shows up as a difference as well.
        foreach (var entity in all.ToEntityArray())
        {
            hash.Add(entity.Index);
            foreach (var type in manager.GetComponentTypes(entity))
            {
                // The type id is added for each component, so adding or removing one changes the
                // hash even when its value holds references and its bytes are skipped.
                hash.Add(type.TypeId);
                if (manager.GetBoxed(entity, type.TypeId) is { } boxed && SizeOfUnmanaged(boxed.GetType()) is int size and > 0)
                    hash.AddBytes(MemoryMarshalBytes(boxed, size));
            }
        }
        // Only 32 bits carry information; the cast to uint keeps a negative hash code from being
        // sign-extended into the upper half.
        return (uint)hash.ToHashCode();
    }

    /// <summary>
    /// Caches the answer per type, zeros included, because the reflection below would otherwise run
    /// for every component of every entity.
    /// </summary>
    private static readonly Dictionary<Type, int> Sizes = new();

    // The byte size of an unmanaged value type, or zero for anything holding references.
    private static int SizeOfUnmanaged(Type type)
    {
        if (!Sizes.TryGetValue(type, out int size))
        {
            // Both runtime helpers are generic methods, and the type is known only at run time, so
            // each is closed over it by reflection. A struct without fields still has size 1 and
            // so adds one byte.
            bool plain = type.IsValueType && !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(type).Invoke(null, null)!;
            size = plain ? (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)! : 0;
            Sizes[type] = size;
        }
        return size;
    }

    /// <summary>
    /// Serves only as a shape for Unsafe.As, which does no type check: viewing a box as this class
    /// makes Data refer to the first byte of the boxed value. The length passed with it must be
    /// that value's exact size, or the span would run past the object.
    /// </summary>
    private sealed class RawBox
    {
        public byte Data = 0;
    }

    // The payload of a boxed value sits right after the object header, where a class's first field would be.
    private static ReadOnlySpan<byte> MemoryMarshalBytes(object boxed, int size) =>
        System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<RawBox>(boxed).Data, size);

    public void Dispose() => World.Dispose();
}
