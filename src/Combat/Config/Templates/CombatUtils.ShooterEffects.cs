using System.Numerics;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Engine;
using Entities;
using Mathematics;

namespace Combat.Config;

public static partial class CombatUtils
{
    private const uint SeparateShooterRandomState = 270369;
    private const uint SelectRandomPosState = 270369;

    // A separate shooter's speed setting is a tenth of its units per second.
    private const float SeparateShooterSpeedFactor = 10f;

    /// <summary>
    /// Gives a shooter (a template or a live one) the shooter effect <paramref name="effectId"/>: the first of the twelve
    /// effect tables, in their fixed order, that holds the id decides; the attribute-change table is consulted only with
    /// <paramref name="changeAttr"/>, and a spawn row without a condition is passed over. Components go into
    /// <paramref name="ecb"/>; buffers, follower settings, a merged split and attribute changes are made at once.
    /// True only when a new <see cref="SplitMultiBullets"/> was put into <paramref name="ecb"/>, so that the caller plays
    /// it back before a later split row of the same shooter merges into it. <paramref name="bufferHolder"/> is handed on,
    /// not read.
    /// </summary>
    public static bool AddShooterEffect(EntityManager entityManager, CommandBuffer ecb, Entity shooterEntity, int effectId, Dictionary<int, object> bufferHolder, bool changeAttr)
    {
        var loader = Loader;
        if (TryRow(loader, effectId, out ISplitShootDef? split))
            return AddSplitShoot(entityManager, ecb, shooterEntity, effectId, split);
        if (TryRow(loader, effectId, out IShootAccelDef? accel))
            AddShootAcceleration(ecb, shooterEntity, accel);
        else if (TryRow(loader, effectId, out ISeparateShooterDef? separate))
            AddSeparateShooter(ecb, shooterEntity, separate);
        else if (TryRow(loader, effectId, out ISelectRandomPosDef? randomPos))
            AddSelectRandomPos(ecb, shooterEntity, randomPos);
        else if (TryRow(loader, effectId, out IChangeBulletDef? changeBullet))
            AddChangeBullet(entityManager, ecb, shooterEntity, changeBullet);
        else if (TryRow(loader, effectId, out IShootPosChangeDef? shootPos))
            AddShootPosChange(ecb, shooterEntity, shootPos);
        else if (TryRow(loader, effectId, out IShooterDecrHpDef? decrHp))
            ecb.AddComponent(shooterEntity, new ShooterDecrHp { Factor = decrHp.Factor });
        else if (TryRow(loader, effectId, out IShooterCreateDestroyAbilityDef? createDestroy))
            AddBuffer<CreateDestroyAbility>(shooterEntity, ecb, bufferHolder, entityManager)
                .Add(new CreateDestroyAbility { Type = unchecked((byte)createDestroy.Type), Value = createDestroy.Value });
        else if (TryRow(loader, effectId, out IShooterSpawnDef? spawn) && spawn.SpawnCondition.Length > 0)
            AddShooterSpawn(entityManager, ecb, shooterEntity, bufferHolder, spawn);
        else if (TryRow(loader, effectId, out IShooterRotateKnifeDef? knife))
            AddKnifeRing(entityManager, ecb, shooterEntity, bufferHolder, knife);
        else if (TryRow(loader, effectId, out IShooterResetBulletPosDef? resetBulletPos))
            AddFollowerSettings(entityManager, shooterEntity, resetBulletPos);
        else if (changeAttr && TryRow(loader, effectId, out IShooterAttrChangeDef? attrChange))
            ApplyShooterAttrChanges(entityManager, shooterEntity, attrChange);
        return false;
    }

    private static void AddShootAcceleration(CommandBuffer ecb, Entity shooter, IShootAccelDef row)
    {
        bool random = row.Random == 1;
        int needed = random ? 2 : 1;
        if (row.X.Length < needed || row.Y.Length < needed)
        {
            ReportShortRow(nameof(IShootAccelDef), row.Id, row.X.Length < needed ? nameof(row.X) : nameof(row.Y), needed);
            return;
        }
        ecb.AddComponent(shooter, new ShootAddAcceleration
        {
            Absolute = row.Absolute == 1,
            RandomX = new Vector2(row.X[0], random ? row.X[1] : row.X[0]),
            RandomY = new Vector2(row.Y[0], random ? row.Y[1] : row.Y[0]),
            Random = random ? new SeededRandom((uint)EngineRandom.Range(1, 100000)) : default,
            ResidenceTime = row.ResidenceTime,
        });
    }

