/*
 * Keeps, for each row type, the list of checks its fields must pass. The static constructor fills
 * Rules through For, one entry per property and rule, and ends with EffectRules, which adds the
 * entries of the effect rows. Of hands the entries out as pairs, so that a caller can read the
 * property from a row and pass its value to the rule. Rules of one field come out in the order
 * they were registered, and several calls for the same field add up, so a new line adds to an
 * earlier one and does not replace it.
 */
using System.Reflection;
using Combat.Config.Rows;
using Combat.Enemies;
using T = Game.Content.SampleTables;

namespace Game.Content;

/// <summary>One check of a field's value; <paramref name="row"/> is the whole row, for rules that read a second field.</summary>
public delegate void FieldRule(RowCheck check, object row, object? value);

/// <summary>
/// What each row type's fields must hold beyond their kind: the tables their ids name, the values that may not be
/// negative and the lengths their lists need. Rules belong to the row type, so every table of that type and every
/// row added to one is held to them.
/// </summary>
public static partial class SampleRowRules
{
    /// <summary>
    /// Keyed by the type named in For and not by types derived from it; Of makes up for that by
    /// walking the base types.
    /// </summary>
    private static readonly Dictionary<Type, List<(PropertyInfo Property, FieldRule Rule)>> Rules = new();

