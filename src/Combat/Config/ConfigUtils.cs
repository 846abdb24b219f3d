using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Combat.Config;

// Resource paths travel as 32-bit path hashes, a format shared with the outside game, so the hash must match it
// bit for bit: the file name without directory ("/" only) and extension, at most 61 UTF-8 bytes of whole
// characters, folded from the last byte to the first as h = h * 33 + byte from 5381, read as signed.
// The memo tables live for the process and are never cleared; one lock guards them, since every loader and battle of
// the process shares them, on whichever thread it runs.
public static partial class ConfigUtils
{
    private const uint HashSeed = 5381;
    private const int MaxHashedBytes = 61;
    private const int MaxAnimationNameBytes = 29;
    private const string AnimationPlaceholder = "{0}";

    private static readonly Dictionary<string, int> StringToHash = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, string> HashToString = new();
    private static readonly Dictionary<int, AnimationPath> HashToAnimationPath = new();
    private static readonly Lock Tables = new();

    // Two paths with the same file name hash alike and stand for the same resource; the text kept for the hash
    // is the one hashed most recently.
    public static int GetResourcePathHashCode(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (Tables)
        {
            if (StringToHash.TryGetValue(path, out int known))
                return known;
            int hash = HashFileName(path);
            HashToString[hash] = path;
            StringToHash[path] = hash;
            return hash;
        }
    }

    public static string? GetStringFromHash(int hash)
    {
        lock (Tables)
            return HashToString.GetValueOrDefault(hash);
    }

    // The hash of an animation name: its UTF-8 bytes folded like a file name, without cutting.
    public static int GetAnimationNameHash(ReadOnlySpan<byte> animUtf8)
    {
        CheckAnimationName(animUtf8);
        return Fold(animUtf8);
    }

    // The path hash of one animation of a sprite-sheet model: the template path, hashed earlier with
    // GetResourcePathHashCode, with "{0}" replaced by the animation name. Each (template, name) pair is
    // formatted once per process and the result registered as a path of its own.
    public static int GetAnimationPathHash(int templateHash, ReadOnlySpan<byte> animUtf8)
    {
        CheckAnimationName(animUtf8);
        string template = GetStringFromHash(templateHash) ?? ThrowUnknownTemplate(templateHash);
        int nameHash = Fold(animUtf8);
        int key = unchecked(nameHash + 31 * TextHash(template));

        // Keys of different pairs can collide, so a hit is only taken when the pair matches; a colliding pair
        // takes the slot over instead of borrowing another animation's path.
        AnimationPath? cached;
        lock (Tables)
        {
            if (!HashToAnimationPath.TryGetValue(key, out cached) || !cached.Matches(template, animUtf8))
            {
                string name = Encoding.UTF8.GetString(animUtf8);
                cached = new AnimationPath(template, animUtf8.ToArray(), template.Replace(AnimationPlaceholder, name, StringComparison.Ordinal));
                HashToAnimationPath[key] = cached;
            }
        }
        return GetResourcePathHashCode(cached.Path);
    }

    private static int HashFileName(string path)
    {
        ReadOnlySpan<char> name = path.AsSpan(path.LastIndexOf('/') + 1);
        int dot = name.LastIndexOf('.');
        if (dot >= 0)
            name = name[..dot];

        Span<byte> bytes = stackalloc byte[MaxHashedBytes];
        int length = 0;
        // Whole characters only, so a multi-byte character is never split at the cut.
        foreach (var rune in name.EnumerateRunes())
        {
            int size = rune.Utf8SequenceLength;
            if (length + size > MaxHashedBytes)
                break;
            rune.EncodeToUtf8(bytes[length..]);
            length += size;
        }
        return Fold(bytes[..length]);
    }

    private static int Fold(ReadOnlySpan<byte> bytes)
    {
        uint h = HashSeed;
        for (int i = bytes.Length - 1; i >= 0; i--)
            h = unchecked(h * 33 + bytes[i]);
        return unchecked((int)h);
    }

    // FNV-1a over the UTF-16 code units: stable across runs, unlike string.GetHashCode.
    private static int TextHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text)
            h = unchecked((h ^ c) * 16777619);
        return unchecked((int)h);
    }

    private static void CheckAnimationName(ReadOnlySpan<byte> animUtf8)
    {
        if (animUtf8.Length > MaxAnimationNameBytes)
            ThrowNameTooLong(animUtf8.Length);
    }

    [DoesNotReturn]
    private static void ThrowNameTooLong(int length) =>
        throw new ArgumentException(
            $"An animation name of {length} UTF-8 bytes is longer than {MaxAnimationNameBytes}; pass the bytes of the animation's fixed-capacity name.",
            "animUtf8");

    [DoesNotReturn]
    private static string ThrowUnknownTemplate(int templateHash) =>
        throw new ArgumentException(
            $"Template hash {templateHash} was never produced in this process; hash the template path with GetResourcePathHashCode first.",
            nameof(templateHash));

    private sealed record AnimationPath(string Template, byte[] Name, string Path)
    {
        public bool Matches(string template, ReadOnlySpan<byte> name) =>
            string.Equals(Template, template, StringComparison.Ordinal) && name.SequenceEqual(Name);
    }
}