    // A model of its own when ModelId is set; a movement of its own, no longer riding its owner, when MoveSpeed is above 0.
    private static void AddSeparateShooter(CommandBuffer ecb, Entity shooter, ISeparateShooterDef row)
    {
        if (row.ModelId != 0)
            PlayerCreator.LoadModel(shooter, ecb, row.ModelId, 0f, null, false);
        if (row.MoveSpeed <= 0f)
            return;
        ecb.RemoveComponent<SyncSourceTranslation>(shooter);
        ecb.RemoveComponent<SyncSourceRotation>(shooter);
        ecb.AddComponent(shooter, new FollowSource { Offset = new Vector2(row.OffsetX, row.OffsetY), Accel = 0f, isCloseTo = false });
        ecb.AddComponent(shooter, new RandomMoveInCircle
        {
            Radius = new Vector2(row.RandomX, row.RandomY),
            Random = new SeededRandom { state = SeparateShooterRandomState },
            LastPos = Vector2.Zero,
            CdMax = 1f,
            Cd = 0f,
            MoveSpeed = row.MoveSpeed,
        });
        ecb.AddComponent(shooter, new Movable { maxSpeed = row.MoveSpeed * SeparateShooterSpeedFactor });
        ecb.AddComponent(shooter, default(Movement));
        ecb.AddComponent(shooter, new LocalScale { Value = row.Scale });
    }

    private static void AddSelectRandomPos(CommandBuffer ecb, Entity shooter, ISelectRandomPosDef row)
    {
        if (row.Type != 0)
            return;
        if (row.Args.Length < 2 || row.ShootAngleRange.Length < 2)
        {
            ReportShortRow(nameof(ISelectRandomPosDef), row.Id, row.Args.Length < 2 ? nameof(row.Args) : nameof(row.ShootAngleRange), 2);
            return;
        }
        var models = CombatContext.Instance?.ModelPrefabStore;
        ecb.AddComponent(shooter, new SelectTargetRandomPos
        {
            Disabled = false,
            Radius = row.Args[0],
            RandomRange = row.Args[1],
            Random = new SeededRandom { state = SelectRandomPosState },
            ShootAngleRandom = new Vector2(row.ShootAngleRange[0], row.ShootAngleRange[1]),
            IndicatorPrefab = models != null && models.TryGetValue(row.IndicatorModelId, out var indicator) ? indicator : Entity.Null,
            Scale = row.Scale,
        });
    }

    private static void AddShootPosChange(CommandBuffer ecb, Entity shooter, IShootPosChangeDef row)
    {
        if (row.Type != 1)
            return;
        ecb.AddComponent(shooter, new ChangeShootPos
        {
            Radius = row.Arg1,
            AngleDegree = (int)row.Arg2,
            DistToCenter = row.Arg3,
            BulletsPerShoot = row.Bullets,
            NeedSplitAngle = row.addSplitAngle == 1,
        });
    }

    private static void AddShooterSpawn(EntityManager entityManager, CommandBuffer ecb, Entity shooter, Dictionary<int, object> bufferHolder, IShooterSpawnDef row) =>
        AddBuffer<ShooterSpawnData>(shooter, ecb, bufferHolder, entityManager).Add(new ShooterSpawnData
        {
            SpawnCondition = FixedLists.Ints32(row.SpawnCondition, "IShooterSpawnDef.SpawnCondition", row.Id),
            SpawnId = FixedLists.Ints32(row.Spawn, "IShooterSpawnDef.Spawn", row.Id),
            NowValue = 0,
        });

    private static void ApplyShooterAttrChanges(EntityManager entityManager, Entity shooter, IShooterAttrChangeDef row)
    {
        foreach (var (type, args) in OverrideChanges(nameof(IShooterAttrChangeDef), row.Id, row.Override))
            ChangeShooterAttr(entityManager, shooter, type, args, false);
    }
}
