/*
 * Builds a table of bullet effects for tests: for each kind a config row and a check that the
 * effect shows on a bullet. Build fills All once when the class is first used, and Register puts
 * each row into a fake loader under an id that follows from its place in All. A test can then give
 * a bullet the effect with id FirstId + i and ask All[i].Applied about it. The checks compare with
 * the values of the plain bullet in the class summary, so a different template would break them.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Shooting;

/// <summary>
/// One row of every kind the bullet-effect catalogue knows, with the variants that add a buffer or a component of
/// their own, each with the test that it took hold on a bullet made from a plain template (damage 10, life 10,
/// 100 hits, speed 0.01, scale 1, no other effect).
/// </summary>
public static class BulletEffectKinds
{
    /// <summary>
    /// Ids count up from here by place in All: "split on hit" is 7000, "rebound" 7001 and "movement
    /// toward source" 7002. A kind inserted in the middle moves the ids of all that follow.
    /// </summary>
    public const int FirstId = 7000;
    /// <summary>
    /// Lies below FirstId, so it cannot meet a kind's id however long the list grows. Attribute
    /// change 8 names this row in its argument.
    /// </summary>
    public const int NestedFirstHit = 6999;
    /// <summary>
    /// Also kept below FirstId; attribute change 30 names this model.
    /// </summary>
    public const int SkeletonModel = 6998;

    /// <summary>
    /// Row is a function of the id because the id is known only from the finished list. Applied
    /// gets the entity manager and the bullet, and should be asked after the effect has had its
    /// chance to act.
    /// </summary>
    public sealed record Kind(string Name, Func<int, IConfigDef> Row, Func<EntityManager, Entity, bool> Applied)
    {
        /// <summary>
        /// Replaces the text a record makes of all its members, so a kind prints as its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Build uses only constants and functions, so it does not depend on the order in which static
    /// fields are set.
    /// </summary>
    public static readonly Kind[] All = Build();

    /// <summary>Registers every kind's row under its id (<see cref="FirstId"/> + its place) and the rows they lean on.</summary>
    public static void Register(FakeResourceLoader loader)
    {
        for (int i = 0; i < All.Length; i++)
            RegisterUnderItsTable(loader, All[i].Row(FirstId + i));
        // These two rows are no kinds of their own. They must be in the loader because kinds refer
        // to them by id.
        loader.With<IFirstHitDamageDef>(new FirstHitDamageRow { Id = NestedFirstHit, Value = 0.5f });
        loader.With<IModelDef>(new ModelRow { Id = SkeletonModel, SkeletonPath = "Knife.prefab" });
    }

    // Each row class implements the one table interface it belongs to.
    private static void RegisterUnderItsTable(FakeResourceLoader loader, IConfigDef row)
    {
        // Finds the table interface at run time, as the one that extends IConfigDef without being
        // it. Single throws if a row class has none or several, so a badly declared row stops the
        // registration at once.
        var table = row.GetType().GetInterfaces().Single(t => t != typeof(IConfigDef) && typeof(IConfigDef).IsAssignableFrom(t));
        // A plain call to With would take its type argument from the variable, IConfigDef, and not
        // from the row's table, so the method is closed over the table by reflection. Single also
        // means that With may have only one overload here.
        typeof(FakeResourceLoader).GetMethods().Single(m => m.Name == nameof(FakeResourceLoader.With) && m.DeclaringType == typeof(FakeResourceLoader))
            .MakeGenericMethod(table).Invoke(loader, [row]);
    }

    private static bool Has<T>(EntityManager em, Entity e) => em.HasComponent<T>(e);

    /// <summary>
    /// Asks for at least one entry, since a buffer that is present but empty does not show that the
    /// effect took hold.
    /// </summary>
    private static bool HasEntries<T>(EntityManager em, Entity e) where T : unmanaged, IBufferElement =>
        em.TryGetBuffer(e, out DynamicBuffer<T> b, readOnly: true) && b.Length > 0;

    /// <summary>
    /// A split leaves more than one bullet with the same Id, so the count includes the bullet asked
    /// about. This holds only in a world where no second bullet of that Id was made by other means.
    /// </summary>
    private static bool HasCopies(EntityManager em, Entity e)
    {
        int id = Data(em, e).Id;
        // Disabled bullets count too, so a copy is found even if it is not active.
        return em.Query().Read<BulletData>().IncludeDisabled().Build().ToComponentArray<BulletData>().Count(d => d.Id == id) > 1;
    }

    /// <summary>
    /// True when the velocity has a part that points to the source position. With the source 3
    /// below the bullet, a velocity of (0, -1) gives 3 and passes, while (0, 1) gives -3 and fails.
    /// A bullet at rest, or right on the source position, gives 0 and fails.
    /// </summary>
    private static bool HeadsForSource(EntityManager em, Entity e) =>
        Vector2.Dot(em.GetComponent<Movement>(e).velocity, em.GetComponent<SourcePosition>(e).Value - em.GetComponent<LocalTranslation>(e).Value) > 0f;

    private static BulletData Data(EntityManager em, Entity e) => em.GetComponent<BulletData>(e);

    /// <summary>
    /// Compares with exactly 1, the default argument of Change, so the field must have started at 0
    /// and been raised once. False if the bullet has no bonus component.
    /// </summary>
    private static bool Bonus(EntityManager em, Entity e, Func<BuffAddBulletAttr, float> field) =>
        em.TryGetComponent(e, out BuffAddBulletAttr bonus) && field(bonus) == 1f;

    /// <summary>
    /// Writes the override as type and argument parted by a comma: type 5 with the default becomes
    /// "5,1", and type 8 becomes "8,6999".
    /// </summary>
    private static Kind Change(int type, Func<EntityManager, Entity, bool> applied, string args = "1") =>
        new($"attribute change {type}", id => new BulletAttrChangeRow { Id = id, Override = $"{type},{args}" }, applied);

    /// <summary>
    /// In the kinds below, trigger 1 stands for a hit, 2 for a kill and 3 for a critical hit, as
    /// the components they are checked by show. The last arguments go into the row's Args as they
    /// are.
    /// </summary>
    private static Kind Trigger(int type, byte trigger, Func<EntityManager, Entity, bool> applied, params int[] args) =>
        new($"trigger type {type} on {trigger}", id => new BulletEffectWhenTriggerRow { Id = id, Type = type, Trigger = trigger, Args = args, Odd = 1f }, applied);

    /// <summary>
    /// Where one row class serves several kinds, a field picks the result: Timing 3, 2 and 1 put a
    /// buff on hit, spawn and critical hit, and Type chooses between two components for connections
    /// and for damage over time. Attribute checks follow the plain bullet: changes 1, 2 and 7
    /// double speed to 0.02, life to 20 and damage to 20, while change 3 adds one hit to make 101.
    /// The buffers for buffs on spawn and for connections by group need only be present, not
    /// filled.
    /// </summary>
    private static Kind[] Build() =>
    [
        // A split or an aim at the source acts in the tick it is gained, if it can, and its component goes.
        new("split on hit", id => new SplitHitRow { Id = id, BulletCount = 2, Angle = 30 }, (em, e) => Has<SplitWhenHit>(em, e) || HasCopies(em, e)),
        new("rebound", id => new ReboundRow { Id = id }, Has<ReboundOnHitCharacterTag>),
        new("movement toward source", id => new MovementRow { Id = id, Target = 1 }, (em, e) => Has<MoveTowardSourcePosition>(em, e) || HeadsForSource(em, e)),
        new("change scale", id => new ChangeScaleRow { Id = id, Cd = 1f, MaxTimes = 1 }, Has<ChangeScale>),
        new("change child scale", id => new ChangeChildScaleRow { Id = id, ChildIndex = [0] }, Has<ChangeChildScale>),
        new("change speed", id => new ChangeSpeedRow { Id = id, Cd = 1f, MaxTimes = 1 }, Has<ChangeSpeed>),
        new("orbit", id => new PathOrbitRow { Id = id, Mode = 2, Radius = 1f, Arg1 = 2f }, (em, e) => Has<PathOrbit>(em, e) && Has<PathOrbitFromTo>(em, e)),
        new("spawn at the end", id => new SpawnBulletRow { Id = id, BulletId = 1, Count = 1 }, HasEntries<SpawnBulletWhenFinish>),
        new("rebound at borders", id => new ReboundBorderRow { Id = id, Screen = 1, Area = 1, FixedSized = [2f, 2f], Distance = 5f },
            (em, e) => Has<ReboundOnHitScreenTag>(em, e) && Has<ReboundOnHitBoundTag>(em, e) && Has<ReboundOnHitFixedBox>(em, e) && Has<DistanceFormPlayer>(em, e)),
        new("missile", id => new PathMissileRow { Id = id, InitialSpd = 1f }, Has<MissileMovement>),
        new("arrow", id => new PathArrowRow { Id = id, SearchEnemy = 1, Radius = 1f }, (em, e) => Has<PathArrowMovement>(em, e) && Has<SelectMoveToPos>(em, e)),
        new("draw circle", id => new PathDrawCircleRow { Id = id, Duration = 1f }, Has<PathDrawCircleMovement>),
        new("gravitation", id => new PathGravitationRow { Id = id, Type = 1, Duration = 1f }, (em, e) => Has<PathGravitationMovement>(em, e) && Has<SelectMoveToPos>(em, e)),
        new("heal on hit", id => new HitRecoverHpRow { Id = id, Value = -1f }, Has<HitRecoverHp>),
        new("first hit damage", id => new FirstHitDamageRow { Id = id, Value = 0.5f }, Has<FirstHitDamage>),
        new("damage by health", id => new DamageIncToHpRow { Id = id, BaseInc = 0.1f }, Has<DamageIncToHp>),
        new("percent damage", id => new BulletPercentDamageRow { Id = id, DamagePercent = 0.1f }, Has<DamageByHpPercent>),
        new("buff on hit", id => new BulletAddBuffRow { Id = id, BuffId = 1, Timing = 3 }, HasEntries<AddBuffWhenHit>),
        new("buff on spawn", id => new BulletAddBuffRow { Id = id, BuffId = 1, Timing = 2 }, (em, e) => em.HasBuffer<AddBuffWhenSpawn>(e)),
        new("buff on critical", id => new BulletAddBuffRow { Id = id, BuffId = 1, Timing = 1 }, HasEntries<AddBuffWhenCriticalHit>),
        new("protection on enter", id => new BulletEnterProtectionRow { Id = id, Duration = 1f }, Has<AddBulletProtectionWhenEnter>),
        new("caught by the player", id => new BulletCatchByPlayerRow { Id = id, ShootId = [1] },
            (em, e) => Has<CatchByPlayerTag>(em, e) && HasEntries<CatchByPlayer>(em, e)),
        new("connect by group", id => new BulletConnectBulletRow { Id = id, Type = 1, Arg = 3, BulletId = 1, Limit = 2 },
            (em, e) => Has<ConnectingBulletWithAbilityGroup>(em, e) && em.HasBuffer<ConnectionHubData>(e)),
        new("connect in order", id => new BulletConnectBulletRow { Id = id, Type = 2, Arg = 1, BulletId = 1, Limit = 2 },
            (em, e) => Has<ConnectingBulletWithOrder>(em, e) && Has<CreatePolygonBullet>(em, e)),
        new("damage by progress", id => new DamageDueTimeRow { Id = id, Type = 0, Param = "0.5,1" }, Has<DamageDueTime>),
        new("damage by life", id => new DamageDueTimeRow { Id = id, Type = 1, Param = "1,1,0.1,1" }, HasEntries<DamageDueByLifeTime>),
        new("damage by tag", id => new DamageFactorRow { Id = id, DamageFactor = "1,50" }, Has<DamageFactorData>),
        new("outright kill", id => new BulletSecKillRow { Id = id, EffectHp = 0.1f }, Has<SeckillData>),
        new("destroy condition", id => new BulletDestroyConditionRow { Id = id, Condition = [1, 1] }, Has<BulletDestroyCondition>),
        new("summon at the end", id => new BulletSummonRow { Id = id, WaveId = 1, Atk = 1f }, (em, e) => Has<SummonWhenDying>(em, e) && HasEntries<StatInherit>(em, e)),
        new("damage damping", id => new BulletDamageDampingRow { Id = id, Value = 0.1f, Count = 2 }, Has<BulletDamageDamping>),
        new("critical changes the shooter", id => new BulletCriticalChangeShooterRow { Id = id, Type = 1 }, Has<BulletCriticalChangeShooter>),
        new("change generator", id => new BulletChangeGeneratorRow { Id = id, Num = [1] }, Has<BulletChangeGenerator>),
        new("attract monsters", id => new BulletAttrackMonsterRow { Id = id, Radius = 1f, Speed = 1f }, Has<AttractObject>),
        new("carry an ability", id => new BulletAddAbilityCarryRow { Id = id, AbilityId = 1 }, HasEntries<HasSpawnAbility>),
        new("buff the summons", id => new BulletSummonAddBuffRow { Id = id, WaveId = [1], Buffs = [1] }, HasEntries<SummonAddBuff>),
        new("rotating knife", id => new BulletRotateKnifeRow { Id = id }, Has<RotateKnifeBulletTag>),
        new("follow the shooter", id => new BulletFollowShooterRow { Id = id, cd = 1f }, Has<BulletFollowShooter>),
        new("ignore protections", id => new BulletIgnoreRow { Id = id, Odd = 1f, Ignore = [1] }, Has<BulletIgnoreData>),
        Change(1, (em, e) => em.GetComponent<Movable>(e).maxSpeed == 0.02f),
        Change(2, (em, e) => Data(em, e).maxLifetime == 20f),
        Change(3, (em, e) => Data(em, e).maxHitCount == 101),
        Change(4, HasEntries<AddBuffWhenHit>),
        Change(5, (em, e) => em.TryGetComponent(e, out KnockBackWhenHit k) && k.force == 1f),
        Change(6, (em, e) => em.GetComponent<LocalScale>(e).Value != 1f),
        Change(7, (em, e) => Data(em, e).damage == 20f),
        Change(8, Has<FirstHitDamage>, NestedFirstHit.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Change(9, (em, e) => Bonus(em, e, b => b.CritRateAdd)),
        Change(10, (em, e) => Bonus(em, e, b => b.CritRateMultiply)),
        Change(11, (em, e) => Bonus(em, e, b => b.CritDamage)),
        Change(12, (em, e) => Data(em, e).PhysicDamage == 1f),
        Change(13, (em, e) => Data(em, e).MagicDamage == 1f),
        Change(14, (em, e) => Data(em, e).SummonDamage == 1f),
        Change(15, (em, e) => Bonus(em, e, b => b.PhysicCritRateAdd)),
        Change(16, (em, e) => Bonus(em, e, b => b.PhysicCritRateMultiply)),
        Change(17, (em, e) => Bonus(em, e, b => b.MagicCritRateAdd)),
        Change(18, (em, e) => Bonus(em, e, b => b.MagicCritRateMultiply)),
        Change(19, (em, e) => Bonus(em, e, b => b.SummonCritRateAdd)),
        Change(20, (em, e) => Bonus(em, e, b => b.SummonCritRateMultiply)),
        Change(21, (em, e) => Bonus(em, e, b => b.DmgIncRate)),
        Change(22, (em, e) => Bonus(em, e, b => b.PhysicDmgIncRate)),
        Change(23, (em, e) => Bonus(em, e, b => b.MagicDmgIncRate)),
        Change(24, (em, e) => Bonus(em, e, b => b.SummonDmgIncRate)),
        Change(25, (em, e) => Bonus(em, e, b => b.DmgIncRateEquip)),
        Change(26, (em, e) => Bonus(em, e, b => b.PhysicDmgIncRateEquip)),
        Change(27, (em, e) => Bonus(em, e, b => b.MagicDmgIncRateEquip)),
        Change(28, (em, e) => Bonus(em, e, b => b.SummonDmgIncRateEquip)),
        Change(29, Has<ReboundOnHitBoundTag>),
        Change(30, (em, e) => Has<ViewPositionHolder>(em, e) && Has<CompanionGameObject>(em, e),
            SkeletonModel.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Change(33, (em, e) => (Data(em, e).DamageFlags & Combat.Common.DamageFlag.IgnoreShield) != 0),
        new("buff-driven attribute change", id => new BuffBulletAttrChangeRow { Id = id, Override = "4,1" }, HasEntries<AddBuffWhenHit>),
        Trigger(1, 1, (em, e) => em.TryGetComponent(e, out BulletAddEffectWhenHit hit) && hit.Id == 1, 1),
        Trigger(1, 2, (em, e) => Has<KillCounter>(em, e) && em.TryGetComponent(e, out BulletAddEffectWhenKill kill) && kill.Id == 1, 1),
        Trigger(1, 3, (em, e) => em.TryGetComponent(e, out BulletAddEffectWhenCritical critical) && critical.Id == 1, 1),
        Trigger(2, 1, Has<BulletRecoverShooterCdWhenHit>, 10),
        Trigger(3, 2, Has<BulletChangeDropItemOnDeadValMulWhenKill>, 10),
        Trigger(4, 1, Has<BulletSpawnWhenHit>, 1),
        Trigger(4, 2, Has<BulletSpawnWhenKill>, 1),
        Trigger(4, 3, Has<BulletSpawnWhenCritical>, 1),
        new("kill action", id => new BulletKillActionRow { Id = id, Time = 1f }, Has<BulletKillData>),
        new("chain", id => new BulletChainRow { Id = id, NodeBulletId = 1, MaxNodeCount = 2 }, Has<BulletChain>),
        new("turn while flying", id => new BulletLerpRotationRow { Id = id, Time = 1f, End = 90f }, Has<LerpSelfRotate>),
    ];
}
