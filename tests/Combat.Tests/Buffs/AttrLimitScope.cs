using Combat.Buffs;

namespace Combat.Tests.Buffs;

// The limit table is process-wide: tests that write it belong to the process-wide state's collection, so they never
// run side by side, and each puts back the entries it set to (0, 0), the value of an entry never set.
public sealed class AttrLimitScope : IDisposable
{
    private readonly List<int> _ids = new();

    public AttrLimitScope Set(int id, float min, float max)
    {
        StatUtils.InitAttrLimit(id, min, max);
        _ids.Add(id);
        return this;
    }

    public void Dispose()
    {
        foreach (int id in _ids)
            StatUtils.InitAttrLimit(id, 0f, 0f);
    }
}
