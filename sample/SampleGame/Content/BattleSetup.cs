using System.Globalization;
using System.Numerics;
using Combat.Buffs;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Engine.Animation;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Game.Content;

/// <summary>
/// What the sample's battle is: its mode, end time, arena, the tuning values that have no built-in default, the hero,
/// the templates it preloads and the ring of monsters it spawns. Read from "battle.json".
/// </summary>
public sealed class BattleSetup
{
    // A ring spawns at most this many monsters, so one key press cannot flood the world.
    public const int MaxRingCount = 64;

    /// <summary>The file the battle was read from, which its messages name.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string File { get; set; } = SampleTables.Battle;

    /// <summary>A <see cref="Combat.Core.GameMode"/> code.</summary>
    public int GameMode { get; init; } = Combat.Core.GameMode.Chapter;

    /// <summary>Seconds of combat time after which the battle is won; 0 leaves it open.</summary>
    public float CombatEndTime { get; init; }

    public ArenaSetup Arena { get; init; } = new();
    public TuningSetup Tuning { get; init; } = new();
    public HeroSetup Hero { get; init; } = new();

    /// <summary>Monster ids; the ring takes them in turn.</summary>
    public int[] Monsters { get; init; } = [];

    public int[] DropItems { get; init; } = [];

    /// <summary>The gold multiplier of the battle's gold drops.</summary>
    public int DropCoin { get; init; } = 1;

    /// <summary>Whether each settled hit is written to the log with its ability, buff, bullet and group.</summary>
    public bool ShowDamageLog { get; init; }

    /// <summary>Whether the battle plays sound; off unless the table turns it on.</summary>
    public bool AudioEnabled { get; init; }

    /// <summary>The sounds of every monster: the first plays when it appears, the second when it dies; 0 for none.</summary>
    public int[] MonsterAudio { get; init; } = [];

    public DropGroupSetup[] DropGroups { get; init; } = [];

    /// <summary>The drop groups of each wave row, with their odds per 10000.</summary>
    public WaveDropSetup[] WaveDrops { get; init; } = [];

    /// <summary>Rows of the wave table that drop items on a timetable.</summary>
    public TimedDropSetup[] TimedDrops { get; init; } = [];

    /// <summary>Drops the battle starts with, on a circle around the hero.</summary>
    public DropRingSetup DropRing { get; init; } = new();

    public RingSetup Ring { get; init; } = new();

    /// <summary>Barrier ids by the wave row of the boss that raises them.</summary>
    public Dictionary<int, int> BossBarriers { get; init; } = new();

    /// <summary>The (min, max) limits of the attributes buffs change; an attribute without them is held at 0.</summary>
    public AttrLimitSetup[] AttrLimits { get; init; } = [];

    /// <summary>What a scenario, chapter, tower-defense or summon battle adds.</summary>
    public ModeSetup Modes { get; init; } = new();

