/*
 * Lets the player catch flying bullets. It picks the bullets that are old and near enough, takes
 * one snapshot of the player-side shooters, then ends each caught bullet and works through its
 * entries, which can refill shooters and spawn templates. The end tags and refilled records go
 * into the caller's command buffer, so nothing read during the step shows them yet.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Damage;

public sealed partial class BulletDamageSystem
{
    // A catchable bullet comes back only after flying this long.
    private const float CatchAfterSeconds = 1f;
    /// <summary>
    /// Compared with a squared distance, which saves the root; the edge counts as caught. An offset
    /// of (0.5, 0.5) gives 0.5 and is caught, (1, 0.5) gives 1.25 and is not.
    /// </summary>
    private const float CatchRadiusSq = 1f;

    /// <summary>
    /// This list and the next two are filled from the same query, so one index names the same
    /// shooter in all three.
    /// </summary>
    private readonly List<BulletShooterData> _playerShooterRecords = [];
    private readonly List<IdData> _playerShooterIds = [];
    private readonly List<Entity> _playerShooters = [];

    /// <summary>
    /// Ends the catchable bullets within reach of the player and carries out their catch entries. Every refill writes
    /// the shooter's record as it stood when the step began, so two catches in one tick refill a volley once.
    /// </summary>
    private void CatchByPlayer(CombatContext context, CommandBuffer commands)
    {
        _scratch.Clear();
        foreach (var chunk in _catch.Chunks)
        {
            var positions = chunk.Read<LocalTranslation>();
            var data = chunk.Read<BulletData>();
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
            {
                if (data[i].lifetime >= CatchAfterSeconds
                    && Vector2.DistanceSquared(context.playerPos, positions[i].Value) <= CatchRadiusSq)
                    _scratch.Add(entities[i]);
            }
        }
        if (_scratch.Count == 0)
            return;
        _playerSide.ToComponentList(_playerShooterRecords);
        _playerSide.ToComponentList(_playerShooterIds);
        _playerSide.ToEntityList(_playerShooters);
        var translations = Manager.GetComponentLookup<LocalTranslation>(readOnly: true);
        var stats = Manager.GetComponentLookup<StatBasic>(readOnly: true);
        foreach (var bullet in _scratch)
        {
            // The bullet ends even when it has no catch entries. Disabled also takes it out of hit
            // collection, which passes over disabled bullets.
            commands.AddComponent<DyingTag>(bullet);
            commands.AddComponent<BulletFinished>(bullet);
            commands.AddComponent<Disabled>(bullet);
            if (!Manager.TryGetBuffer<CatchByPlayer>(bullet, out var entries, readOnly: true))
                continue;
            // A bullet with catch entries must carry BelongsToAbility, which is read unchecked;
            // Instigator is optional and falls back to its default.
            int ability = Manager.GetComponent<BelongsToAbility>(bullet).Id;
            var instigator = Manager.HasComponent<Instigator>(bullet) ? Manager.GetComponent<Instigator>(bullet) : default;
            for (int e = 0; e < entries.Length; e++)
            {
                var entry = entries[e];
                if (entry.ResetShooterCd)
                    RefillShooters(commands, entry, ability);
                for (int s = 0; s < entry.Spawn.Length; s++)
                {
                    SpawnUtils.Spawn(Manager, commands, entry.Spawn[s], new SourceEntity(context.playerEntity), instigator, translations,
                        stats, context.PrefabStore, context.AbilityBuffs, Vector2.Zero);
                }
            }
        }
    }

    private void RefillShooters(CommandBuffer commands, in CatchByPlayer entry, int ability)
    {
        for (int i = 0; i < _playerShooters.Count; i++)
        {
            var record = _playerShooterRecords[i];
            // Listed shooter ids decide alone; only an empty list falls back to the shooters that
            // share the bullet's ability.
            bool matches = entry.ShooterIds.Length > 0
                ? entry.ShooterIds.Contains(record.bulletShooterDefId)
                : _playerShooterIds[i].ID == ability;
            if (!matches)
                continue;
            record.shootCd = 0f;
            // Changes a copy, not the list. With 3 of 6 rounds left, two catches both record 4,
            // and a full clip stays at 6. The whole record is written, so playback also overwrites
            // other changes made to it since the snapshot.
            record.remainingAmmo = Math.Min(record.remainingAmmo + 1, record.clipCapacity);
            commands.SetComponent(_playerShooters[i], record);
        }
    }
}
