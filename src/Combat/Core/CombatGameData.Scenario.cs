/*
 * Keeps the scenario side of the battle record: wave number, waves seen, wave-end flag, chosen
 * equipment and wave-end choices. These are separate pieces of state, so moving to a new wave
 * takes a call for each one that should change; only AddScenarioWave also resets another, the
 * choice counts.
 */
using Framework.Logging;

namespace Combat.Core;

public sealed partial class CombatGameData
{
    // The wave number never goes back.
    public void SetScenarioWaveCount(int waveCount)
    {
        if (waveCount >= WaveCount)
            WaveCount = waveCount;
    }

    public int GetWaveCount() => WaveCount;

    // A wave seen for the first time starts a fresh count of wave-end choices.
    public void AddScenarioWave(int waveCount)
    {
        // A repeated wave must return before the clear below, or the choices already counted for
        // it would be lost.
        if (ScenarioShowSelect.Contains(waveCount))
            return;
        ScenarioShowSelect.Add(waveCount);
        ScenarioEndSelect?.Clear();
    }

    /// <summary>
    /// Answers whether the wave was recorded by AddScenarioWave; the flag behind IsWaveEnd plays no
    /// part.
    /// </summary>
    public bool IsScenarioEnd(int waveCount) => ScenarioShowSelect.Contains(waveCount);

    public List<int> GetShowScenario() => ScenarioShowSelect;

    public void SetWaveEnd(bool isEnd) => WaveEndState = isEnd ? 1 : 0;

    public bool IsWaveEnd() => WaveEndState == 1;

    public int GetWaveState() => WaveEndState;

    public List<ScenarioSelectItem> GetScenarioSelectItems() => ScenarioSelectEquip;

    // An empty or missing list would wipe the choices made so far, so it is ignored.
    public void SetEquip(List<ScenarioSelectItem>? items)
    {
        // Keeps the given list itself, so ReplaceScenarioEquip later writes into the caller's
        // list.
        if (items is { Count: > 0 })
            ScenarioSelectEquip = items;
    }

    public void ReplaceScenarioEquip(int oldId, int newId, int type)
    {
        for (int i = 0; i < ScenarioSelectEquip.Count; i++)
        {
            var item = ScenarioSelectEquip[i];
            // Id and type must both match, and only the first match is replaced, in its own
            // position.
            if (item.DefId == oldId && item.UpLvType == type)
            {
                ScenarioSelectEquip[i] = new ScenarioSelectItem(newId, type, 0, 0);
                return;
            }
        }
        Log.Error(string.Format("剧本没有找到要替换得装备,Id:{0}", oldId));
    }

    public void AddScenarioEndWaveSelect(int type)
    {
        // Null means not set and is refused, while an empty list is ready to count: types 2, 2, 3
        // give (2, 2) and (3, 1).
        if (ScenarioEndSelect == null)
        {
            Log.Warn($"ScenarioEndSelect is not set; the wave-end choice of type {type} is not counted.");
            return;
        }
        CountUp(ScenarioEndSelect, type);
    }
}