    /// <summary>Throws <see cref="InvalidDataException"/> for a value the battle cannot run with.</summary>
    public void Validate()
    {
        SampleRowChecks.CheckKinds(File, this);
        Modes.Validate();
        Unique(DropGroups, g => g.Id, "DropGroups.Id");
        Unique(AttrLimits, l => l.Id, "AttrLimits.Id");
        Unique(WaveDrops, w => w.Wave, "WaveDrops.Wave");
        Unique(TimedDrops, t => t.Id, "TimedDrops.Id");
        Require(float.IsFinite(CombatEndTime) && CombatEndTime >= 0f, "CombatEndTime", CombatEndTime, "a number of seconds, 0 or more");
        Require(Arena.Args.Length <= FixedList32Bytes<float>.Capacity, "Arena.Args", Arena.Args.Length,
            $"at most {FixedList32Bytes<float>.Capacity} values");
        Require(Array.TrueForAll(Arena.Args, float.IsFinite), "Arena.Args", string.Join(",", Arena.Args), "finite numbers");
        int arenaArgs = ArenaArgCount(Arena.Type);
        Require(arenaArgs < 0 || Arena.Args.Length == arenaArgs, "Arena.Args", Arena.Args.Length,
            $"{arenaArgs} values for arena type {Arena.Type}");
        Require(Array.TrueForAll(Tuning.LevelExp, e => float.IsFinite(e) && e > 0f), "Tuning.LevelExp", string.Join(",", Tuning.LevelExp),
            "experience above 0 for each level");
        Require(Tuning.ScreenReboundExtent.Length is 0 or 2, "Tuning.ScreenReboundExtent", Tuning.ScreenReboundExtent.Length, "none or two values");
        Require(Hero.ModelId > 0, "Hero.ModelId", Hero.ModelId, "a model id from 1");
        Require(float.IsFinite(Hero.HpMax) && Hero.HpMax > 0f, "Hero.HpMax", Hero.HpMax, "a health above 0");
        Require(float.IsFinite(Hero.MvSpd) && Hero.MvSpd >= 0f, "Hero.MvSpd", Hero.MvSpd, "a speed of 0 or more");
        Require(float.IsFinite(Hero.Atk) && Hero.Atk >= 0f, "Hero.Atk", Hero.Atk, "an attack of 0 or more");
        Require(Ring.Count is >= 0 and <= MaxRingCount, "Ring.Count", Ring.Count, $"a count from 0 to {MaxRingCount}");
        Require(DropRing.Count is >= 0 and <= MaxRingCount, "DropRing.Count", DropRing.Count, $"a count from 0 to {MaxRingCount}");
        Require(float.IsFinite(Hero.PickRange) && Hero.PickRange >= 0f, "Hero.PickRange", Hero.PickRange, "a distance of 0 or more");
        Require(float.IsFinite(Hero.EnergyMax) && Hero.EnergyMax >= 0f, "Hero.EnergyMax", Hero.EnergyMax, "an energy of 0 or more");
        foreach (var group in DropGroups)
        {
            Require(group.ItemIds.Length == group.Weights.Length && group.ItemIds.Length <= 31, "DropGroups.ItemIds", group.Id,
                "one weight per item and at most 31 items");
            Require(Array.TrueForAll(group.Weights, w => w >= 0), "DropGroups.Weights", group.Id, "weights of 0 or more");
        }
        foreach (var wave in WaveDrops)
            Require(wave.Groups.Length == wave.Odds.Length && wave.Groups.Length <= 31, "WaveDrops.Groups", wave.Wave,
                "one odds value per group and at most 31 groups");
        foreach (var row in TimedDrops)
        {
            Require(row.Id > 0 && row.Cd > 0f && row.Num.Length >= 1 && row.Drop.Length == 2, "TimedDrops", row.Id,
                "an id from 1, an interval above 0, a copy count and a drop group with its chance");
            Require(row.StartTime >= 0 && row.Duration >= 0 && Array.TrueForAll(row.Num, n => n >= 0) && row.Drop[1] >= 0, "TimedDrops", row.Id,
                "a start, a duration, copy counts and a chance of 0 or more");
        }
        Require(float.IsFinite(DropRing.Radius) && DropRing.Radius >= 0f, "DropRing.Radius", DropRing.Radius, "a distance of 0 or more");
        Require(float.IsFinite(Ring.Radius) && Ring.Radius >= 0f, "Ring.Radius", Ring.Radius, "a distance of 0 or more");
        Require(Tuning.LimitMaxAliveEnemies >= 0, "Tuning.LimitMaxAliveEnemies", Tuning.LimitMaxAliveEnemies, "a count of 0 or more");
        foreach (var limit in AttrLimits)
        {
            Require(limit.Id is >= StatIndex.MIN and <= StatIndex.SummonDmgIncRateEquip, "AttrLimits.Id", limit.Id,
                $"an attribute id from {StatIndex.MIN} to {StatIndex.SummonDmgIncRateEquip}");
            Require(float.IsFinite(limit.Min) && float.IsFinite(limit.Max) && limit.Min <= limit.Max, "AttrLimits", $"{limit.Min},{limit.Max}",
                "finite limits with the minimum not above the maximum");
        }
    }

