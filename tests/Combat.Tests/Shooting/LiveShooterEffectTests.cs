/*
 * Gives each live shooter one kind of shooter effect through a buff on the hero that owns them
 * all, runs three ticks and checks that the effect's components are there. The Kinds table pairs
 * each config row with the test for its result. Rows, shooters and buffs are matched by index: the
 * number added to each First constant is the position in that table.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Buffs;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

// Live shooters gain shooter effects from buffs in the middle of a battle; whatever the effect adds to the shooter,
// the tick goes on.
[Collection(ProcessWideState.Name)]
public sealed class LiveShooterEffectTests
{
    private const int FirstEffect = 7100;
    private const int FirstShooter = 7200;
    private const int FirstBuff = 7300;
    private const int ChosenBullet = 7400;

    /// <summary>
    /// A row's Id must be FirstEffect plus its position here, since the buffs compute the effect id
    /// from the index. The second part says what the shooter must carry once the effect is applied;
    /// some kinds need two components or a buffer.
    /// </summary>
    private static readonly (IConfigDef Row, Func<EntityManager, Entity, bool> Applied)[] Kinds =
    [
        (new SplitShootRow { Id = FirstEffect, BulletCount = 2, Angle = 20 }, Has<SplitMultiBullets>),
        (new ShootAccelRow { Id = FirstEffect + 1, X = [1f], Y = [1f] }, Has<ShootAddAcceleration>),
        (new SeparateShooterRow { Id = FirstEffect + 2, MoveSpeed = 1f, Scale = 1f }, (em, e) => Has<FollowSource>(em, e) && Has<RandomMoveInCircle>(em, e)),
        (new SelectRandomPosRow { Id = FirstEffect + 3, Args = [2f, 1f], ShootAngleRange = [0f, 10f] }, Has<SelectTargetRandomPos>),
        (new ChangeBulletRow { Id = FirstEffect + 4, Bullets = [ChosenBullet] }, Has<SelectBulletWhenShoot>),
        (new ShootPosChangeRow { Id = FirstEffect + 5, Type = 1, Arg1 = 1f, Bullets = 2 }, Has<ChangeShootPos>),
        (new ShooterDecrHpRow { Id = FirstEffect + 6, Factor = 0.5f }, Has<ShooterDecrHp>),
        (new ShooterCreateDestroyAbilityRow { Id = FirstEffect + 7, Type = 1, Value = 1 }, (em, e) => em.HasBuffer<CreateDestroyAbility>(e)),
        (new ShooterSpawnRow { Id = FirstEffect + 8, SpawnCondition = [6, 1], Spawn = [1] }, (em, e) => em.HasBuffer<ShooterSpawnData>(e)),
        (new ShooterRotateKnifeRow { Id = FirstEffect + 9, KnifeMax = 3, Radius = 1f }, (em, e) => Has<RotateKnife>(em, e) && em.HasBuffer<KnifeChild>(e)),
        (new ShooterResetBulletPosRow { Id = FirstEffect + 10, Cd = 1f }, Has<ResetBulletPos>),
        (new ShooterAttrChangeRow { Id = FirstEffect + 11, Override = "3,2" }, Has<TargetSelectModifierRandomInRange>),
    ];

    private static bool Has<T>(EntityManager em, Entity e) => em.HasComponent<T>(e);

    [Fact]
    public void A_battle_whose_shooters_gain_every_kind_of_shooter_effect_from_buffs_runs_on_and_each_effect_holds()
    {
        // The bullet that ChangeBulletRow points to must be known to the loader as well.
        var loader = new FakeResourceLoader().With<IBulletDef>(new BulletRow { Id = ChosenBullet, Speed = 1f });
        foreach (var (row, _) in Kinds)
        {
            // With is generic over the table interface, but the rows here are known only as
            // IConfigDef. The table is therefore found as the one other interface of the row that
            // extends IConfigDef; Single throws if a row has none or several.
            var table = row.GetType().GetInterfaces().Single(t => t != typeof(IConfigDef) && typeof(IConfigDef).IsAssignableFrom(t));
            // The open generic method is looked up by name, so FakeResourceLoader must declare
            // exactly one With, or Single throws.
            typeof(FakeResourceLoader).GetMethods().Single(m => m.Name == nameof(FakeResourceLoader.With) && m.DeclaringType == typeof(FakeResourceLoader))
                .MakeGenericMethod(table).Invoke(loader, [row]);
        }
        using var battle = new BuffBattle(loader);
        var em = battle.Em;
        var hero = battle.Unit();
        em.AddComponent(hero, new LocalTranslation());
        em.AddComponent(hero, new WorldTransform());
        var shooters = new Entity[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++)
        {
            shooters[i] = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform), typeof(SyncSourceTranslation), typeof(SyncSourceRotation));
            // The shooters share one hero, so the definition id is what sets them apart: each buff
            // names one ShooterId and so is meant for one shooter.
            em.AddComponent(shooters[i], new BulletShooterData { bulletShooterDefId = FirstShooter + i, clipCapacity = 1, remainingAmmo = 1 });
            em.AddComponent(shooters[i], new Instigator { Value = hero });
            em.AddComponent(shooters[i], new SourceEntity(hero));
            // The template must carry the effect data before Add puts the buff on the hero by its
            // id.
            var buff = battle.Template(BuffBattle.Data(FirstBuff + i));
            em.AddComponent(buff, new BuffAddShooterEffectData { ShooterId = FirstShooter + i, EffectId = FirstEffect + i });
            battle.Add(FirstBuff + i, hero);
        }

        battle.Ticks(3);

        // Lists the row types whose effect is missing, so a failure names each kind at once.
        var missing = Enumerable.Range(0, Kinds.Length).Where(i => !Kinds[i].Applied(em, shooters[i])).Select(i => Kinds[i].Row.GetType().Name).ToArray();
        Assert.Empty(missing);
    }
}
