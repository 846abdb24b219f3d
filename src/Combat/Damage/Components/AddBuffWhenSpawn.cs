using Entities;

namespace Combat.Damage.Components;

// A buff the bullet requests once, in its first tick.
public struct AddBuffWhenSpawn : IBufferElement
{
    public int BuffId;
    public byte TargetMode;

    // Chance in percent (1 to 99); any other value always.
    public int RandomValue;

    // Summon ids for target mode 3.
    public FixedList32Bytes<int> ParamValue;
}
