namespace Engine.Content;

/// <summary>
/// Resources shipped inside the program, found by name without extension; on the desktop the files of a
/// "Resources" folder beside it. Names stay inside that folder.
/// </summary>
public static class ShippedResources
{
    private static string? _root;

    public static string Root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set => _root = value;
    }

    /// <summary>The resource of that name as bytes, or none; of several files with that name the first in ordinal order wins.</summary>
    public static TextAsset? LoadText(string name)
    {
        ContentPath.EnsureInsideContentFolder(name, nameof(name));
        string full = Path.Combine(Root, name);
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder))
            return null;
        string fileName = Path.GetFileName(full);
        string? match = null;
        foreach (var file in Directory.EnumerateFiles(folder, fileName + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(file) == fileName && (match == null || string.CompareOrdinal(file, match) < 0))
                match = file;
        }
        return match == null ? null : new TextAsset(name, File.ReadAllBytes(match));
    }
}
