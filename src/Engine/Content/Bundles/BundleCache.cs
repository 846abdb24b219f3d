namespace Engine.Content;

/// <summary>
/// Downloaded content under one folder: each bundle at "bundles/{name}/{hash}", so a new version of a bundle never
/// overwrites the one in use and a bundle is found by what it holds, not by the address it came from; and the remote
/// catalog last taken, with its hash and the hash of the built-in catalog it was taken over, under "catalogs/". Names
/// and hashes are checked before they become paths.
/// Nothing enters the cache before it is whole and checked: downloads gather in a partial file beside their entry.
/// </summary>
public sealed class BundleCache
{
    private const string RemoteCatalogFile = "remote.json";
    private const string RemoteHashFile = "remote.hash";
    private const string RemoteBaseFile = "remote.base";
    private const string PartialSuffix = ".part";

    public BundleCache(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>The file of a cached bundle; it may not exist yet.</summary>
    public string BundlePath(string bundleName, string hash)
    {
        if (!CatalogDocument.IsPlainFileName(bundleName))
            throw new ArgumentException($"'{bundleName}' is not a plain file name and cannot name a cached bundle.", nameof(bundleName));
        if (!CatalogDocument.IsHash(hash))
            throw new ArgumentException($"'{hash}' is not a bundle hash (64 lowercase hexadecimal digits).", nameof(hash));
        return ContentPath.Resolve(Folder, "bundles/" + bundleName + "/" + hash);
    }

    /// <summary>
    /// Where a download of the bundle gathers its bytes before they are checked: beside the entry, so the move into
    /// place stays on one disk, and under a fixed name, so a download cut off by a kill is continued at the next start.
    /// </summary>
    public string PartialPath(string bundleName, string hash)
    {
        string path = BundlePath(bundleName, hash) + PartialSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// Moves a checked download into place as the bundle's entry, whole or not at all, and drops the older versions of
    /// the bundle, which are of no use once a newer one is in.
    /// </summary>
    public void CommitBundle(string bundleName, string hash, string partialPath)
    {
        string path = BundlePath(bundleName, hash);
        File.Move(partialPath, path, overwrite: true);
        foreach (string other in Directory.EnumerateFiles(Path.GetDirectoryName(path)!))
        {
            if (!string.Equals(other, path, StringComparison.Ordinal) && !other.StartsWith(path, StringComparison.Ordinal))
                File.Delete(other);
        }
    }

    /// <summary>Removes a cached bundle's entry and its partial download; nothing happens when neither exists.</summary>
    public void RemoveBundle(string bundleName, string hash)
    {
        string path = BundlePath(bundleName, hash);
        File.Delete(path);
        File.Delete(path + PartialSuffix);
    }

    /// <summary>The lowercase hexadecimal SHA-256 of a file, read in pieces.</summary>
    public static string HashOfFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
    }

    /// <summary>
    /// The remote catalog last taken, its hash and the hash of the built-in catalog it was taken over (none for a
    /// cache written before that was kept), or none.
    /// </summary>
    public (byte[] Catalog, string Hash, string? BuiltInHash)? ReadRemoteCatalog()
    {
        string catalog = Path.Combine(Folder, "catalogs", RemoteCatalogFile);
        string hash = Path.Combine(Folder, "catalogs", RemoteHashFile);
        string builtIn = Path.Combine(Folder, "catalogs", RemoteBaseFile);
        if (!File.Exists(catalog) || !File.Exists(hash))
            return null;
        return (File.ReadAllBytes(catalog), File.ReadAllText(hash).Trim(), File.Exists(builtIn) ? File.ReadAllText(builtIn).Trim() : null);
    }

    /// <summary>Forgets the remote catalog last taken, so the next update check reports a change; bundles stay.</summary>
    public void ForgetRemoteCatalog()
    {
        // The hash goes first: a catalog without its hash is never taken.
        string folder = Path.Combine(Folder, "catalogs");
        File.Delete(Path.Combine(folder, RemoteHashFile));
        File.Delete(Path.Combine(folder, RemoteBaseFile));
        File.Delete(Path.Combine(folder, RemoteCatalogFile));
    }

    /// <summary>The hash of the remote catalog last taken, or none in a fresh cache.</summary>
    public string? RemoteCatalogHash
    {
        get
        {
            string hash = Path.Combine(Folder, "catalogs", RemoteHashFile);
            return File.Exists(hash) ? File.ReadAllText(hash).Trim() : null;
        }
    }

    public void StoreRemoteCatalog(byte[] catalog, string hash, string builtInHash)
    {
        // The catalog goes first: a hash without its catalog would claim a version the cache does not hold.
        string folder = Path.Combine(Folder, "catalogs");
        Directory.CreateDirectory(folder);
        File.Delete(Path.Combine(folder, RemoteHashFile));
        WriteWhole(Path.Combine(folder, RemoteCatalogFile), catalog);
        WriteWhole(Path.Combine(folder, RemoteBaseFile), System.Text.Encoding.UTF8.GetBytes(builtInHash));
        WriteWhole(Path.Combine(folder, RemoteHashFile), System.Text.Encoding.UTF8.GetBytes(hash));
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temporary = path + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
