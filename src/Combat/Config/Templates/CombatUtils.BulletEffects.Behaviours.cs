/*
 * Turns config rows for linking, summoning, ability carrying, summon buffs, knives, followers and
 * chains into components on the bullet entity. The Add methods take one row and write through the
 * command buffer; those that need list elements hand the shared bufferHolder to AddBuffer and
 * append to what it returns. Counters, timers and entity links are not in the rows, so they start
 * at zero or Entity.Null. The Add methods are independent of one another, and AddBulletSummon
 * alone uses WholePairs, to read its two flattened pair lists.
 */
using System.Globalization;
using System.Numerics;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config;

// The bullet effects that link bullets to others, summon, carry abilities, or make knives and follower bullets.
public static partial class CombatUtils
{
    /// <summary>
    /// Ids written to StatInherit.Id for the Atk and Hp columns. AppendAttrs brings its own ids to
    /// the same buffer, so a row that lists 1 or 3 there adds a further entry beside the column's
    /// one.
    /// </summary>
    private const int StatInheritAtk = 1;
    private const int StatInheritHp = 3;

    // Seconds a follower bullet takes to move to a new place.
    private const float FollowerLerpSeconds = 0.2f;

    // Type 1 makes a hub for an ability group, type 2 a bullet that links to the next of an id; others add nothing.
    private static void AddConnectBullet(EntityManager entityManager, CommandBuffer ecb, Entity bpe, Dictionary<int, object> bufferHolder, IBulletConnectBulletDef row)
    {
        // Arg changes meaning with the type: here it is the ability group, while under type 2 it
        // is the id of the polygon bullet and GroupId names the group.
        if (row.Type == 1)
        {
            ecb.AddComponent(bpe, new ConnectingBulletWithAbilityGroup
            {
                AbilityGroup = row.Arg,
                BulletPrefab = row.BulletId,
                ConnectedCount = 0,
                MaxConnection = row.Limit,
            });
            AddBuffer<ConnectionHubData>(bpe, ecb, bufferHolder, entityManager);
        }
        else if (row.Type == 2)
        {
            // Both entity links start as Entity.Null because the row knows only bullet ids and no
            // entity is looked up here.
            ecb.AddComponent(bpe, new ConnectingBulletWithOrder
            {
                BelongAbilityGroupId = row.GroupId,
                BulletPrefab = row.BulletId,
                BeConnectBulletId = row.BeConnectBulletId,
                BeConnectBulletEntity = Entity.Null,
                Next = Entity.Null,
                MaxConnection = row.Limit,
            });
            AddBuffer<ConnectionHubData>(bpe, ecb, bufferHolder, entityManager);
            // An Arg of 0 means no polygon bullet; any other value is taken as its id.
            if (row.Arg != 0)
                ecb.AddComponent(bpe, new CreatePolygonBullet { BulletId = row.Arg, BulletEntity = Entity.Null, DelayTime = row.DelayTime, CurTime = 0f });
        }
    }

    /// <summary>
    /// Completes the SummonWhenDying record, condition pairs included, before adding it, then fills
    /// the StatInherit buffer from Atk, Hp and AppendAttrs in that order.
    /// </summary>
    private static void AddBulletSummon(EntityManager entityManager, CommandBuffer ecb, Entity bpe, Dictionary<int, object> bufferHolder, IBulletSummonDef row)
    {
        // The two snake values count only when SnakeFollow is 1; otherwise they are stored as 0,
        // whatever the row holds.
        bool snake = row.SnakeFollow == 1;
        var summon = new SummonWhenDying
        {
            WaveId = row.WaveId,
            OuterDistance = row.OuterDistance,
            InnerDistance = row.InnerDistance,
            AttackRange = row.AttackRange,
            AngularVelocity = row.AngularVelocity,
            RotateRadiusWide = row.RotateRadiusWide,
            RotateRadiusHeight = row.RotateRadiusHeight,
            FollowSpeed = row.FollowSpeed,
            OffsetX = row.OffsetX,
            OffsetZ = row.OffsetZ,
            SnakeFollow = snake,
            SnakeSortValue = snake ? row.SnakeSortValue : 0,
            SnakeDisValue = snake ? row.SnakeDisValue : 0f,
            SummonType = row.ComposeTag,
            FreeMove = row.FreeMove == 1,
        };
        // The list may be empty but not null. When it is empty, SummonConditionValue keeps its
        // default even if the row gives one.
        int[] condition = row.SummonCondition;
        if (condition.Length > 0)
        {
            int pairs = WholePairs(condition.Length, nameof(IBulletSummonDef), row.Id, nameof(row.SummonCondition));
            // Wave and score alternate in the list: 101, 5, 102, 8 gives the pairs (101, 5) and
            // (102, 8).
            for (int i = 0; i < pairs; i++)
            {
                // A full fixed list ends the loop: the pairs already stored stay, the cut is
                // reported, and the record is still added.
                if (!summon.SummonConditionDatas.TryAdd(new SummonConditionData { WavaId = condition[2 * i], Score = condition[2 * i + 1] }))
                {
                    FixedLists.ReportCut("IBulletSummonDef.SummonCondition pairs", row.Id, pairs, FixedList64Bytes<SummonConditionData>.Capacity);
                    break;
                }
            }
            summon.SummonConditionValue = row.SummonConditionValue;
        }
        ecb.AddComponent(bpe, summon);

        var inherit = AddBuffer<StatInherit>(bpe, ecb, bufferHolder, entityManager);
        // A zero Atk or Hp adds no entry, rather than an entry with value 0.
        if (row.Atk != 0f)
            inherit.Add(new StatInherit { Id = StatInheritAtk, Value = row.Atk });
        if (row.Hp != 0f)
            inherit.Add(new StatInherit { Id = StatInheritHp, Value = row.Hp });
        float[] append = row.AppendAttrs;
        int appended = WholePairs(append.Length, nameof(IBulletSummonDef), row.Id, nameof(row.AppendAttrs));
        // Id and value alternate in a float list: 1, 0.5, 3, 2 gives id 1 with 0.5 and id 3 with
        // 2. The cast drops any fraction of an id.
        for (int i = 0; i < appended; i++)
            inherit.Add(new StatInherit { Id = (int)append[2 * i], Value = append[2 * i + 1] });
    }

