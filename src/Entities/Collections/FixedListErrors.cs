using System.Diagnostics.CodeAnalysis;

namespace Entities;

/// <summary>Where fixed-capacity lists report overflow; the combat core routes it to its log.</summary>
public static class FixedListErrors
{
    private static readonly HashSet<Type> Reported = new();

    /// <summary>Receives one message per list type that overflowed; replaceable, standard error when unset.</summary>
    public static Action<string>? Warn { get; set; }

    internal static void ReportOverflow(Type listType)
    {
        lock (Reported)
        {
            if (!Reported.Add(listType))
                return;
        }
        string message = $"{FriendlyName(listType)} is full; further items are dropped.";
        if (Warn != null)
            Warn(message);
        else
            Console.Error.WriteLine(message);
    }

    private static string FriendlyName(Type type) =>
        type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] + "<" + type.GetGenericArguments()[0].Name + ">" : type.Name;

    [DoesNotReturn]
    internal static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException($"Index {index} is outside the fixed list of length {length}.");
}
