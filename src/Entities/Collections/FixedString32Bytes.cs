using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;

namespace Entities;

/// <summary>
/// UTF-8 text stored inline in 32 bytes: at most 29 bytes of text. Longer text is cut at the last whole character
/// that fits.
/// </summary>
public struct FixedString32Bytes : IEquatable<FixedString32Bytes>
{
    public const int MaxBytes = 29;
    private ushort _length;
    private Bytes30 _bytes;

    [InlineArray(30)]
    private struct Bytes30 { private byte _first; }

    public FixedString32Bytes(string text)
    {
        _length = 0;
        _bytes = default;
        Span<byte> encoded = stackalloc byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
        int n = Encoding.UTF8.GetBytes(text, encoded);
        if (n > MaxBytes)
        {
            n = MaxBytes;
            // Step back to a character boundary: continuation bytes are 10xxxxxx.
            while (n > 0 && (encoded[n] & 0xC0) == 0x80)
                n--;
        }
        encoded[..n].CopyTo(_bytes);
        _length = (ushort)n;
    }

    public readonly int Length => _length;

    public readonly bool IsEmpty => _length == 0;

    /// <summary>The text's UTF-8 bytes.</summary>
    [UnscopedRef]
    public ReadOnlySpan<byte> AsBytes() => ((ReadOnlySpan<byte>)_bytes)[.._length];

    public static implicit operator FixedString32Bytes(string text) => new(text);

    public readonly bool Equals(FixedString32Bytes other)
    {
        var a = this;
        return a.AsBytes().SequenceEqual(other.AsBytes());
    }

    public readonly bool Equals(string text) => Equals(new FixedString32Bytes(text));

    public override readonly bool Equals(object? obj) => obj is FixedString32Bytes other && Equals(other);

    public override readonly int GetHashCode()
    {
        var copy = this;
        var hash = new HashCode();
        hash.AddBytes(copy.AsBytes());
        return hash.ToHashCode();
    }

    public override readonly string ToString()
    {
        var copy = this;
        return Encoding.UTF8.GetString(copy.AsBytes());
    }
}
