/*
 * Gives a bullet entity the components that alter its hits: healing, damage scaling, buffs,
 * ignored defences, kills and attraction. Many methods copy one row into one component, while
 * AddBulletBuff and AddDamageDueTime first choose a component or buffer by a code in the row.
 * Lists from the config must fit fixed-size lists, and the overflow rule differs by method:
 * AddDamageDueTime cuts and reports a moderate excess, whereas AddDamageFactor throws. The methods
 * do not call one another and share no state beyond the command buffer and the bufferHolder passed
 * in.
 */
using System.Globalization;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Config;

// The bullet effects that change what a hit does.
public static partial class CombatUtils
{
    // A coefficient list longer than this is a configuration error; a shorter one that overfills the record is cut.
    private const int MaxDamageDueTimeValues = 62;

    /// <summary>
    /// Two columns are adjusted on the way. A MaxValue of 0 means no cap and is stored as
    /// float.MaxValue, and RemainingCount is raised to at least 1, so 0 becomes 1 while 4 stays 4.
    /// </summary>
    private static void AddHitRecoverHp(CommandBuffer ecb, Entity bpe, IHitRecoverHpDef row) =>
        ecb.AddComponent(bpe, new HitRecoverHp
        {
            Value = row.Value,
            MaxValue = row.MaxValue != 0f ? row.MaxValue : float.MaxValue,
            RemainingCount = Math.Max(row.RemainingCount, 1),
            Type = row.Type,
            AddBelong = row.AddBelong,
        });

    private static void AddFirstHitDamage(CommandBuffer ecb, Entity bpe, IFirstHitDamageDef row) =>
        ecb.AddComponent(bpe, new FirstHitDamage { Value = row.Value });

    /// <summary>
    /// BaseInc becomes IncRate and FullHpInc becomes FullHpExtraIncRate, both with no conversion.
    /// </summary>
    private static void AddDamageIncToHp(CommandBuffer ecb, Entity bpe, IDamageIncToHpDef row) =>
        ecb.AddComponent(bpe, new DamageIncToHp { IncRate = row.BaseInc, FullHpExtraIncRate = row.FullHpInc });

    /// <summary>
    /// DamagePercent is stored as it stands, with no division by 100, so the column must already be
    /// in the unit that readers of HpRate use.
    /// </summary>
    private static void AddPercentDamage(CommandBuffer ecb, Entity bpe, IBulletPercentDamageDef row) =>
        ecb.AddComponent(bpe, new DamageByHpPercent { HpRate = row.DamagePercent });

    // Timing 3 on a hit, 2 when the bullet is made, 1 on a critical hit; other timings add nothing.
    private static void AddBulletBuff(EntityManager entityManager, CommandBuffer ecb, Entity bpe, Dictionary<int, object> bufferHolder, IBulletAddBuffDef row)
    {
        // The timing decides which of three separate buffers receives the buff. In all three cases
        // the row's Weight ends up in RandomValue and its Target in TargetMode.
        switch (row.Timing)
        {
            case 3:
                AddBuffer<AddBuffWhenHit>(bpe, ecb, bufferHolder, entityManager)
                    .Add(new AddBuffWhenHit { BuffId = row.BuffId, TargetMode = row.Target, RandomValue = row.Weight });
                break;
            case 2:
                // Only this timing keeps TargetParam; the hit and critical hit cases do not read
                // that column.
                AddBuffer<AddBuffWhenSpawn>(bpe, ecb, bufferHolder, entityManager).Add(new AddBuffWhenSpawn
                {
                    BuffId = row.BuffId,
                    TargetMode = row.Target,
                    RandomValue = row.Weight,
                    ParamValue = FixedLists.Ints32(row.TargetParam, "IBulletAddBuffDef.TargetParam", row.Id),
                });
                break;
            case 1:
                AddBuffer<AddBuffWhenCriticalHit>(bpe, ecb, bufferHolder, entityManager)
                    .Add(new AddBuffWhenCriticalHit { BuffId = row.BuffId, TargetMode = row.Target, RandomValue = row.Weight });
                break;
        }
    }

