/*
 * Handles effect ids for attribute listeners, ghost effects and buff states, near the end of the
 * chain in ApplyChain. TryListenersAndStates finds the table with a row for the id, then either
 * records the components itself or leaves the reading of packed values to a helper: ParseGhost
 * reads a text and falls back to defaults, while AddBuffStates reads a number list and throws when
 * it is malformed.
 */
using System.Globalization;
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Config.Rows;
using Entities;
using Framework.Logging;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    private sealed partial class BuffEffectBuilder
    {
        /// <summary>
        /// Opaque cyan, used when a ghost row gives no readable colour.
        /// </summary>
        private static readonly Vector4 DefaultGhostColor = new(0f, 1f, 1f, 1f);

        private bool TryListenersAndStates(int id)
        {
            if (_loader.TryGetConfig<IBuffAttrListenerDef>(id, out var listener))
            {
                // A listener needs both parts: the component that marks the buff and an entry in
                // the same BuffSpawn buffer type that SpawnPass uses. The drop group, summon and
                // player fields are left unset here.
                ecb.AddComponent(entity, default(BuffAttrChangedListener));
                owner.AddBuffer<BuffSpawn>(entity, ecb, manager).Add(new BuffSpawn
                {
                    SpawnId = FixedLists.Ints32(listener.Spawn, "Spawn", listener.Id),
                    Trigger = TriggerRecord.CreateFromConfig(listener.SpawnCondition),
                    CdMax = listener.Cd,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffAddGhostEffectDef>(id, out var ghost))
            {
                ecb.AddComponent(entity, ParseGhost(ghost.Value));
                return true;
            }
            if (_loader.TryGetConfig<IBuffAddBuffStateDef>(id, out var states))
            {
                AddBuffStates(states);
                return true;
            }
            return false;
        }

        // Colour, interval, duration and count separated by ","; a missing or unreadable item takes its default.
        private static BuffAddGhostEffectData ParseGhost(string? value)
        {
            // Items are read by position, so an empty one still holds its place: in ",0.5,,3" the
            // interval becomes 0.5, the duration stays 0.6 and the count becomes 3. A null or
            // empty text gives no items and keeps the defaults. Numbers are parsed with the
            // invariant culture, so the decimal point does not depend on the machine's settings.
            string[] items = string.IsNullOrEmpty(value) ? [] : value.Split(',');
            var ghost = new BuffAddGhostEffectData { Color = DefaultGhostColor, Interval = 0.2f, Dur = 0.6f };
            if (items.Length > 0 && HtmlColor.TryParse(items[0], out var color))
                ghost.Color = color;
            if (items.Length > 1 && float.TryParse(items[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float interval))
                ghost.Interval = interval;
            if (items.Length > 2 && float.TryParse(items[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float duration))
                ghost.Dur = duration;
            if (items.Length > 3 && int.TryParse(items[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
                ghost.Count = count;
            return ghost;
        }

        // Value holds (buff id, value) pairs; a configured 0 turns the switches on.
        private void AddBuffStates(IBuffAddBuffStateDef states)
        {
            int[] values = states.Value;
            // Checked before the loop, which reads values[i + 1] and would run past the end on an
            // odd count. An empty list passes and gives an empty set of states.
            if (values.Length % 2 != 0)
                throw new InvalidOperationException($"Buff state row {states.Id} lists {values.Length} values; give (buff id, value) pairs.");
            var entries = default(FixedList64Bytes<AddBuffState>);
            for (int i = 0; i < values.Length; i += 2)
            {
                // The fixed list cannot grow. The first pair that does not fit logs one error and
                // ends the loop, so the pairs before it are kept in order.
                if (!entries.TryAdd(new AddBuffState { BuffId = values[i], Type = states.Type, Value = values[i + 1] }))
                {
                    Log.Error($"Value of row {states.Id} lists {values.Length / 2} buff states; the template keeps the first {FixedList64Bytes<AddBuffState>.Capacity}.");
                    break;
                }
            }
            // EnableType 0 records BuffAddBuffState and 1 records BuffResetBuffState, both from
            // the same pairs. Another value adds nothing, though the caller still reports the id
            // as taken.
            if (states.EnableType == 0)
                ecb.AddComponent(entity, new BuffAddBuffState { AddStateData = entries, AutoRemove = states.AutoRemoveBuff == 0 });
            else if (states.EnableType == 1)
                ecb.AddComponent(entity, new BuffResetBuffState { CheckSource = states.CheckSource == 0, ResetStateData = entries, AutoRemove = states.AutoRemoveBuff == 0 });
        }
    }
}
