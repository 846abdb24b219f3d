using System.Globalization;
using System.Security;
using Engine.Diagnostics;

namespace Framework.Assemblies;

/// <summary>
/// Keeps downloaded code from going back to an older build: a signed manifest whose version is below the program's
/// built-in minimum, or below the newest version this install has loaded, is refused. The newest loaded version is
/// kept in one small file; a file that cannot be read counts as none, and is told once as a warning.
/// </summary>
public sealed class CodeVersionGuard
{
    /// <param name="recordPath">The file that keeps the newest loaded version; made when first written.</param>
    /// <param name="minimumVersion">The oldest version the program takes, whatever this install has loaded.</param>
    public CodeVersionGuard(string recordPath, long minimumVersion)
    {
        ArgumentException.ThrowIfNullOrEmpty(recordPath);
        RecordPath = Path.GetFullPath(recordPath);
        MinimumVersion = minimumVersion;
    }

    public string RecordPath { get; }

    public long MinimumVersion { get; }

    /// <summary>The newest version recorded as loaded; 0 when none is.</summary>
    public long NewestLoaded => ReadNewest(warn: true);

    /// <summary>Throws a <see cref="SecurityException"/> naming both versions when <paramref name="manifest"/> is older than allowed.</summary>
    public void EnsureNotOlder(SignedAssemblyManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (manifest.Version < MinimumVersion)
            throw new SecurityException(
                $"The code's signed manifest has version {manifest.Version}, older than {MinimumVersion}, the oldest this program takes; an older build's code is refused. Update the content, or the program.");
        long newest = NewestLoaded;
        if (manifest.Version < newest)
            throw new SecurityException(
                $"The code's signed manifest has version {manifest.Version}, older than version {newest} that this install has loaded; an older build's code is refused. Serve the newer code.");
    }

    /// <summary>Records <paramref name="version"/> as loaded when it is newer than the record; written whole or not at all.</summary>
    public void RecordLoaded(long version)
    {
        if (version <= ReadNewest(warn: false))
            return;
        string folder = Path.GetDirectoryName(RecordPath)!;
        Directory.CreateDirectory(folder);
        string temporary = RecordPath + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllText(temporary, version.ToString(CultureInfo.InvariantCulture));
        File.Move(temporary, RecordPath, overwrite: true);
    }

    private long ReadNewest(bool warn)
    {
        string text;
        try
        {
            if (!File.Exists(RecordPath))
                return 0;
            text = File.ReadAllText(RecordPath).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (warn)
                EngineLog.LogWarning($"The record of loaded code versions {RecordPath} cannot be read ({e.Message}); it counts as none.");
            return 0;
        }
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long version))
            return version;
        if (warn)
            EngineLog.LogWarning($"The record of loaded code versions {RecordPath} holds no version; it counts as none.");
        return 0;
    }
}