    /// <summary>
    /// Runs once, before the first use of the class, and after the static field initializers of all
    /// its parts, so Rules and the rule fields used below are already set. An exception in here
    /// makes each later use of the class fail as well.
    /// </summary>
    static SampleRowRules()
    {
        // Ref lets 0 pass, so an ability may leave out its shooter, bullet or buff.
        For<AbilityRow>(nameof(AbilityRow.ShooterId), Ref<IBulletShooterDef>(T.Shooters));
        For<AbilityRow>(nameof(AbilityRow.BulletId), Ref<IBulletDef>(T.Bullets));
        For<AbilityRow>(nameof(AbilityRow.BuffId), Ref<IBuffDef>(T.Buffs));

        For<BulletShooterRow>(nameof(BulletShooterRow.ReloadCd), NotNegative);
        For<BulletShooterRow>(nameof(BulletShooterRow.ReloadCdMin), NotNegative);
        For<BulletShooterRow>(nameof(BulletShooterRow.ShootCd), NotNegative);
        For<BulletShooterRow>(nameof(BulletShooterRow.ClipCapacity), NotNegative);
        // Left empty or given as a pair; the length is tested first, then each value.
        For<BulletShooterRow>(nameof(BulletShooterRow.FirstShootCdRandom), Lengths(0, 2), NotNegative);
        For<BulletShooterRow>(nameof(BulletShooterRow.CameraShake), Shake);
        For<BulletShooterRow>(nameof(BulletShooterRow.Effects), Effect);
        // The path is checked as an asset first and then as the path of a view template, so it has
        // to satisfy both.
        For<BulletShooterRow>(nameof(BulletShooterRow.IndicatorPrefab), AssetPath, View);
        // Names given as strings are checked by For while the table is built, so renaming one of
        // these properties without changing the text throws there.
        foreach (string sound in new[] { "ShootAudio", "ShootingAudio", "ReloadDoneAudio", "ReloadStartAudio" })
            For<BulletShooterRow>(sound, Ref<IAudioDef>(T.Audio));

        // Up to three values pass and a fourth fails; Lengths needs each allowed count spelt out.
        For<BulletRow>(nameof(BulletRow.HitRange), Lengths(0, 1, 2, 3), NotNegative);
        For<BulletRow>(nameof(BulletRow.Speed), NotNegative);
        For<BulletRow>(nameof(BulletRow.CameraShake), Shake);
        // One value fails; a third and later ones pass unchecked, since only the count is tested.
        For<BulletRow>(nameof(BulletRow.KnockBackStr), EmptyOrAtLeast(2, "the force and its change per second, then an optional score"));
        For<BulletRow>(nameof(BulletRow.AutoChangeAlpha), Lengths(0, 4));
        For<BulletRow>(nameof(BulletRow.HitColor), EmptyOrAtLeast(3, "red, green and blue"));
        For<BulletRow>(nameof(BulletRow.Effects), Effect);
        // Ids flattens single numbers and lists alike, so the same Ref works whichever of the two
        // the field holds.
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
        // Unlike Prefab, a sprite is held only to the asset check and need not be the path of a
        // view template.
        For<BulletRow>(nameof(BulletRow.Sprite), AssetPath);

        // Required refuses the 0 that Ref would let pass, so a monster must have a model.
        For<MonsterRow>(nameof(MonsterRow.ModelId), Required, Ref<IModelDef>(T.Models));
        For<MonsterRow>(nameof(MonsterRow.Speed), NotNegative);
        // Stricter than the fields around it: a diameter of 0 fails, while a speed or scale of 0
        // passes.
        For<MonsterRow>(nameof(MonsterRow.CollisionDiameter), Positive);
        For<MonsterRow>(nameof(MonsterRow.ModelScale), NotNegative);
        For<MonsterRow>(nameof(MonsterRow.Hp), NotNegative);
        For<MonsterRow>(nameof(MonsterRow.GenerateDiameter), NotNegative);
        For<MonsterRow>(nameof(MonsterRow.HitColor), EmptyOrAtLeast(3, "red, green and blue"));
        // Six values are two triples and pass, four fail; an empty list means no resistances.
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

        // Every model path has to pass the asset check, but only ModeType 1 needs it to be a view
        // template as well.
        For<DropItemRow>(nameof(DropItemRow.ModelPath), AssetPath, When<DropItemRow>(d => d.ModeType == 1, View));
        For<DropItemRow>(nameof(DropItemRow.Scale), NotNegative);
        For<DropItemRow>(nameof(DropItemRow.ApplyAudioId), Ref<IAudioDef>(T.Audio));
        For<DropItemRow>(nameof(DropItemRow.TweenId), Ref<IDropItemTweenDef>(T.DropTweens));
        For<DropItemRow>(nameof(DropItemRow.PickEffectDelayDestroy), NotNegative);
        // Either no limit or all three values; one or two fail.
        For<DropItemRow>(nameof(DropItemRow.LimitByCircle), Lengths(0, 3));
        For<DropItemTweenRow>(nameof(DropItemTweenRow.Time), NotNegative);

        For<BuffRow>(nameof(BuffRow.Duration), NotNegative);
        For<BuffRow>(nameof(BuffRow.Cd), NotNegative);
        For<BuffRow>(nameof(BuffRow.ExtendDur), NotNegative);
        For<BuffRow>(nameof(BuffRow.DecreaseCount), NotNegative);
        // The list is tried on the trigger parser itself, so the rule follows changes to that
        // format without an edit here.
        For<BuffRow>(nameof(BuffRow.DecreaseCond), Trigger);
        For<BuffRow>(nameof(BuffRow.DecreaseSpawnId), Spawnable);
        For<BuffRow>(nameof(BuffRow.EffectId), Effect);
        For<BuffRow>(nameof(BuffRow.ModelId), Ref<IModelDef>(T.Models));
        For<BuffRow>(nameof(BuffRow.View), AssetPath, View);

        For<AudioRow>(nameof(AudioRow.Path), AssetPath);

        // Codes of 0 and below are valid here, so Ref would be wrong: it would look up -1 as a
        // monster.
        For<MonsterConfigRow>(nameof(MonsterConfigRow.Monster), MonsterOrCode);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.StartTime), NotNegative);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.Duration), NotNegative);
        // Only a row with a real monster, an id above 0, needs the three numbers. A row with a
        // code may leave the list empty, but what it does hold may not be negative.
        For<MonsterConfigRow>(nameof(MonsterConfigRow.Num), NotNegative,
            When<MonsterConfigRow>(w => w.Monster > 0, EmptyOrAtLeast(3, "the batch's minimum, maximum and factor", allowEmpty: false)));
        For<MonsterConfigRow>(nameof(MonsterConfigRow.AreaId), SpawnArea);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.Buff), Ref<IBuffDef>(T.Buffs));
        // Tests only that the count is even; neither the ids nor the values in the pairs are
        // looked up.
        For<MonsterConfigRow>(nameof(MonsterConfigRow.Drop), Pairs);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.AppendAttrs), Pairs);
        For<MonsterConfigRow>(nameof(MonsterConfigRow.BarrierId), Ref<IBarrierDef>(T.Barriers));
        // Only values above 0 are looked up, so a negative number counts as no merge, just as 0
        // does.
        For<MonsterConfigRow>(nameof(MonsterConfigRow.MergeSummon), IfAboveZero(Ref<IMergeSummonDef>(T.MergeSummons)));
        // Only the second entry is checked as a buff, and 0 there is allowed.
        For<MonsterConfigRow>(nameof(MonsterConfigRow.TriggerBuff), TriggerBuff);

        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.CenterModelId), Ref<IModelDef>(T.Models));
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.RangeModelId), Ref<IModelDef>(T.Models));
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.FlyModeId), Ref<IModelDef>(T.Models));
        // One or two values, or none. FlyScaleAndSpeed below differs in that a single value fails.
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.EffectRange), Lengths(0, 1, 2), NotNegative);
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.EndWaveConditions), Pairs);
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.FlyScaleAndSpeed), Lengths(0, 2), NotNegative);
        For<ScenarioWaveRow>(nameof(ScenarioWaveRow.EndWaveEffectDuration), NotNegative);

        // The asset rule stands first, so a path that is too long is reported before the search
        // for its template.
        For<EffectPrefabRow>(nameof(EffectPrefabRow.PrefabPath), AssetPath, View);
        For<EffectPrefabRow>(nameof(EffectPrefabRow.Scale), NotNegative);

        For<BarrierRow>(nameof(BarrierRow.WarningTime), NotNegative);
        For<BossActionGroupRow>(nameof(BossActionGroupRow.Condition), Trigger);
        For<BossActionRow>(nameof(BossActionRow.Duration), NotNegative);

        // The text is a label for the message, not a table name; the lookup goes by
        // IMonsterConfigDef. Required makes the wave mandatory.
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
        // A second block for MonsterConfigRow: For finds the list made earlier and appends, so the
        // place of this line in the constructor affects only the order of checks.
        For<MonsterConfigRow>(nameof(MonsterConfigRow.MonsterAi), MonsterAi);
        // A lone first value fails, as the seconds of the rest would be missing.
        For<MonsterRow>(nameof(MonsterRow.AttractResist), EmptyOrAtLeast(2, "the sector pulls before a rest and the seconds of the rest"), NotNegative);
        // A zone takes one phase per start time; the other lists are read beside it, a missing value as 0.
        For<AiClanPubgRow>(nameof(AiClanPubgRow.StartTime), EmptyOrAtLeast(1, "the start time of each phase", allowEmpty: false),
            AtMost(MaxZonePhases, "the phases a zone holds"), NotNegative);
        // No rule ties the length of these lists to StartTime, since a missing value is read as 0.
        For<AiClanPubgRow>(nameof(AiClanPubgRow.DurTime), NotNegative);
        For<AiClanPubgRow>(nameof(AiClanPubgRow.Radius), NotNegative);
        For<AiClanPubgRow>(nameof(AiClanPubgRow.Damage), NotNegative);
        // Each entry is a fraction, so a tenth is written 0.1; 10 fails.
        For<AiClanPubgRow>(nameof(AiClanPubgRow.RatioDamage), Share);
        // Values is held to be bullet ids only for the bullet type: then it needs 1 to 31 entries,
        // each naming a row. For other types nothing is checked.
        For<AiHurtKillItemRow>(nameof(AiHurtKillItemRow.Values), When<AiHurtKillItemRow>(h => h.Type == EnemySpawnSystem.HurtKillBulletType,
            EmptyOrAtLeast(1, "the bullets the monster ends", allowEmpty: false), AtMost(MaxHurtKillBullets, "the bullets a monster ends"),
            Names<IBulletDef>(T.Bullets)));
        For<AiFormationRow>(nameof(AiFormationRow.Pos), FormationCells);
        // Exactly two values. With 0 not listed, an empty list fails too.
        For<AiFormationRow>(nameof(AiFormationRow.Dot), Lengths(2));
        For<AiFormationRow>(nameof(AiFormationRow.Dis), NotNegative);
        For<ChapterRow>(nameof(ChapterRow.DropBox), FailBoxes);
        For<BuffSpawnRow>(nameof(BuffSpawnRow.Spawn), Spawnable);
        For<BuffSpawnRow>(nameof(BuffSpawnRow.SpawnCondition), Trigger);
        For<BuffSpawnRow>(nameof(BuffSpawnRow.Cd), NotNegative);
        // AiSummonId is optional, and negative values are skipped as well as 0.
        For<BuffSpawnRow>(nameof(BuffSpawnRow.AiSummonId), IfAboveZero(Ref<IAiSummonDef>(T.AiSummons)));

        For<SplitHitRow>(nameof(SplitHitRow.BulletCount), NotNegative);
        For<ReboundBorderRow>(nameof(ReboundBorderRow.Distance), NotNegative);
        // The limit on how many spawns there may be is added to this same field by
        // BulletEffectRules, which runs later.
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
        // Arg is a bullet id only when Type is 2; for other types it is not looked up, as the
        // number need not name a row.
        For<BulletConnectBulletRow>(nameof(BulletConnectBulletRow.Arg), When<BulletConnectBulletRow>(c => c.Type == 2, Ref<IBulletDef>(T.Bullets)));
        For<BulletConnectBulletRow>(nameof(BulletConnectBulletRow.Limit), NotNegative);
        For<BulletConnectBulletRow>(nameof(BulletConnectBulletRow.DelayTime), NotNegative);
        foreach (string count in new[] { "KnifeMax", "Radius", "InitialCount" })
            For<ShooterRotateKnifeRow>(count, NotNegative);
        For<BulletRotateKnifeRow>(nameof(BulletRotateKnifeRow.AudioId), Ref<IAudioDef>(T.Audio));
        For<BulletRotateKnifeRow>(nameof(BulletRotateKnifeRow.DropRange), Lengths(0, 2));
        For<AiRotateKnifeRow>(nameof(AiRotateKnifeRow.AlertRadius), NotNegative);
        // None or a pair, neither below 0; the order of the two values is not tested.
        For<AiRotateKnifeRow>(nameof(AiRotateKnifeRow.ResponseTimeRange), Lengths(0, 2), NotNegative);
        For<AiRotateKnifeRow>(nameof(AiRotateKnifeRow.Brave), Share);
        For<AiRotateKnifeRow>(nameof(AiRotateKnifeRow.KnifeEager), Share);
        // An empty list passes, and so do one, two or three values, as long as none is below 0.
        For<CombatInteractionRow>(nameof(CombatInteractionRow.TriggerCollider), Lengths(0, 1, 2, 3), NotNegative);
        For<CombatInteractionRow>(nameof(CombatInteractionRow.InteractionStartCollider), Lengths(0, 1, 2, 3), NotNegative);
        For<CombatInteractionRow>(nameof(CombatInteractionRow.InteractionStartNeedTime), NotNegative);
        // The length this list needs depends on its first entry, so a fixed Lengths would not do.
        For<CombatInteractionRow>(nameof(CombatInteractionRow.ActivateCondition), InteractionCondition);
        For<CombatInteractionRow>(nameof(CombatInteractionRow.InteractionStartAction), InteractionAction);
        For<CombatInteractionRow>(nameof(CombatInteractionRow.ActivateAction), InteractionAction);
        // Passes when empty or with 2 to 7 values: the first rule sets the lower end, AtMost the
        // upper.
        For<CombatInteractionRow>(nameof(CombatInteractionRow.LeftTriggerAction), EmptyOrAtLeast(2, "the decay's kind and amount"),
            AtMost(MaxInteractionList, "what an interaction object holds"), NotNegative);
        // Here 0 is refused, in contrast to the two lists below, which accept it.
        For<CombatInteractionRow>(nameof(CombatInteractionRow.TriggerPrefab), Names<IEffectPrefabDef>(T.Effects));
        // In the requests of these two, an id of 0 or below takes a shown effect away.
        For<CombatInteractionRow>(nameof(CombatInteractionRow.InteractionStartPrefab), AtMost(MaxInteractionList, "what an interaction object holds"), ShownEffects);
        For<CombatInteractionRow>(nameof(CombatInteractionRow.AwakeVfx), AtMost(MaxInteractionList, "what an interaction object holds"), ShownEffects);
        For<InteractionGroupRow>(nameof(InteractionGroupRow.InteractionId), Ref<ICombatInteractionDef>(T.Interactions));
        For<InteractionGroupRow>(nameof(InteractionGroupRow.Weight), NotNegative);

        // A row that adds a buff has to name one: Required refuses 0 and Ref a missing row.
        For<BulletAddBuffRow>(nameof(BulletAddBuffRow.BuffId), Required, Ref<IBuffDef>(T.Buffs));
        For<BulletAddBuffRow>(nameof(BulletAddBuffRow.Weight), NotNegative);
        For<BuffReviveRow>(nameof(BuffReviveRow.Delay), NotNegative);
        For<BuffReviveRow>(nameof(BuffReviveRow.InvincibleTime), NotNegative);
        For<BuffReviveRow>(nameof(BuffReviveRow.VfxPath), AssetPath);
        For<BuffHideRow>(nameof(BuffHideRow.Duration), NotNegative);
        For<BuffHideRow>(nameof(BuffHideRow.TriggerInterval), NotNegative);
        For<BuffScaleChangeRow>(nameof(BuffScaleChangeRow.Time), NotNegative);

        For<ViewRow>(nameof(ViewRow.Path), AssetPath);
        // Zero is refused together with negative numbers, while MaxActiveObjects below may be 0.
        For<ViewRow>(nameof(ViewRow.PixelsPerUnit), Positive);
        For<ViewRow>(nameof(ViewRow.MaxActiveObjects), NotNegative);
        // A view without particles passes. Otherwise each named property of the part is read and
        // checked on its own, and a failure carries the name of the nested field.
        For<ViewRow>(nameof(ViewRow.Particles), Part<ParticleRow>(
            (nameof(ParticleRow.Duration), NotNegative), (nameof(ParticleRow.Lifetime), NotNegative),
            (nameof(ParticleRow.Burst), NotNegative), (nameof(ParticleRow.Rate), NotNegative),
            (nameof(ParticleRow.Radius), NotNegative), (nameof(ParticleRow.Max), NotNegative)));

        // Called last, so where a field has rules in both places, such as the Spawn of
        // BulletCatchByPlayerRow, the ones above run first.
        EffectRules();
    }

    // The fixed lists of the core's records that these lists fill; the core cuts and reports a longer one.
    private const int MaxZonePhases = 6;
    /// <summary>
    /// The limit is inclusive: a 31st bullet passes, a 32nd fails.
    /// </summary>
    private const int MaxHurtKillBullets = 31;
    /// <summary>
    /// Shared by three lists of CombatInteractionRow, so a change moves the limit of all of them.
    /// </summary>
    private const int MaxInteractionList = 7;

    /// <summary>The rules of a row's type and of the types it derives from.</summary>
    public static IEnumerable<(PropertyInfo Property, FieldRule Rule)> Of(Type rowType)
    {
        // Goes from the row's own type up to object, so its own rules come before inherited ones.
        // A type without an entry is passed over, and a row type with no rules at all gives an
        // empty sequence.
        for (var type = rowType; type != null; type = type.BaseType)
        {
            if (Rules.TryGetValue(type, out var rules))
            {
                foreach (var rule in rules)
                    yield return rule;
            }
        }
    }

    /// <summary>
    /// Appends rules for one field of TRow. It is called while the static constructor runs, so the
    /// table is complete before Of can hand anything out.
    /// </summary>
    private static void For<TRow>(string field, params FieldRule[] rules)
    {
        // Looks for a public property of that exact name, case included, inherited ones too.
        // Throwing here shows a wrong name at the first use of the class, instead of leaving a
        // field unchecked in silence.
        var property = typeof(TRow).GetProperty(field)
            ?? throw new InvalidOperationException($"{typeof(TRow).Name} has no field {field}; a rule names a field of its row.");
        // The first call for a row type creates its list; later calls find it and add to it.
        if (!Rules.TryGetValue(typeof(TRow), out var list))
            Rules[typeof(TRow)] = list = new();
        // Each rule gets an entry of its own with the same property, so a call with three rules
        // adds three pairs in the order given. The same rule registered twice would also run
        // twice.
        foreach (var rule in rules)
            list.Add((property, rule));
    }
}