    // The number of whole pairs in a list of pairs; an unpaired last value is reported and left out.
    private static int WholePairs(int count, string table, int rowId, string field)
    {
        // Integer division does the rounding: 5 values log an error and give 2 pairs, 4 give 2
        // silently, 0 gives 0. Callers read up to index 2 * pairs - 1, which therefore stays
        // inside the list.
        if (count % 2 != 0)
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "{0} row {1}: {2} lists pairs but has {3} values; the unpaired last value is left out.", table, rowId, field, count));
        return count / 2;
    }

    private static void AddAbilityCarry(EntityManager entityManager, CommandBuffer ecb, Entity bpe, Dictionary<int, object> bufferHolder, IBulletAddAbilityCarryDef row)
    {
        // An AbilityId of 0 means no ability, and then not even the buffer is requested.
        if (row.AbilityId != 0)
            AddBuffer<HasSpawnAbility>(bpe, ecb, bufferHolder, entityManager).Add(new HasSpawnAbility { Value = row.AbilityId });
    }

    /// <summary>
    /// One row appends one element holding both lists, which keeps its waves and its buffs
    /// together.
    /// </summary>
    private static void AddSummonBuff(EntityManager entityManager, CommandBuffer ecb, Entity bpe, Dictionary<int, object> bufferHolder, IBulletSummonAddBuffDef row) =>
        AddBuffer<SummonAddBuff>(bpe, ecb, bufferHolder, entityManager).Add(new SummonAddBuff
        {
            WaveIds = FixedLists.Ints64(row.WaveId, "IBulletSummonAddBuffDef.WaveId", row.Id),
            AddBuffs = FixedLists.Ints64(row.Buffs, "IBulletSummonAddBuffDef.Buffs", row.Id),
        });

    // A knife circles its fighter on its own: it leaves its source's position and no longer destroys other bullets.
    private static void AddRotateKnife(CommandBuffer ecb, Entity bpe, IBulletRotateKnifeDef row)
    {
        ecb.AddComponent(bpe, new RotateKnifeBulletTag
        {
            AudioId = row.AudioId,
            EffectId = row.EffectId,
            DropGroupId = row.DropGroupId,
            DropCount = row.DropCount,
            DropRange = FixedLists.Floats32(row.DropRange, "IBulletRotateKnifeDef.DropRange", row.Id),
            MoveState = 0,
            RemainCollisionCount = 0,
            ShooterEntity = Entity.Null,
        });
        ecb.AddComponent(bpe, new CollisionLayerData { CollisionLayer = 0 });
        // Order matters: a removal acts on what was added before it, so adding either component
        // later in the command buffer would bring it back.
        ecb.RemoveComponent<SyncSourceTranslation>(bpe);
        ecb.RemoveComponent<BulletDestroyer>(bpe);
    }

    /// <summary>
    /// A follower starts unplaced, with no shooter or attack entity and zeroed timers. Connect is
    /// an inverted switch: 0 in the row stores true, any other value false.
    /// </summary>
    private static void AddFollowShooter(CommandBuffer ecb, Entity bpe, IBulletFollowShooterDef row)
    {
        ecb.AddComponent(bpe, new BulletFollowShooter
        {
            IsInitPos = false,
            ShooterEntity = Entity.Null,
            Cd = 0f,
            MaxCd = row.cd,
            DisLength = row.DisLength,
            AreaID = FixedLists.Ints32(row.AreaID, "IBulletFollowShooterDef.AreaID", row.Id),
            Connect = row.Connect == 0,
            LerpTime = 0f,
            LerpMaxTime = FollowerLerpSeconds,
            LerpPos = Vector2.Zero,
            AttackEntity = Entity.Null,
        });
        ecb.AddComponent<BulletFollowShooterInitTag>(bpe);
        // Inverted as well: 0 adds the component with its AdsorbTime, any other value leaves it
        // off.
        if (row.AdsorbKilled == 0)
            ecb.AddComponent(bpe, new BulletAdsorbKilled { Time = row.AdsorbTime });
    }

    private static void AddBulletChain(CommandBuffer ecb, Entity bpe, IBulletChainDef row) =>
        ecb.AddComponent(bpe, new BulletChain { NodeBulletPrefab = row.NodeBulletId, MaxNodeCount = row.MaxNodeCount });
}
