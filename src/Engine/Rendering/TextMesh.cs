using System.Numerics;
using System.Text;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A line of text lying on the arena plane at its view object, centred on it. Every live one is listed in
/// <see cref="All"/>; the backend draws those on active objects. Setting the text from bytes reuses its buffer.
/// </summary>
public sealed class TextMesh : ViewComponent
{
    private static readonly List<TextMesh> Live = new();
    private char[] _text = new char[32];
    private int _length;

    public TextMesh() => Live.Add(this);

    /// <summary>Text meshes not yet destroyed; main thread only.</summary>
    public static IReadOnlyList<TextMesh> All => Live;

    public ReadOnlySpan<char> Text => _text.AsSpan(0, _length);

    /// <summary>World units of the line's height.</summary>
    public float CharacterSize { get; set; } = 0.5f;

    public Vector4 Color { get; set; } = Vector4.One;

    public bool IsVisible => !IsDestroyed && _length > 0 && Owner.ActiveInHierarchy;

    public void SetText(ReadOnlySpan<byte> utf8)
    {
        int needed = Encoding.UTF8.GetMaxCharCount(utf8.Length);
        if (_text.Length < needed)
            _text = new char[needed];
        _length = Encoding.UTF8.GetChars(utf8, _text);
    }

    protected override void OnDestroy() => Live.Remove(this);

    protected internal override ViewComponent? CopyFor(ViewObject target)
    {
        var copy = target.AddComponent<TextMesh>();
        copy.CharacterSize = CharacterSize;
        copy.Color = Color;
        copy._text = (char[])_text.Clone();
        copy._length = _length;
        return copy;
    }
}