    private static void AddEnterProtection(CommandBuffer ecb, Entity bpe, IBulletEnterProtectionDef row) =>
        ecb.AddComponent(bpe, new AddBulletProtectionWhenEnter { Duration = row.Duration });

    private static void AddCatchByPlayer(EntityManager entityManager, CommandBuffer ecb, Entity bpe, Dictionary<int, object> bufferHolder, IBulletCatchByPlayerDef row)
    {
        ecb.AddComponent<CatchByPlayerTag>(bpe);
        // ResetShootCd is an inverted switch: 0 in the row stores true, any other value false.
        AddBuffer<CatchByPlayer>(bpe, ecb, bufferHolder, entityManager).Add(new CatchByPlayer
        {
            ResetShooterCd = row.ResetShootCd == 0,
            Spawn = FixedLists.Ints32(row.Spawn, "IBulletCatchByPlayerDef.Spawn", row.Id),
            ShooterIds = FixedLists.Ints32(row.ShootId, "IBulletCatchByPlayerDef.ShootId", row.Id),
        });
    }

    // Type 0: coefficients by battle progress, each value a byte of 255ths; type 1: a bonus by time alive.
    private static void AddDamageDueTime(EntityManager entityManager, CommandBuffer ecb, Entity bpe, Dictionary<int, object> bufferHolder, IDamageDueTimeDef row)
    {
        // Leaving before the parse means that Param is not even read for other types, so its text
        // cannot raise an error there.
        if (row.Type is not (0 or 1))
            return;
        // A null or empty Param gives an empty list. Type 0 then still adds its component, with no
        // coefficients, while type 1 adds nothing.
        float[] values = string.IsNullOrEmpty(row.Param) ? [] : ConfigUtils.ParseFloatArray(row.Param);
        if (row.Type == 0)
        {
            // The limit counts single values, not pairs: 63 values throw, while 62 go on to the
            // loop, where the fixed list's own capacity applies.
            if (values.Length > MaxDamageDueTimeValues)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "DamageDueTimeDef.Param过长，不能超过16对。id：{0}", row.Id));
            var param = default(FixedList32Bytes<byte>);
            foreach (float value in values)
            {
                // The int cast truncates, so 1 becomes 255, 0.5 becomes 127 (from 127.5) and 0
                // stays 0. A byte of 255ths covers coefficients from 0 to 1.
                if (!param.TryAdd(unchecked((byte)(int)(value * 255f))))
                {
                    FixedLists.ReportCut("IDamageDueTimeDef.Param", row.Id, values.Length, FixedList32Bytes<byte>.Capacity);
                    break;
                }
            }
            // Added after the loop, so a list that was cut still takes effect with the values that
            // fitted.
            ecb.AddComponent(bpe, new DamageDueTime { Param = param });
        }
        else if (values.Length >= 4)
        {
            // The values are read by position: 10, 1, 0.1, 0.5 gives LimitTime 10, SingleTime 1,
            // SingleDamageRate 0.1 and MaxDamageRate 0.5. Values after the fourth are ignored, and
            // fewer than four add nothing.
            AddBuffer<DamageDueByLifeTime>(bpe, ecb, bufferHolder, entityManager).Add(new DamageDueByLifeTime
            {
                LimitTime = values[0],
                SingleTime = values[1],
                SingleDamageRate = values[2],
                MaxDamageRate = values[3],
            });
        }
    }

    /// <summary>
    /// Parses the text into one flat list of integers. An empty or null text still adds the
    /// component, with an empty list. Because the add comes last, a row that throws adds nothing.
    /// </summary>
    private static void AddDamageFactor(CommandBuffer ecb, Entity bpe, IDamageFactorDef row)
    {
        var param = default(FixedList32Bytes<int>);
        if (!string.IsNullOrEmpty(row.DamageFactor))
        {
            // Both separators count the same, so 1$20,2$30 becomes 1, 20, 2, 30. Empty pieces are
            // kept, which means that a trailing separator yields an empty string and ends in the
            // FormatException below.
            foreach (string item in row.DamageFactor.Split('$', ','))
            {
                // Parsing fails on letters, fractions and numbers outside the int range, such as
                // 2147483648. The invariant culture keeps the result the same on machines with
                // other regional settings.
                if (!int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                    throw new FormatException(string.Format(CultureInfo.InvariantCulture, "tag不能超过int.Max. id：{0}", row.Id));
                // A full list throws here instead of being cut, so a damage factor is never
                // applied in part.
                if (!param.TryAdd(value))
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "damageFactorDef.Param过长，不能超过16对。id：{0}", row.Id));
            }
        }
        ecb.AddComponent(bpe, new DamageFactorData { Param = param });
    }

    private static void AddSecKill(CommandBuffer ecb, Entity bpe, IBulletSecKillDef row) =>
        ecb.AddComponent(bpe, new SeckillData { EffectHp = row.EffectHp, RandomValue = row.RandomValue });

    private static void AddDestroyCondition(CommandBuffer ecb, Entity bpe, IBulletDestroyConditionDef row) =>
        ecb.AddComponent(bpe, new BulletDestroyCondition { Condition = FixedLists.Ints32(row.Condition, "IBulletDestroyConditionDef.Condition", row.Id) });

    private static void AddDamageDamping(CommandBuffer ecb, Entity bpe, IBulletDamageDampingDef row) =>
        ecb.AddComponent(bpe, new BulletDamageDamping { Value = row.Value, Count = row.Count });

    // The shooter is filled in when a bullet is made from the template.
    private static void AddCriticalChangeShooter(CommandBuffer ecb, Entity bpe, IBulletCriticalChangeShooterDef row) =>
        ecb.AddComponent(bpe, new BulletCriticalChangeShooter { Type = row.Type, Param = row.Param, Sooter = Entity.Null });

    private static void AddChangeGenerator(CommandBuffer ecb, Entity bpe, IBulletChangeGeneratorDef row) =>
        ecb.AddComponent(bpe, new BulletChangeGenerator { Num = FixedLists.Ints32(row.Num, "IBulletChangeGeneratorDef.Num", row.Id) });

    /// <summary>
    /// Ignore is a plain switch in this row, on only at 1, unlike the list of codes with the same
    /// name that AddBulletIgnore reads.
    /// </summary>
    private static void AddAttractMonster(CommandBuffer ecb, Entity bpe, IBulletAttrackMonsterDef row) =>
        ecb.AddComponent(bpe, new AttractObject
        {
            Radius = row.Radius,
            Speed = row.Speed,
            RadiusInner = row.RadiusInner,
            AngleSection = FixedLists.Floats32(row.Angles, "IBulletAttrackMonsterDef.Angles", row.Id),
            CenterDis = row.CenterDis,
            IsBoosAndEliteIgnore = row.Ignore == 1,
        });

    // Ignore codes: 1 shields, 2 hiding, 3 damage reduction; other codes name nothing.
    private static void AddBulletIgnore(CommandBuffer ecb, Entity bpe, IBulletIgnoreDef row)
    {
        // Codes are joined with OR, so order and repeats do not matter: 1, 3, 3 gives IgnoreShield
        // together with IgnoreDmgDec. An empty list leaves None.
        var flags = DamageFlag.None;
        foreach (byte code in row.Ignore)
        {
            flags |= code switch
            {
                1 => DamageFlag.IgnoreShield,
                2 => DamageFlag.IgnoreHide,
                3 => DamageFlag.IgnoreDmgDec,
                _ => DamageFlag.None,
            };
        }
        // Added even when no flag was set, so Odd is stored for any row.
        ecb.AddComponent(bpe, new BulletIgnoreData { Odd = row.Odd, Flags = flags });
    }

    /// <summary>
    /// MoveSpeed has no column behind it and starts at 0; the other fields are copied from the row.
    /// </summary>
    private static void AddKillAction(CommandBuffer ecb, Entity bpe, IBulletKillActionDef row) =>
        ecb.AddComponent(bpe, new BulletKillData { ShowType = row.ShowType, Time = row.Time, Scale = row.Scale, MoveSpeed = 0f, Rotate = row.Rotate });
}
