using System.Globalization;
using Combat.Config.Rows;
using Engine.Content;

namespace Game.Content;

/// <summary>
/// The sample's own checks of its tables, run as they load: asset paths stay inside the content folder (symbolic
/// links included), and the faults the checks find (<see cref="SampleRowChecks"/>) are worded alike. Each refusal is
/// an <see cref="InvalidDataException"/> naming the file, the row and the field, and what to give instead.
/// </summary>
public static class SampleTableChecks
{
    /// <summary>Throws unless <paramref name="path"/>, when given, stays inside the folder of <paramref name="content"/>.</summary>
    public static void AssetPath(SampleContent content, string file, int rowId, string field, string? path) =>
        AssetPath(content, file, rowId.ToString(CultureInfo.InvariantCulture), field, path);

    /// <summary>Throws unless <paramref name="path"/>, when given, stays inside the folder of <paramref name="content"/>.</summary>
    public static void AssetPath(SampleContent content, string file, string row, string field, string? path)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (string.IsNullOrEmpty(path))
            return;
        if (!ContentPath.IsInsideContentFolder(path))
            throw Fault(file, row, field, path, "a path inside the content folder, without '..', a drive or a leading separator");
        if (!content.HasFolder)
            return;
        string root = RealPath(content.Folder);
        string full = RealPath(Path.Combine(content.Folder, path.Replace('\\', '/')));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw Fault(file, row, field, path, "a path whose links resolve inside the content folder");
    }

    /// <summary>A fault of a field outside any row, such as a setting of the battle file.</summary>
    public static InvalidDataException Fault(string file, string field, string value, string expected) =>
        new(string.Format(CultureInfo.InvariantCulture, "{0}: {1} is {2}; give {3}.", file, field, Echo(value), expected));

    /// <summary>A fault of one field of the row keyed <paramref name="row"/> (its id, or the path of a view).</summary>
    public static InvalidDataException Fault(string file, string row, string field, string value, string expected) =>
        new(string.Format(CultureInfo.InvariantCulture, "{0}: row {1}: {2} is '{3}'; give {4}.", file, Echo(row), field, Echo(value), expected));

    /// <summary>A fault of one field of one row.</summary>
    public static InvalidDataException Fault(string file, int rowId, string field, string value, string expected) =>
        Fault(file, rowId.ToString(CultureInfo.InvariantCulture), field, value, expected);

    /// <summary>A value as a message shows it: a long one is cut, so a runaway string never fills the log.</summary>
    public static string Echo(string value) =>
        value.Length <= EchoLength ? value : string.Concat(value.AsSpan(0, EchoLength), "... (", value.Length.ToString(CultureInfo.InvariantCulture), " characters)");

    private const int EchoLength = 48;

    // The path with every symbolic link along it followed, so a link inside the folder cannot lead out of it. A link's
    // target is followed the same way, since its own folders may be links; the depth bounds a loop of links.
    private static string RealPath(string path, int depth = 0)
    {
        if (depth > 40)
            throw new IOException($"'{path}' passes through a loop of symbolic links.");
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full) ?? string.Empty;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.Exists && info.LinkTarget is { } target)
                current = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(Path.GetDirectoryName(current) ?? string.Empty, target), depth + 1);
        }
        return current;
    }
}
