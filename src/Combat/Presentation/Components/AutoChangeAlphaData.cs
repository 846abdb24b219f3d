/*
 * A one-way alpha fade that CompanionGameObjectSpawnSystem advances and removes once nowTime
 * passes dur.
 */
namespace Combat.Presentation.Components;

public struct AutoChangeAlphaData
{
    public float min;
    public float max;

    // Seconds.
    public float dur;
    /// <summary>
    /// True runs min to max, false max to min: 0 to 1 over 2 s gives 0.5 at 1 s.
    /// </summary>
    public bool isAdd;
    public float nowTime;
}
