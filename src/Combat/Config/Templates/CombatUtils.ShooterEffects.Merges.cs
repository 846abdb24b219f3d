/*
 * Applies shooter effect rows whose result can depend on what an earlier row left on the shooter.
 * The methods differ in when they write. AddSplitShoot queues a new split in the command buffer
 * but merges into a present one at once, AddChangeBullet compares at once and queues its result,
 * AddKnifeRing queues its components without comparing, and AddFollowerSettings reads and writes
 * directly. A comparison sees only what is on the entity already, so queued components must be
 * played back before a later row can meet them.
 */
using Combat.Common;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Items;
using Combat.Shooting.Components;
using Engine;
using Entities;
using Mathematics;

namespace Combat.Config;

// The shooter effects whose rows meet what an earlier row left: they merge into it, replace it by order, or add it.
public static partial class CombatUtils
{
    // Reads the split present at once, so one still waiting in a command buffer is not seen: the template builder plays
    // its buffer back after every new split for that reason.
    private static bool AddSplitShoot(EntityManager entityManager, CommandBuffer ecb, Entity shooter, int effectId, ISplitShootDef row)
    {
        if (!EntityManagerUtils.TryGetComponent(entityManager, shooter, out SplitMultiBullets present))
        {
            ecb.AddComponent(shooter, new SplitMultiBullets
            {
                BelongAbilityGroupId = row.AbilityGroupId,
                Id = effectId,
                bulletPerShoot = row.BulletCount,
                angle = unchecked((short)row.Angle),
                angleOffset = row.AngleOffset,
                distOffset = row.DistOffset,
                spawnOriginalBullet = row.SpawnOriginal == 1,
                bulletPrefab = FixedLists.Ints32(row.BulletId, "ISplitShootDef.BulletId", row.Id),
                intervals = FixedLists.Floats32(row.Intervals, "ISplitShootDef.Intervals", row.Id),
            });
            // True means a new split waits in ecb and has to be played back before the next split
            // row is applied; a merge returns false because it is written at once.
            return true;
        }
        // With 0 or less the first split stands untouched, its group id included.
        if (row.RepetitionType <= 0)
            return false;
        if (row.RepetitionType == 2)
        {
            present.bulletPerShoot += row.BulletCount;
            // The sum is cut to 16 bits and wraps instead of throwing: 30000 + 10000 becomes
            // -25536.
            present.angle = unchecked((short)(present.angle + row.Angle));
            // Stops at the end of the row or at the first id that no longer fits. An interval is
            // added only after the bullet of the same index went in.
            for (int i = 0; i < row.BulletId.Length && present.bulletPrefab.TryAdd(row.BulletId[i]); i++)
            {
                if (i < row.Intervals.Length)
                    present.intervals.TryAdd(row.Intervals[i]);
            }
        }
        else if (row.RepetitionType == 1 && TryRow(Loader, present.Id, out ISplitShootDef? applied) && applied.Order < row.Order)
        {
            // Id moves to the new row because the next row of type 1 finds the Order to beat
            // through it. Type 2 leaves Id alone, so its sum is still ranked by the earlier row.
            present.Id = row.Id;
            present.bulletPerShoot = row.BulletCount;
            present.angle = unchecked((short)row.Angle);
            present.bulletPrefab = FixedLists.Ints32(row.BulletId, "ISplitShootDef.BulletId", row.Id);
        }
        // Reached for each positive RepetitionType, so the group id follows the latest row even
        // when type 1 lost on Order.
        present.BelongAbilityGroupId = row.AbilityGroupId;
        // present is a local value; without this call the merge would not reach the shooter.
        entityManager.SetComponent(shooter, present);
        return false;
    }

    // A present choice is replaced only by a row of higher Order.
    private static void AddChangeBullet(EntityManager entityManager, CommandBuffer ecb, Entity shooter, IChangeBulletDef row)
    {
        bool replaces = EntityManagerUtils.TryGetComponent(entityManager, shooter, out SelectBulletWhenShoot present);
        // Equal Order keeps the present choice: against a present 5, a row with 5 is dropped and
        // one with 6 replaces it.
        if (replaces && present.Order >= row.Order)
            return;
        bool byWeight = row.Mode == 1;
        var weights = byWeight ? FixedLists.Ints64(row.Weights, "IChangeBulletDef.Weights", row.Id) : default;
        // In mode 1 the first Index is drawn from the weights right here, with a seed from
        // EngineRandom; other modes start at index 0 with an empty weight list.
        var select = new SelectBulletWhenShoot
        {
            BelongAbilityGroupId = row.AbilityGroupId,
            Bullets = FixedLists.Ints64(row.Bullets, "IChangeBulletDef.Bullets", row.Id),
            LastIndex = 0,
            Index = byWeight ? DropItemOnDeadSystem.LuckDraw(weights.AsSpan(), new SeededRandom((uint)EngineRandom.Range(1, 10000))) : 0,
            Mode = row.Mode,
            BulletWeight = weights,
            Order = row.Order,
        };
        if (replaces)
            ecb.SetComponent(shooter, select);
        else
            ecb.AddComponent(shooter, select);
    }

