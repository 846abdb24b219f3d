/*
 * Runs a whole battle from table rows and checks three monster behaviours side by side. Battle
 * prepares the loader, camera, waves and hero in its constructor; the test then ticks the world,
 * adds an attractor over one monster and samples bolts and rest times on each tick. It reads the
 * hero's health and the zone's size at the end. The monsters stand far enough apart to be judged
 * separately.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Enemies;

// A battle whose wave rows make a zone monster, a monster that ends the hero's bolts and one that tires of pulls,
// all from their tables; the hero fires at the nearest monster and stands outside the zone.
[Collection(ProcessWideState.Name)]
public sealed class MonsterAiBattleTests
{
    private const int Zone = 60;
    private const int Wall = 61;
    private const int Resistant = 62;
    /// <summary>
    /// From the origin the monsters are 8, 5 and 3 units away, so the wall monster is the nearest
    /// target. The zone's radius of 2 reaches from x 6 to 10 and leaves the origin outside.
    /// </summary>
    private static readonly Vector2 ZoneAt = new(8f, 0f);
    private static readonly Vector2 WallAt = new(0f, 3f);
    private static readonly Vector2 ResistantAt = new(-5f, 0f);

    private sealed class Battle : IDisposable
    {
        public readonly WaveTestWorld World;
        public readonly Entity Hero;

        public Battle()
        {
            var loader = new FakeResourceLoader()
                .With<IModelDef>(new ModelRow { Id = HeroBattle.Model, SkeletonPath = "Hero.prefab" })
                .With<IAbilityDef>(new AbilityRow { Id = HeroBattle.Weapon, GroupId = HeroBattle.WeaponGroup, Type = 2, ShooterId = HeroBattle.WeaponShooter, BulletId = HeroBattle.WeaponBullet })
                .With<IBulletShooterDef>(new BulletShooterRow { Id = HeroBattle.WeaponShooter, ShootCd = 0.2f, HasTarget = 1 })
                // Bolts that pierce every monster on their way and fly 24 units.
                .With<IBulletDef>(new BulletRow { Id = HeroBattle.WeaponBullet, Speed = 8f, MaxLifetime = 3f, Damage = 1f, HitRange = [0.3f], MaxHitCount = 0 })
                .With<IAiClanPubgDef>(new AiClanPubgRow { Id = 70, StartTime = [0f], DurTime = [1f], Radius = [2f], Damage = [0.5f], RatioDamage = [0.01f] })
                .With<IAiHurtKillItemDef>(new AiHurtKillItemRow { Id = 71, Type = 1, Values = [HeroBattle.WeaponBullet] });
            // The three rows differ just in AttractResist. The pair 2 and 5 gives the resistant
            // monster its limit of pulls and its rest of 5 s, and an empty list gives no
            // resistance.
            foreach (var (id, resist) in new[] { (Zone, Array.Empty<float>()), (Wall, []), (Resistant, new[] { 2f, 5f }) })
                loader.With<IMonsterDef>(new MonsterRow { Id = id, ModelId = HeroBattle.Model, Hp = 100000f, Atk = 10, CollisionDiameter = 1f, AttractResist = resist });
            // An area with a single point leaves the spawner no choice, so each monster's place is
            // known to the assertions.
            loader.SpawnAreas[2001] = [[ZoneAt.X, ZoneAt.Y]];
            loader.SpawnAreas[2002] = [[WallAt.X, WallAt.Y]];
            loader.SpawnAreas[2003] = [[ResistantAt.X, ResistantAt.Y]];
            World = new WaveTestWorld(loader);
            World.Context.GameData = new CombatGameData { Type = GameMode.Chapter };
            // A screen of 20 by 20 round the hero, so every monster can be aimed at.
            var camera = new Engine.Scene.ViewObject("Main Camera").AddComponent<Engine.Rendering.Camera>();
            camera.OrthographicSize = 10f;
            World.Context.MainCamera = camera;
            World.Context.cameraPivot = new Engine.Scene.ViewObject("CameraPivot");
            World.AddWave(Row(1, Zone, 2001, 70));
            World.AddWave(Row(2, Wall, 2002, 71));
            World.AddWave(Row(3, Resistant, 2003));
            // The monster and ability ids are entered before PreloadPrefabs runs, and the hero is
            // converted after it, so that what the battle spawns is prepared before the first
            // tick.
            var initiator = new CombatInitiator();
            initiator._characterIds.AddRange([Zone, Wall, Resistant]);
            initiator._heroAbilities.Add(HeroBattle.Weapon);
            initiator.PreloadPrefabs();
            Hero = World.Manager.CreateEntity();
            World.Context.playerEntity = Hero;
            HeroBattle.Creator(HeroBattle.Weapon).Convert(Hero, World.Manager, true);
            // The outside gives the units the zones may hurt their interval.
            Assert.True(CombatContextMethodBridge.AddComponent(World.Context, Hero, new AreaDamageUser { MaxCd = 0.5f }));
        }

        public void Dispose() => World.Dispose();

        /// <summary>
        /// EnemyTag limits the search to enemies. Single throws when the monster has not spawned
        /// yet or exists twice, so call this after the waves have run.
        /// </summary>
        public Entity Unit(int monsterId) =>
            World.Manager.Query().Read<IdData>().Read<EnemyTag>().Build().ToEntityArray().Single(e => World.Manager.GetComponent<IdData>(e).ID == monsterId);
    }

    /// <summary>
    /// One monster, due at time 0. Without ai arguments MonsterAi is an empty array, as for the
    /// resistant monster, whose behaviour comes from its monster row instead of an AI table.
    /// </summary>
    private static MonsterConfigRow Row(int id, int monster, int area, params int[] ai) => new()
    {
        Id = id, Monster = monster, StartTime = 0, Duration = 0, Cd = -1f, Num = [1, 0, 0], AreaId = area, HpFactor = 1f, AtkFactor = 1f, MonsterAi = ai,
    };

    [Fact]
    public void The_zone_hurts_the_hero_outside_it_the_wall_ends_the_bolts_and_the_resistant_monster_rests_from_pulls()
    {
        using var battle = new Battle();
        var world = battle.World;
        // The waves spawn during these ticks; asking for the resistant monster earlier would
        // throw.
        world.Test.Ticks(2);
        var resistant = battle.Unit(Resistant);
        var attractor = world.Manager.CreateEntity(ComponentType.ReadWrite<AttractObject>(), ComponentType.ReadWrite<WorldTransform>());
        var sector = default(FixedList32Bytes<float>);
        // From -360 to 360 degrees the sector takes in every direction, so the pull does not
        // depend on which way the attractor faces.
        sector.Add(-360f);
        sector.Add(360f);
        world.Manager.SetComponent(attractor, new AttractObject { Radius = 1.5f, Speed = 1f, AngleSection = sector });
        world.Manager.SetComponent(attractor, new WorldTransform { Position = ResistantAt, Scale = 1f });
        float farthestBolt = 0f;
        float restedFor = 0f;
        // Bolts vanish when they end and Cd is a running countdown, so both maxima have to be
        // gathered tick by tick; a look after the loop could miss them.
        for (int tick = 0; tick < 60; tick++)
        {
            world.Test.Tick();
            foreach (var bolt in world.Manager.Query().Read<BulletData>().Read<LocalTranslation>().Build().ToComponentArray<LocalTranslation>())
                farthestBolt = MathF.Max(farthestBolt, bolt.Value.Y);
            restedFor = MathF.Max(restedFor, world.Manager.GetComponent<MaskAttractData>(resistant).Cd);
        }

        var zone = battle.Unit(Zone);
        // The zone monster is scaled to the Radius of 2 from its AI row, while its collision
        // diameter is 1.
        Assert.Equal(2f, world.Manager.GetComponent<LocalScale>(zone).Value, 3);
        var hero = world.Manager.GetComponent<HealthData>(battle.Hero);
        // The hero must have lost at least 1 point and still be alive, so both a zone without
        // effect and a deadly one fail here.
        Assert.InRange(hero.hp, 1f, hero.maxHp - 1f);
        // Bolts aimed at the wall monster end on it instead of flying on through it.
        Assert.True(farthestBolt > 0f && farthestBolt < WallAt.Y + 1f, $"a bolt reached y {farthestBolt}");
        // Cd starts from the row's 5 s and runs down, so a sampled value above 4 shows that the
        // rest began within the 60 ticks.
        Assert.True(restedFor > 4f, $"the resistant monster rested {restedFor} s at most");
    }
}
