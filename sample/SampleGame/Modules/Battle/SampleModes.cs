using System.Globalization;
using System.Numerics;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Entities;
using Framework.Logging;
using Game.Content;

namespace Game.Modules.Battle;

/// <summary>
/// The outside game's part of the scenario, chapter, tower-defense and summon battles: the settings given before the
/// world is made, what the hero starts with, and the scenario's move to the next wave once a wave has ended.
/// </summary>
public static class SampleModes
{
    /// <summary>Kill kinds the scenario mode counts: ordinary, elite, boss, any.</summary>
    public const int KillKinds = 4;

    /// <summary>The per-battle settings the wave, scenario and chapter steps read when the world is made.</summary>
    public static void BeforeWorld(CombatContext context, BattleSetup setup, SampleResourceLoader loader)
    {
        var modes = setup.Modes;
        var data = context.GameData!;
        data.ID = modes.ChapterId;
        data.FailCount = modes.FailCount;
        if (modes.Wall != null)
        {
            context.DefenseModel = true;
            context.DefenseDamageArea = modes.Wall.Line;
        }
        if (setup.GameMode != GameMode.Scenario)
            return;
        // Scenario waves have their own clocks; the timed schedule does not run them.
        context.MonsterGeneratorDefs.Clear();
        data.WaveCount = 1;
        data.KillDictionary = new int[KillKinds];
        foreach (var row in loader.Waves)
        {
            if (!context.WaveDictionary.TryGetValue(row.Group, out var rows))
                context.WaveDictionary[row.Group] = rows = new List<IMonsterConfigDef>();
            rows.Add(row);
        }
        foreach (var wave in loader.ScenarioWaves)
        {
            context.ScenarioWaveDefs[wave.Id] = wave;
            context.WaveEndCondition[wave.Id] = [.. wave.EndWaveConditions];
        }
    }

    /// <summary>What the hero starts with: its place, its buffs, the zones' reach, the wall it guards and its suit.</summary>
    public static void AfterHero(CombatContext context, BattleSetup setup, Entity hero)
    {
        var modes = setup.Modes;
        var manager = context.World!.Manager;
        if (modes.HeroPosition.Length == 2)
        {
            var at = new Vector2(modes.HeroPosition[0], modes.HeroPosition[1]);
            manager.SetComponent(hero, new LocalTranslation { Value = at });
            manager.GetComponentRef<WorldTransform>(hero).Position = at;
            context.playerPos = at;
        }
        foreach (int buff in modes.HeroBuffs)
            SpawnUtils.AddBuff(manager, buff, hero, new Combat.Common.Components.Instigator { Value = hero }, 0f);
        // The outside game marks the units zones may hurt; the core never does.
        if (modes.ZoneHurtInterval > 0f)
            CombatContextMethodBridge.AddComponent(context, hero, new AreaDamageUser { MaxCd = modes.ZoneHurtInterval });
        if (modes.Wall != null)
            manager.AddComponent(hero, new CityWallHpData { hp = modes.Wall.Hp, maxHp = modes.Wall.Hp, DmgDecRate = modes.Wall.DmgDecRate });
        if (modes.Suit is { } suit)
        {
            var offset = suit.Offset.Length == 2 ? new Vector2(suit.Offset[0], suit.Offset[1]) : Vector2.Zero;
            context.World.GetExistingSystem<EnemySpawnSystem>()!.Enqueue(new SpawnData
            {
                WaveId = suit.WaveId,
                BelongsToPlayer = true,
                Summoner = hero,
                IsEquipSuitWave = true,
                SuitChangeData = new EquipSuitChangeModelData
                {
                    Dur = suit.Dur, MaxDur = suit.Dur, Shield = suit.Shield, Offset = offset, FollowAnimation = suit.FollowAnimation,
                },
            });
        }
    }

    /// <summary>Once a scenario wave has ended, the next wave starts on a fresh clock with fresh kill counts.</summary>
    public static void Update(CombatContext context)
    {
        var data = context.GameData;
        if (data == null || data.Type != GameMode.Scenario || !data.IsWaveEnd() || context.GameResult != 0)
            return;
        int next = data.WaveCount + 1;
        if (!context.WaveDictionary.ContainsKey(next))
            return;
        data.SetScenarioWaveCount(next);
        data.SetWaveEnd(false);
        if (data.KillDictionary != null)
            Array.Clear(data.KillDictionary);
        context.CombatWaveTime = 0f;
        context.CombatTimeScale = 1f;
        context.World?.GetExistingSystem<EnemySpawnSystem>()?.ClearScenarioTime();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Scenario wave {0} starts.", next));
    }
}
