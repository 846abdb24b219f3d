using System.Collections;
using System.Globalization;
using System.Reflection;
using Combat.Buffs.Components;
using Combat.Config.Rows;
using T = Game.Content.SampleTables;

namespace Game.Content;

/// <summary>One check of a field's value; <paramref name="row"/> is the whole row, for rules that read a second field.</summary>
public delegate void FieldRule(RowCheck check, object row, object? value);

/// <summary>
/// What each row type's fields must hold beyond their kind: the tables their ids name, the values that may not be
/// negative and the lengths their lists need. Rules belong to the row type, so every table of that type and every
/// row added to one is held to them.
/// </summary>
public static class SampleRowRules
{
    private static readonly Dictionary<Type, List<(PropertyInfo Property, FieldRule Rule)>> Rules = new();

    static SampleRowRules()
    {
        For<AbilityRow>(nameof(AbilityRow.ShooterId), Ref<IBulletShooterDef>(T.Shooters));
        For<AbilityRow>(nameof(AbilityRow.BulletId), Ref<IBulletDef>(T.Bullets));
        For<AbilityRow>(nameof(AbilityRow.BuffId), Ref<IBuffDef>(T.Buffs));

        For<BulletShooterRow>(nameof(BulletShooterRow.ReloadCd), NotNegative);
        For<BulletShooterRow>(nameof(BulletShooterRow.ReloadCdMin), NotNegative);
        For<BulletShooterRow>(nameof(BulletShooterRow.ShootCd), NotNegative);
        For<BulletShooterRow>(nameof(BulletShooterRow.ClipCapacity), NotNegative);
        For<BulletShooterRow>(nameof(BulletShooterRow.FirstShootCdRandom), Lengths(0, 2), NotNegative);
        For<BulletShooterRow>(nameof(BulletShooterRow.CameraShake), Shake);
        For<BulletShooterRow>(nameof(BulletShooterRow.Effects), Effect);
        For<BulletShooterRow>(nameof(BulletShooterRow.IndicatorPrefab), AssetPath, View);
        foreach (string sound in new[] { "ShootAudio", "ShootingAudio", "ReloadDoneAudio", "ReloadStartAudio" })
            For<BulletShooterRow>(sound, Ref<IAudioDef>(T.Audio));

        For<BulletRow>(nameof(BulletRow.HitRange), Lengths(0, 1, 2, 3), NotNegative);
        For<BulletRow>(nameof(BulletRow.Speed), NotNegative);
        For<BulletRow>(nameof(BulletRow.CameraShake), Shake);
        For<BulletRow>(nameof(BulletRow.KnockBackStr), EmptyOrAtLeast(2, "the force and its change per second, then an optional score"));
        For<BulletRow>(nameof(BulletRow.AutoChangeAlpha), Lengths(0, 4));
        For<BulletRow>(nameof(BulletRow.HitColor), EmptyOrAtLeast(3, "red, green and blue"));
        For<BulletRow>(nameof(BulletRow.Effects), Effect);
        For<BulletRow>(nameof(BulletRow.BuffId), Ref<IBuffDef>(T.Buffs));
        For<BulletRow>(nameof(BulletRow.BulletWhenDestroy), Ref<IBulletDef>(T.Bullets));
        For<BulletRow>(nameof(BulletRow.HitAddBullet), Ref<IBulletDef>(T.Bullets));
        For<BulletRow>(nameof(BulletRow.HitAddBulletCount), NotNegative);
        For<BulletRow>(nameof(BulletRow.AbilityCarry), Ability);
        For<BulletRow>(nameof(BulletRow.HitBulletVfxModel), Ref<IModelDef>(T.Models));
        For<BulletRow>(nameof(BulletRow.HitTargetVfxModel), Ref<IModelDef>(T.Models));
        foreach (string field in new[] { "MaxLifetime", "MaxHitCount", "CollideCd", "FadeInTime", "FadeOutTime", "ViewRemain" })
            For<BulletRow>(field, NotNegative);
        foreach (string sound in new[] { "CompanionAudio", "SpawnAudio", "HitAudio" })
            For<BulletRow>(sound, Ref<IAudioDef>(T.Audio));
        For<BulletRow>(nameof(BulletRow.Prefab), AssetPath, View);
        For<BulletRow>(nameof(BulletRow.Sprite), AssetPath);

        For<MonsterRow>(nameof(MonsterRow.ModelId), Required, Ref<IModelDef>(T.Models));
        For<MonsterRow>(nameof(MonsterRow.Speed), NotNegative);
        For<MonsterRow>(nameof(MonsterRow.CollisionDiameter), Positive);
        For<MonsterRow>(nameof(MonsterRow.ModelScale), NotNegative);
        For<MonsterRow>(nameof(MonsterRow.Hp), NotNegative);
        For<MonsterRow>(nameof(MonsterRow.GenerateDiameter), NotNegative);
        For<MonsterRow>(nameof(MonsterRow.HitColor), EmptyOrAtLeast(3, "red, green and blue"));
        For<MonsterRow>(nameof(MonsterRow.BuffResist), Triples);
        For<MonsterRow>(nameof(MonsterRow.BulletResist), Triples);
        For<MonsterRow>(nameof(MonsterRow.Skill), Ref<ISkillHitDamageDef>(T.SkillHitDamage));
        For<MonsterRow>(nameof(MonsterRow.ActionGroup), Ref<IBossActionGroupDef>(T.ActionGroups));
        For<MonsterRow>(nameof(MonsterRow.Abilities), Ability);

        For<SkillHitDamageRow>(nameof(SkillHitDamageRow.Cd), NotNegative);

        For<ModelRow>(nameof(ModelRow.Scale), NotNegative);
        For<ModelRow>(nameof(ModelRow.SkeletonPath), AssetPath);
        For<ModelRow>(nameof(ModelRow.SpritePath), AssetPath);
        // A sheet path is a template over the animation names, so a sheet model without names draws nothing.
        For<ModelRow>(nameof(ModelRow.AnimNames), When<ModelRow>(m => !string.IsNullOrEmpty(m.SpritePath),
            EmptyOrAtLeast(1, "the animation names of the sheet, for its SpritePath", allowEmpty: false)), NoEmptyTexts);

        For<DropItemRow>(nameof(DropItemRow.ModelPath), AssetPath, When<DropItemRow>(d => d.ModeType == 1, View));
        For<DropItemRow>(nameof(DropItemRow.Scale), NotNegative);
        For<DropItemRow>(nameof(DropItemRow.ApplyAudioId), Ref<IAudioDef>(T.Audio));
        For<DropItemRow>(nameof(DropItemRow.TweenId), Ref<IDropItemTweenDef>(T.DropTweens));
        For<DropItemRow>(nameof(DropItemRow.PickEffectDelayDestroy), NotNegative);
        For<DropItemRow>(nameof(DropItemRow.LimitByCircle), Lengths(0, 3));
        For<DropItemTweenRow>(nameof(DropItemTweenRow.Time), NotNegative);

        For<BuffRow>(nameof(BuffRow.Duration), NotNegative);
        For<BuffRow>(nameof(BuffRow.Cd), NotNegative);
        For<BuffRow>(nameof(BuffRow.ExtendDur), NotNegative);
        For<BuffRow>(nameof(BuffRow.DecreaseCount), NotNegative);
        For<BuffRow>(nameof(BuffRow.DecreaseCond), Trigger);
        For<BuffRow>(nameof(BuffRow.DecreaseSpawnId), Spawnable);
        For<BuffRow>(nameof(BuffRow.EffectId), Effect);
        For<BuffRow>(nameof(BuffRow.ModelId), Ref<IModelDef>(T.Models));
        For<BuffRow>(nameof(BuffRow.View), AssetPath, View);

        For<AudioRow>(nameof(AudioRow.Path), AssetPath);

        For<MonsterConfigRow>(nameof(MonsterConfigRow.Monster), MonsterOrCode);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.StartTime), NotNegative);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.Duration), NotNegative);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.Num), NotNegative,
            When<MonsterConfigRow>(w => w.Monster > 0, EmptyOrAtLeast(3, "the batch's minimum, maximum and factor", allowEmpty: false)));
        For<MonsterConfigRow>(nameof(MonsterConfigRow.AreaId), SpawnArea);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.Buff), Ref<IBuffDef>(T.Buffs));
        For<MonsterConfigRow>(nameof(MonsterConfigRow.Drop), Pairs);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.AppendAttrs), Pairs);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.BarrierId), Ref<IBarrierDef>(T.Barriers));
        For<MonsterConfigRow>(nameof(MonsterConfigRow.MergeSummon), IfAboveZero(Ref<IMergeSummonDef>(T.MergeSummons)));
        For<MonsterConfigRow>(nameof(MonsterConfigRow.TriggerBuff), TriggerBuff);

        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.CenterModelId), Ref<IModelDef>(T.Models));
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.RangeModelId), Ref<IModelDef>(T.Models));
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.FlyModeId), Ref<IModelDef>(T.Models));
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.EffectRange), Lengths(0, 1, 2), NotNegative);
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.EndWaveConditions), Pairs);
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.FlyScaleAndSpeed), Lengths(0, 2), NotNegative);
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.EndWaveEffectDuration), NotNegative);

        For<EffectPrefabRow>(nameof(EffectPrefabRow.PrefabPath), AssetPath, View);
        For<EffectPrefabRow>(nameof(EffectPrefabRow.Scale), NotNegative);

        For<BarrierRow>(nameof(BarrierRow.WarningTime), NotNegative);
        For<BossActionGroupRow>(nameof(BossActionGroupRow.Condition), Trigger);
        For<BossActionRow>(nameof(BossActionRow.Duration), NotNegative);

        For<BulletSummonRow>(nameof(BulletSummonRow.WaveId), Required, Ref<IMonsterConfigDef>("the wave tables"));
        For<BulletSummonRow>(nameof(BulletSummonRow.SummonCondition), Pairs);
        For<BulletSummonRow>(nameof(BulletSummonRow.AppendAttrs), Pairs);
        foreach (string distance in new[] { "OuterDistance", "InnerDistance", "AttackRange", "FollowSpeed" })
            For<BulletSummonRow>(distance, NotNegative);
        For<MergeSummonRow>(nameof(MergeSummonRow.SpawnBullet), Ref<IBulletDef>(T.Bullets));
        For<MergeSummonRow>(nameof(MergeSummonRow.MonsterId), Ref<IMonsterDef>(T.Monsters));
        For<MergeSummonRow>(nameof(MergeSummonRow.MergeCount), NotNegative);
        For<MergeSummonRow>(nameof(MergeSummonRow.FlyEffectPath), AssetPath, View);
        For<MergeSummonRow>(nameof(MergeSummonRow.FlySpeed), NotNegative);
        For<MergeSummonRow>(nameof(MergeSummonRow.FlyEndEffectId), Ref<IEffectPrefabDef>(T.Effects));
        For<AiSummonRow>(nameof(AiSummonRow.WaveId), Required, Ref<IMonsterConfigDef>("the wave tables"));
        For<AiSummonRow>(nameof(AiSummonRow.IndicatorPath), AssetPath);
        foreach (string time in new[] { "Delay", "Cd", "InitialCd" })
            For<AiSummonRow>(time, NotNegative);
        For<AiSummonRow>(nameof(AiSummonRow.AppendFactors), Pairs);
        For<BuffSpawnRow>(nameof(BuffSpawnRow.Spawn), Spawnable);
        For<BuffSpawnRow>(nameof(BuffSpawnRow.SpawnCondition), Trigger);
        For<BuffSpawnRow>(nameof(BuffSpawnRow.Cd), NotNegative);
        For<BuffSpawnRow>(nameof(BuffSpawnRow.AiSummonId), IfAboveZero(Ref<IAiSummonDef>(T.AiSummons)));

        For<SplitHitRow>(nameof(SplitHitRow.BulletCount), NotNegative);
        For<ReboundBorderRow>(nameof(ReboundBorderRow.Distance), NotNegative);
        For<BulletCatchByPlayerRow>(nameof(BulletCatchByPlayerRow.Spawn), Spawnable);
        For<SpawnBulletRow>(nameof(SpawnBulletRow.BulletId), Required, Ref<IBulletDef>(T.Bullets));
        For<SpawnBulletRow>(nameof(SpawnBulletRow.Count), NotNegative);
        For<SpawnBulletRow>(nameof(SpawnBulletRow.Distance), NotNegative);
        For<ChangeScaleRow>(nameof(ChangeScaleRow.Cd), NotNegative);
        For<ChangeScaleRow>(nameof(ChangeScaleRow.MaxTimes), NotNegative);
        For<BulletFollowShooterRow>(nameof(BulletFollowShooterRow.cd), NotNegative);
        For<BulletFollowShooterRow>(nameof(BulletFollowShooterRow.DisLength), NotNegative);
        foreach (string time in new[] { "DelayTime", "Cd", "CheckBulletPosCd", "DisLength" })
            For<ShooterResetBulletPosRow>(time, NotNegative);
        For<BulletChainRow>(nameof(BulletChainRow.NodeBulletId), Ref<IBulletDef>(T.Bullets));
        For<BulletChainRow>(nameof(BulletChainRow.MaxNodeCount), NotNegative);
        For<BulletConnectBulletRow>(nameof(BulletConnectBulletRow.BulletId), Ref<IBulletDef>(T.Bullets));
        For<BulletConnectBulletRow>(nameof(BulletConnectBulletRow.Arg), When<BulletConnectBulletRow>(c => c.Type == 2, Ref<IBulletDef>(T.Bullets)));
        For<BulletConnectBulletRow>(nameof(BulletConnectBulletRow.Limit), NotNegative);
        For<BulletConnectBulletRow>(nameof(BulletConnectBulletRow.DelayTime), NotNegative);
        foreach (string count in new[] { "KnifeMax", "Radius", "InitialCount" })
            For<ShooterRotateKnifeRow>(count, NotNegative);
        For<BulletRotateKnifeRow>(nameof(BulletRotateKnifeRow.AudioId), Ref<IAudioDef>(T.Audio));
        For<BulletRotateKnifeRow>(nameof(BulletRotateKnifeRow.DropRange), Lengths(0, 2));
        For<AiRotateKnifeRow>(nameof(AiRotateKnifeRow.AlertRadius), NotNegative);
        For<AiRotateKnifeRow>(nameof(AiRotateKnifeRow.ResponseTimeRange), Lengths(0, 2), NotNegative);
        For<AiRotateKnifeRow>(nameof(AiRotateKnifeRow.Brave), Share);
        For<AiRotateKnifeRow>(nameof(AiRotateKnifeRow.KnifeEager), Share);
        For<InteractionGroupRow>(nameof(InteractionGroupRow.InteractionId), Ref<ICombatInteractionDef>(T.Interactions));
        For<InteractionGroupRow>(nameof(InteractionGroupRow.Weight), NotNegative);

        For<BulletAddBuffRow>(nameof(BulletAddBuffRow.BuffId), Required, Ref<IBuffDef>(T.Buffs));
        For<BulletAddBuffRow>(nameof(BulletAddBuffRow.Weight), NotNegative);
        For<BuffReviveRow>(nameof(BuffReviveRow.Delay), NotNegative);
        For<BuffReviveRow>(nameof(BuffReviveRow.InvincibleTime), NotNegative);
        For<BuffReviveRow>(nameof(BuffReviveRow.VfxPath), AssetPath);
        For<BuffHideRow>(nameof(BuffHideRow.Duration), NotNegative);
        For<BuffHideRow>(nameof(BuffHideRow.TriggerInterval), NotNegative);
        For<BuffScaleChangeRow>(nameof(BuffScaleChangeRow.Time), NotNegative);

        For<ViewRow>(nameof(ViewRow.Path), AssetPath);
        For<ViewRow>(nameof(ViewRow.PixelsPerUnit), Positive);
        For<ViewRow>(nameof(ViewRow.MaxActiveObjects), NotNegative);
        For<ViewRow>(nameof(ViewRow.Particles), Part<ParticleRow>(
            (nameof(ParticleRow.Duration), NotNegative), (nameof(ParticleRow.Lifetime), NotNegative),
            (nameof(ParticleRow.Burst), NotNegative), (nameof(ParticleRow.Rate), NotNegative),
            (nameof(ParticleRow.Radius), NotNegative), (nameof(ParticleRow.Max), NotNegative)));
    }

    /// <summary>The rules of a row's type and of the types it derives from.</summary>
    public static IEnumerable<(PropertyInfo Property, FieldRule Rule)> Of(Type rowType)
    {
        for (var type = rowType; type != null; type = type.BaseType)
        {
            if (Rules.TryGetValue(type, out var rules))
            {
                foreach (var rule in rules)
                    yield return rule;
            }
        }
    }

    private static void For<TRow>(string field, params FieldRule[] rules)
    {
        var property = typeof(TRow).GetProperty(field)
            ?? throw new InvalidOperationException($"{typeof(TRow).Name} has no field {field}; a rule names a field of its row.");
        if (!Rules.TryGetValue(typeof(TRow), out var list))
            Rules[typeof(TRow)] = list = new();
        foreach (var rule in rules)
            list.Add((property, rule));
    }

    private static FieldRule Ref<TTable>(string table) where TTable : class, IConfigDef => (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            if (id != 0 && check.Loader != null && !check.Loader.HasConfig<TTable>(id))
                check.Fail(id, $"the id of a row of {table}, or 0 for none");
        }
    };

    // An ability id names a row of the ability table or, failing that, of the hidden-ability table.
    private static readonly FieldRule Ability = (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            if (id != 0 && check.Loader != null && !check.Loader.HasAbility(id))
                check.Fail(id, $"the id of a row of {T.Abilities}, or 0 for none");
        }
    };

    // Spawn lists name an ability, a bullet or a buff, asked in that order.
    private static readonly FieldRule Spawnable = (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            if (id != 0 && check.Loader is { } loader && !loader.HasAbility(id) && !loader.HasConfig<IBulletDef>(id) && !loader.HasConfig<IBuffDef>(id))
                check.Fail(id, $"the id of a row of {T.Abilities}, {T.Bullets} or {T.Buffs}");
        }
    };

    private static readonly FieldRule Effect = (check, _, value) =>
    {
        foreach (int id in Ids(value))
        {
            if (check.Loader != null && !check.Loader.IsEffect(id))
                check.Fail(id, "the id of a row of one of the effect tables");
        }
    };

    private static readonly FieldRule SpawnArea = (check, _, value) =>
    {
        int id = (int)value!;
        if (id != 0 && check.Loader != null && !check.Loader.HasSpawnArea(id))
            check.Fail(id, $"the id of an area of {T.SpawnAreas}, or 0 for the centre");
    };

    // Above 0 a monster; 0 and below are the codes of warnings, barriers and timed drops.
    private static readonly FieldRule MonsterOrCode = (check, _, value) =>
    {
        int id = (int)value!;
        if (id > 0 && check.Loader != null && !check.Loader.HasConfig<IMonsterDef>(id))
            check.Fail(id, $"the id of a row of {T.Monsters}, or a code of 0 or less");
    };

    // Entry 1 of a trigger-buff list is the buff it adds.
    private static readonly FieldRule TriggerBuff = (check, _, value) =>
    {
        var list = (int[])value!;
        if (list.Length == 0)
            return;
        if (list.Length < 2)
            check.Fail(Shown(list), "none, or a trigger whose second entry is a buff id");
        Ref<IBuffDef>(T.Buffs)(check, list, list[1]);
    };

    private static readonly FieldRule View = (check, _, value) =>
    {
        if (value is string { Length: > 0 } path && check.Loader != null && !check.Loader.HasView(path))
            check.Fail(path, $"the path of a template of {SampleViews.File}");
    };

    private static readonly FieldRule AssetPath = (check, _, value) =>
    {
        string?[] paths = value is string[] many ? many : new[] { value as string };
        foreach (var path in paths)
        {
            if (path == null)
                continue;
            if (path.Length > SampleRowChecks.MaxPathLength)
                check.Fail(path, $"a path of at most {SampleRowChecks.MaxPathLength} characters");
            if (check.Loader?.Content is { } content)
                SampleTableChecks.AssetPath(content, check.File, check.Row, check.Field, path);
        }
    };

    private static readonly FieldRule NoEmptyTexts = (check, _, value) =>
    {
        if (Array.Exists((string[])value!, string.IsNullOrEmpty))
            check.Fail(string.Join(",", (string[])value!), "names that are not empty");
    };

    // Any trigger list parses whole: each kind code is followed by all of its arguments.
    private static readonly FieldRule Trigger = (check, _, value) =>
    {
        var list = (int[])value!;
        try
        {
            TriggerRecord.CreateFromConfig(list);
        }
        catch (IndexOutOfRangeException)
        {
            check.Fail(Shown(list), "condition entries whose kind codes are each followed by all of their arguments");
        }
    };

    private static readonly FieldRule Shake = Lengths(0, 7);
    private static readonly FieldRule Pairs = Multiple(2, "pairs");
    private static readonly FieldRule Triples = Multiple(3, "triples (tag, kind, value)");

    private static readonly FieldRule Required = (check, _, value) =>
    {
        if ((int)value! == 0)
            check.Fail(0, "the id of the row it names; 0 names none");
    };

    private static readonly FieldRule NotNegative = (check, _, value) =>
    {
        foreach (double number in Numbers(value))
        {
            if (number < 0)
                check.Fail(number.ToString(CultureInfo.InvariantCulture), "a value of 0 or more");
        }
    };

    private static readonly FieldRule Positive = (check, _, value) =>
    {
        foreach (double number in Numbers(value))
        {
            if (!(number > 0))
                check.Fail(number.ToString(CultureInfo.InvariantCulture), "a value above 0");
        }
    };

    private static readonly FieldRule Share = (check, _, value) =>
    {
        double number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        if (number is < 0 or > 1)
            check.Fail(number.ToString(CultureInfo.InvariantCulture), "a share from 0 to 1");
    };

    private static FieldRule IfAboveZero(FieldRule rule) => (check, row, value) =>
    {
        if ((int)value! > 0)
            rule(check, row, value);
    };

    private static FieldRule When<TRow>(Func<TRow, bool> condition, FieldRule rule) => (check, row, value) =>
    {
        if (condition((TRow)row))
            rule(check, row, value);
    };

    private static FieldRule Lengths(params int[] allowed) => (check, _, value) =>
    {
        var list = (ICollection)value!;
        if (Array.IndexOf(allowed, list.Count) < 0)
            check.Fail($"{Shown(list)} ({Values(list.Count)})", $"{string.Join(" or ", allowed)} values");
    };

    private static FieldRule EmptyOrAtLeast(int least, string what, bool allowEmpty = true) => (check, _, value) =>
    {
        var list = (ICollection)value!;
        if ((list.Count == 0 && !allowEmpty) || (list.Count > 0 && list.Count < least))
            check.Fail($"{Shown(list)} ({Values(list.Count)})", $"{(allowEmpty ? "none, or " : "")}at least {Values(least)}: {what}");
    };

    private static FieldRule Multiple(int size, string what) => (check, _, value) =>
    {
        var list = (ICollection)value!;
        if (list.Count % size != 0)
            check.Fail($"{Shown(list)} ({Values(list.Count)})", $"{what}, a multiple of {size} values");
    };

    // A nested part of a row, held to rules of its own fields.
    private static FieldRule Part<TPart>(params (string Field, FieldRule Rule)[] rules) where TPart : class => (check, row, value) =>
    {
        if (value is not TPart part)
            return;
        string field = check.Field;
        foreach (var (name, rule) in rules)
        {
            check.Field = field + "." + name;
            rule(check, row, typeof(TPart).GetProperty(name)!.GetValue(part));
        }
        check.Field = field;
    };

    private static IEnumerable<int> Ids(object? value) => value switch
    {
        int id => [id],
        IEnumerable<int> ids => ids,
        _ => [],
    };

    private static IEnumerable<double> Numbers(object? value)
    {
        switch (value)
        {
            case null:
                yield break;
            case IEnumerable list:
                foreach (var item in list)
                    yield return Convert.ToDouble(item, CultureInfo.InvariantCulture);
                yield break;
            default:
                yield return Convert.ToDouble(value, CultureInfo.InvariantCulture);
                yield break;
        }
    }

    private static string Values(int count) => count == 1 ? "1 value" : count.ToString(CultureInfo.InvariantCulture) + " values";

    private static string Shown(ICollection list) =>
        list.Count == 0 ? "none" : string.Join(",", list.Cast<object>().Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
}
