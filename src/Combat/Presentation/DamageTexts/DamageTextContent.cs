/*
 * Collects a number's characters one byte at a time into a fixed inline buffer, so passing the
 * text around needs no heap memory. The bytes are read back through AsBytes, which spans only the
 * part filled so far.
 */
using System.Runtime.CompilerServices;

namespace Combat.Presentation.DamageTexts;

/// <summary>The text of one number: up to <see cref="Capacity"/> single-byte characters, held by value.</summary>
public struct DamageTextContent
{
    public const int Capacity = 30;

    private Bytes _bytes;
    private byte _length;

    public readonly int Length => _length;

    [System.Diagnostics.CodeAnalysis.UnscopedRef]
    public readonly ReadOnlySpan<byte> AsBytes() => ((ReadOnlySpan<byte>)_bytes)[.._length];

    public void Add(byte character)
    {
        // Checked before the write, so a 31st character throws and leaves the 30 already held
        // unchanged.
        if (_length >= Capacity)
            ThrowFull();
        _bytes[_length++] = character;
    }

    public static DamageTextContent From(string ascii)
    {
        var content = new DamageTextContent();
        foreach (char c in ascii)
            content.Add((byte)c);
        return content;
    }

    public override readonly string ToString() => System.Text.Encoding.UTF8.GetString(AsBytes());

    private static void ThrowFull() =>
        throw new InvalidOperationException($"A damage text holds at most {Capacity} bytes; shorten the text.");

    [InlineArray(Capacity)]
    private struct Bytes
    {
        private byte _first;
    }
}
