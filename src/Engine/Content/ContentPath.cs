namespace Engine.Content;

/// <summary>
/// Keeps addresses and locations inside the content folder: a relative, "/"-or-"\"-separated path without ".."
/// segments, drive letters or a leading separator.
/// </summary>
public static class ContentPath
{
    public static bool IsInsideContentFolder(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
            return false;
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':'))
            return false;
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..")
                return false;
        }
        return true;
    }

    /// <summary>Throws for a path that could leave the content folder.</summary>
    public static void EnsureInsideContentFolder(string path, string paramName)
    {
        if (!IsInsideContentFolder(path))
            throw new ArgumentException(
                $"'{path}' points outside the content folder; use a relative path without '..', a drive or a leading separator.", paramName);
    }

    /// <summary>The full file path of a content-relative path under <paramref name="contentRoot"/>.</summary>
    public static string Resolve(string contentRoot, string relativePath)
    {
        EnsureInsideContentFolder(relativePath, nameof(relativePath));
        string root = Path.GetFullPath(contentRoot);
        string full = Path.GetFullPath(Path.Combine(root, relativePath.Replace('\\', '/')));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' resolves outside the content folder {root}; use a path inside it.", nameof(relativePath));
        return full;
    }
}
