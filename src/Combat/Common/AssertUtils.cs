using System.Diagnostics.CodeAnalysis;

namespace Combat.Common;

public static class AssertUtils
{
    public static void AssertTrue([DoesNotReturnIf(false)] bool condition, string message)
    {
        if (!condition)
            Throw(message);
    }

    // Marks a path that only a broken build or broken content can reach.
    [DoesNotReturn]
    public static void ThrowIfEditor(string message) => Throw(message);

    [DoesNotReturn]
    private static void Throw(string message) => throw new InvalidOperationException(message);
}