    private static void AddKnifeRing(EntityManager entityManager, CommandBuffer ecb, Entity shooter, Dictionary<int, object> bufferHolder, IShooterRotateKnifeDef row)
    {
        if (row.KnifeMax <= 0)
            return;
        // Both arrays may be short: a missing value is taken as 0 below and is not logged.
        float[] extra = row.AngluarSpeedExtra;
        int[] cost = row.CollisionCost;
        AddBuffer<KnifeChild>(shooter, ecb, bufferHolder, entityManager);
        ecb.AddComponent(shooter, new RotateKnife
        {
            KnifeMaxCount = row.KnifeMax,
            RadiusBasic = row.Radius,
            AngularSpeed = row.AngluarSpeed,
            KnifeExtra = extra.Length > 0 ? extra[0] : 0f,
            AngularSpeedExtra = extra.Length > 1 ? extra[1] : 0f,
            RadiusExtra = FixedLists.Floats128(row.RadiusExtra, "IShooterRotateKnifeDef.RadiusExtra", row.Id),
            StopCollisionCost = cost.Length > 0 ? cost[0] : 0,
            MoveCollisionCost = cost.Length > 1 ? cost[1] : 0,
            BulletPrefab = Entity.Null,
            Angled = 0f,
            KnifeChildCount = 0,
        });
        // Needs an interval and a count, and the count loses its fraction: 2.5 and 3.9 give an
        // interval of 2.5 and 3 knives. An empty list means no automatic adding and is silent,
        // while a single value is logged.
        float[] add = row.KnifeAdd;
        if (add.Length >= 2)
            ecb.AddComponent(shooter, new RotateKnifeAutoAdd { Interval = add[0], AddCount = (int)add[1], Cd = 0f });
        else if (add.Length == 1)
            ReportShortRow(nameof(IShooterRotateKnifeDef), row.Id, nameof(row.KnifeAdd), 2);
        // A count of 1 or less adds no component.
        if (row.InitialCount > 1)
            ecb.AddComponent(shooter, new RotateKnifeInitial { InitialCount = row.InitialCount });
    }

    // Order and AttackNum are kept whole, as a merge keeps them, so that a later row compares against the true Order.
    private static void AddFollowerSettings(EntityManager entityManager, Entity shooter, IShooterResetBulletPosDef row)
    {
        if (!EntityManagerUtils.TryGetComponent(entityManager, shooter, out ResetBulletPos present))
        {
            // Added directly, not through a command buffer, so the next row already meets it. Both
            // countdowns start at 0, with their maxima taken from the row.
            entityManager.AddComponent(shooter, new ResetBulletPos
            {
                DelayTime = row.DelayTime,
                Cd = 0f,
                MaxCd = row.Cd,
                CheckEmptyCd = 0f,
                CheckEmptyMaxCd = row.CheckBulletPosCd,
                DisLength = row.DisLength,
                Order = row.Order,
                AttackNum = row.AttackNum,
            });
            return;
        }
        if (present.Order >= row.Order)
            return;
        // The delay only ever gets shorter in a merge, even though the row with the higher Order
        // wins the other settings.
        present.DelayTime = Shorter(present.DelayTime, row.DelayTime);
        // A running countdown is cut to the new maximum but not restarted: with a row value of 2,
        // a remaining 3 becomes 2 and a remaining 1 stays 1.
        present.Cd = Shorter(present.Cd, row.Cd);
        present.MaxCd = row.Cd;
        present.CheckEmptyCd = Shorter(present.CheckEmptyCd, row.CheckBulletPosCd);
        present.CheckEmptyMaxCd = row.CheckBulletPosCd;
        present.DisLength = row.DisLength;
        present.Order = row.Order;
        present.AttackNum = row.AttackNum;
        entityManager.SetComponent(shooter, present);
    }

    // A NaN row value keeps the current one.
    private static float Shorter(float current, float rowValue) => rowValue < current ? rowValue : current;
}
