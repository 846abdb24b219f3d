using System.Globalization;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Shooting;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;
using Game.Content;

namespace Game.Modules.Battle;

/// <summary>
/// The outside game's part of a rotating-knife battle: each knife monster is given the knife reward its mind names,
/// kills are logged through the kill messenger, and the fighter whose ring scores highest is named when time is up.
/// </summary>
public sealed class KnifeBattle
{
    private readonly CombatContext _context;
    private readonly EntityQuery _unrewarded;
    private readonly EntityQuery _rings;
    private readonly List<Entity> _scratch = [];
    private bool _named;

    public KnifeBattle(CombatContext context)
    {
        _context = context;
        var manager = context.World!.Manager;
        _unrewarded = manager.Query().Read<RotateKnifeAddOtherWhenDead>().None<RotateKnifeDeadAddKnife>().Build();
        _rings = manager.Query().Read<RotateKnife>().Read<Combat.Common.Components.SourceEntity>().Build();
    }

    /// <summary>
    /// What every battle's loader needs before its templates are built: the drop-group rows that the knives' drops and
    /// the spawn buffs' drops are looked up by, and the messenger that logs the knife kills.
    /// </summary>
    public static void Prepare(SampleResourceLoader loader, BattleSetup setup)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(setup);
        foreach (var group in setup.DropGroups)
        {
            if (!loader.HasConfig<IDropGroupDef>(group.Id))
                loader.With<IDropGroupDef>(new DropGroupRow { Id = group.Id });
        }
        loader.KnifeMessenger = new KillLog();
    }

    public void Update()
    {
        var manager = _context.World!.Manager;
        if (!_unrewarded.IsEmptyIgnoreFilter)
        {
            _unrewarded.ToEntityList(_scratch);
            foreach (var monster in _scratch)
            {
                int count = manager.GetComponent<RotateKnifeAddOtherWhenDead>(monster).AddCount;
                CombatContextMethodBridge.AddComponent(_context, monster, new RotateKnifeDeadAddKnife { AddCount = count });
            }
            _scratch.Clear();
        }
        if (!_named && _context.GameResult != GameStatus.Running)
        {
            _named = true;
            NameWinner();
        }
    }

    private void NameWinner()
    {
        int best = int.MinValue;
        var winner = Entity.Null;
        foreach (var chunk in _rings.Chunks)
        {
            var rings = chunk.Read<RotateKnife>();
            var owners = chunk.Read<Combat.Common.Components.SourceEntity>();
            for (int i = 0; i < rings.Length; i++)
            {
                if (rings[i].KnifeChildCount > best)
                {
                    best = rings[i].KnifeChildCount;
                    winner = owners[i].Value;
                }
            }
        }
        string name = winner == _context.playerEntity ? "the hero" : winner.ToString();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "The knife battle is won by {0} with a knife score of {1}; the hero {2}.",
            name, best, _context.GameResult == GameStatus.PlayerWin ? "wins" : "loses"));
    }

    private sealed class KillLog : IRotateKnifeMessenger
    {
        public void OnKill(Entity instigatorEntity, Entity victimEntity) =>
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Knife kill: {0} felled {1}.", Describe(instigatorEntity), Describe(victimEntity)));

        private static string Describe(Entity entity) =>
            CombatContext.Instance?.playerEntity == entity ? "the hero" : entity.ToString();
    }
}