    /// <summary>
    /// Throws <see cref="InvalidDataException"/> for an id that names no row of <paramref name="loader"/>'s tables:
    /// the hero's model, the monster kinds and the drop items.
    /// </summary>
    public void CheckReferences(SampleResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        Reference<IModelDef>(loader, "Hero.ModelId", Hero.ModelId, SampleTables.Models);
        foreach (int id in Hero.Abilities)
        {
            if (!loader.HasAbility(id))
                throw SampleTableChecks.Fault(File, "Hero.Abilities", id.ToString(CultureInfo.InvariantCulture), $"the id of a row of {SampleTables.Abilities}");
        }
        foreach (int id in Ring.Buffs)
            Reference<IBuffDef>(loader, "Ring.Buffs", id, SampleTables.Buffs);
        foreach (int id in Modes.HeroBuffs)
            Reference<IBuffDef>(loader, "Modes.HeroBuffs", id, SampleTables.Buffs);
        if (Modes.ChapterId != 0)
            Reference<IChapterDef>(loader, "Modes.ChapterId", Modes.ChapterId, SampleTables.Chapters);
        if (Modes.Suit != null)
            Reference<IMonsterConfigDef>(loader, "Modes.Suit.WaveId", Modes.Suit.WaveId, "the wave tables");
        if (Modes.HeroSkill is { } skill)
        {
            foreach (int id in skill.ActionGroups)
                Reference<IBossActionGroupDef>(loader, "Modes.HeroSkill.ActionGroups", id, SampleTables.ActionGroups);
            foreach (int id in skill.Abilities)
            {
                if (!loader.HasAbility(id))
                    throw SampleTableChecks.Fault(File, "Modes.HeroSkill.Abilities", id.ToString(CultureInfo.InvariantCulture), $"the id of a row of {SampleTables.Abilities}");
            }
        }
        foreach (var (wave, barrier) in BossBarriers)
        {
            Reference<IMonsterConfigDef>(loader, "BossBarriers", wave, "the wave tables");
            Reference<IBarrierDef>(loader, "BossBarriers", barrier, SampleTables.Barriers);
        }
        var groups = DropGroups.Select(g => g.Id).ToHashSet();
        foreach (var wave in WaveDrops)
        {
            foreach (int group in wave.Groups)
                DropGroupReference(groups, "WaveDrops.Groups", group);
        }
        foreach (var row in TimedDrops)
        {
            // A timed drop joins the context's wave rows, so its id may not be a wave row's too.
            if (loader.HasConfig<IMonsterConfigDef>(row.Id))
                throw SampleTableChecks.Fault(File, "TimedDrops.Id", row.Id.ToString(CultureInfo.InvariantCulture),
                    "an id that no row of the wave tables has");
            DropGroupReference(groups, "TimedDrops.Drop", row.Drop[0]);
            if (row.AreaId != 0 && !loader.HasSpawnArea(row.AreaId))
                throw SampleTableChecks.Fault(File, "TimedDrops.AreaId", row.AreaId.ToString(CultureInfo.InvariantCulture),
                    $"the id of an area of {SampleTables.SpawnAreas}, or 0 for the centre");
        }
        foreach (int id in Monsters)
            Reference<IMonsterDef>(loader, "Monsters", id, SampleTables.Monsters);
        foreach (int id in DropItems)
            Reference<IDropItemDef>(loader, "DropItems", id, SampleTables.DropItems);
        foreach (var group in DropGroups)
        {
            foreach (int id in group.ItemIds)
                Reference<IDropItemDef>(loader, "DropGroups.ItemIds", id, SampleTables.DropItems);
        }
        if (DropRing.Count > 0)
            Reference<IDropItemDef>(loader, "DropRing.Item", DropRing.Item, SampleTables.DropItems);
        foreach (int id in MonsterAudio)
        {
            if (id != 0)
                Reference<IAudioDef>(loader, "MonsterAudio", id, SampleTables.Audio);
        }
    }

