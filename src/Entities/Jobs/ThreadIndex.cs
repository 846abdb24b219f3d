using System.Runtime.CompilerServices;

namespace Entities;

/// <summary>A small dense number per thread, given on first use, so buffers find a thread's stream by index.</summary>
internal static class ThreadIndex
{
    [ThreadStatic] private static int _index;
    private static int _given;

    public static int Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            int index = _index;
            return index != 0 ? index : Assign();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Assign() => _index = Interlocked.Increment(ref _given);
}