    /// <summary>Writes the tuning values into <paramref name="config"/>; the fields that have defaults keep them.</summary>
    public void ApplyTuning(CombatGlobalConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config.levelExp = Tuning.LevelExp;
        config.pickItemMovable = new Movable { maxSpeed = Tuning.PickItemMaxSpeed };
        config.pickItemMissileMovement = new MissileMovement
        {
            AccumulatedSpeed = Tuning.PickItemAccumulatedSpeed,
            InitialSpeed = Tuning.PickItemInitialSpeed,
            Accel = Tuning.PickItemAccel,
        };
        if (Tuning.ScreenReboundExtent.Length == 2)
            config.screenReboundExtent = new Vector2(Tuning.ScreenReboundExtent[0], Tuning.ScreenReboundExtent[1]);
        config.rvoAgentRadiusExtent = Tuning.RvoAgentRadiusExtent;
        config.limitTriggerFps = Tuning.LimitTriggerFps;
        config.limitMaxAliveEnemies = Tuning.LimitMaxAliveEnemies;
        config.preservePartialSpawnWave = Tuning.PreservePartialSpawnWave;
        config.audioEnabled = AudioEnabled;
        config.useMeshRenderer = Tuning.UseMeshRenderer;
        // A hit lights its victim at once and fades; the stretch peaks a third of the way through.
        config.colorCurve = new AnimationCurve(new AnimationCurve.Keyframe(0f, 0.85f), new AnimationCurve.Keyframe(1f, 0f));
        config.hitScaleCurve = new AnimationCurve(new AnimationCurve.Keyframe(0f, 0f), new AnimationCurve.Keyframe(0.3f, 1f),
            new AnimationCurve.Keyframe(1f, 0f));
    }

    /// <summary>Fills the process-wide limit table; the outside does this before the first battle.</summary>
    public void ApplyAttrLimits()
    {
        foreach (var limit in AttrLimits)
            StatUtils.InitAttrLimit(limit.Id, limit.Min, limit.Max);
    }

    /// <summary>Fills the context's drop tables and timed-drop rows, which the outside owns.</summary>
    public void ApplyDrops(CombatContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (var group in DropGroups)
        {
            context.DropGroups[group.Id] = new CombatContext.DropGroup
            {
                ItemIds = FixedList128Bytes<int>.From(group.ItemIds),
                Weights = FixedList128Bytes<int>.From(group.Weights),
            };
        }
        foreach (var wave in WaveDrops)
        {
            context.WaveDropsDatas[wave.Wave] = new CombatContext.WaveDropsData
            {
                GroupIds = FixedList128Bytes<int>.From(wave.Groups),
                Odds = FixedList128Bytes<int>.From(wave.Odds),
            };
        }
        foreach (var row in TimedDrops)
        {
            context.MonsterGeneratorDefs.Add(new MonsterConfigRow
            {
                Id = row.Id, Monster = Combat.Items.CombatTimedDropItemSystem.TimedDropMonster, StartTime = row.StartTime,
                Duration = row.Duration, Cd = row.Cd, Num = row.Num, Drop = row.Drop, AreaId = row.AreaId,
            });
        }
    }

    public MapAreaLimit ToMapArea() => new() { Type = Arena.Type, Args = FixedList32Bytes<float>.From(Arena.Args) };

    // The limits each walkable-area type reads; -1 for the types that read none.
    private static int ArenaArgCount(int type) => type switch
    {
        1 or 3 or 5 => type == 1 ? 3 : 4,
        2 or 4 => 2,
        _ => -1,
    };

    private void Reference<T>(TableResourceLoader loader, string field, int id, string table) where T : class, IConfigDef
    {
        if (!loader.HasConfig<T>(id))
            throw SampleTableChecks.Fault(File, field, id.ToString(CultureInfo.InvariantCulture), $"the id of a row of {table}");
    }

    private void DropGroupReference(HashSet<int> groups, string field, int id)
    {
        if (!groups.Contains(id))
            throw SampleTableChecks.Fault(File, field, id.ToString(CultureInfo.InvariantCulture), "the id of one of the battle's DropGroups");
    }

    private void Unique<TItem>(TItem[] items, Func<TItem, int> key, string field)
    {
        var seen = new HashSet<int>();
        foreach (var item in items)
            Require(seen.Add(key(item)), field, key(item), "each id once");
    }

    private void Require(bool valid, string field, object value, string expected)
    {
        if (!valid)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "{0} has {1} {2}; give {3}.", File, field, value, expected));
    }
}

/// <summary>The walkable area: a <see cref="MapAreaLimit"/> type and its values.</summary>
public sealed class ArenaSetup
{
    public int Type { get; init; }
    public float[] Args { get; init; } = [];
}

/// <summary>The global tuning values the built systems read and the record leaves unset.</summary>
public sealed class TuningSetup
{
    /// <summary>Experience needed for each player level, from level 1.</summary>
    public float[] LevelExp { get; init; } = [];

    public float PickItemMaxSpeed { get; init; }
    public float PickItemAccumulatedSpeed { get; init; }
    public float PickItemInitialSpeed { get; init; }
    public float PickItemAccel { get; init; }

    /// <summary>How far past the screen the free area reaches: x at the sides, y at the bottom and top.</summary>
    public float[] ScreenReboundExtent { get; init; } = [];

    public float RvoAgentRadiusExtent { get; init; }

    /// <summary>Above 0, ordinary monsters are held back while the frame rate is at or below it.</summary>
    public int LimitTriggerFps { get; init; }

    public int LimitMaxAliveEnemies { get; init; } = 300;
    public bool PreservePartialSpawnWave { get; init; }

    /// <summary>Sprite sheets are drawn as one mesh per sheet instead of instanced quads.</summary>
    public bool UseMeshRenderer { get; init; }
}

public sealed class HeroSetup
{
    public int ModelId { get; init; }

    /// <summary>Ability ids granted once the hero is converted, in order.</summary>
    public int[] Abilities { get; init; } = [];

    public float HpMax { get; init; }
    public float MvSpd { get; init; }

    /// <summary>The attack every hit of the hero's bullets scales its damage by; 0 leaves them harmless.</summary>
    public float Atk { get; init; }
    /// <summary>How far from the hero lying items start flying to it.</summary>
    public float PickRange { get; init; }

    /// <summary>The ability group of the hero's main weapon; 0 names none.</summary>
    public int MainWeaponGroup { get; init; }

    /// <summary>The energy a full hero-skill gauge holds; 0 gives the hero no gauge to fill.</summary>
    public float EnergyMax { get; init; }
}

public sealed class DropGroupSetup
{
    public int Id { get; init; }
    public int[] ItemIds { get; init; } = [];
    public int[] Weights { get; init; } = [];
}

public sealed class WaveDropSetup
{
    /// <summary>The wave row id; monsters the sample spawns itself belong to wave 0.</summary>
    public int Wave { get; init; }

    public int[] Groups { get; init; } = [];
    public int[] Odds { get; init; } = [];
}

/// <summary>A timed-drop row: from StartTime every Cd seconds for Duration seconds, Num[0] copies from drop group Drop[0] with chance Drop[1] per 10000.</summary>
public sealed class TimedDropSetup
{
    public int Id { get; init; }
    public int StartTime { get; init; }
    public int Duration { get; init; }
    public float Cd { get; init; }
    public int[] Num { get; init; } = [];
    public int[] Drop { get; init; } = [];
    public int AreaId { get; init; }
}

public sealed class DropRingSetup
{
    public int Item { get; init; }
    public int Count { get; init; }
    public float Radius { get; init; }
}

/// <summary>Monsters placed evenly on a circle, the first straight above its centre, then clockwise.</summary>
public sealed class RingSetup
{
    public int Count { get; init; }
    public float Radius { get; init; }

    /// <summary>Buff ids each monster of the ring receives.</summary>
    public int[] Buffs { get; init; } = [];
}

public sealed class AttrLimitSetup
{
    public int Id { get; init; }
    public float Min { get; init; }
    public float Max { get; init; }
}
