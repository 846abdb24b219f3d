using System.Globalization;
using System.Text;
using Engine.Content;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Network;
using Engine.Scene;
using Engine.Storage;
using Framework.Logging;
using Platform.Analytics;
using Platform.Api;
using Platform.Config;
using Platform.Streaming;
using Shell.Localization;

namespace Shell;

public sealed partial class Init
{
    /// <summary>The primary key the content system gives the location of the remote catalog's hash file.</summary>
    public static readonly string CatalogHashName = BundleContentSystem.RemoteCatalogHashKey;

    public const string DownloadErrorEvent = "download_res_error";

    /// <summary>The start of the error a failed catalog check raises, before the catalog address and the cause.</summary>
    public const string CatalogCheckFailed = "检查资源更新失败: ";

    /// <summary>The folder of the persistent folder that holds the downloaded content.</summary>
    public const string ContentCacheFolderName = "content-cache";
    public const int CatalogQueryTries = 3;
    public const int CatalogQueryWaitMs = 500;

    private const string QueryPlatformName = "Android";
    private const int ContentRequestTimeoutSeconds = 60;
    private const int LanguageBundleMinLength = 48;

    // The game texts' current locale, as their holder keeps it in the preferences.

    /// <summary>The local bundle list: bundle file names exactly as read, empty pieces included.</summary>
    internal List<string> _localBundles = new();

    /// <summary>An optional hook that may name the content lists by key; nothing sets it by default.</summary>
    public static Func<string, string?>? GetChannelPropertyDelegate { get; set; }

    /// <summary>The streaming asset that lists the shipped bundles.</summary>
    public static string LocalBundleFileName => GetChannelPropertyDelegate?.Invoke("localBundleFileName") ?? ContentPacker.LocalBundleListName;

    /// <summary>
    /// Seconds one try of the catalog query may wait for its next byte. Without a limit a stalled endpoint would hold
    /// the boot for good; a try that runs out counts as a failed one.
    /// </summary>
    public static int CatalogQueryTimeoutSeconds { get; set; } = 10;

    /// <summary>The longest answer of the catalog query taken, in bytes; a longer one is cut off and counts as a failed try.</summary>
    public static long CatalogQueryMaxBytes { get; set; } = 4L << 20;

    /// <summary>
    /// The content system the update works on; when none is set, the set-up makes one over the shipped bundles, a
    /// cache under the persistent folder and the effective catalog address, and installs it.
    /// </summary>
    public static BundleContentSystem? Content { get; set; }

    /// <summary>
    /// Asks the configured endpoint for the catalog base address of this build, channel and platform. An answer
    /// that is an absolute https address (or http of this machine) without user information, query or fragment becomes
    /// the one-shot catalog address and turns review mode on; any other answer counts as none. Never fails.
    /// </summary>
    public async Task GetRemoteCatalogUrl()
    {
        var config = GlobalConfig.Production;
        string endpoint = config?.getRemoteCatalogUrl ?? "";
        if (string.IsNullOrEmpty(endpoint))
        {
            SetProgressVisible(true);
            return;
        }
        int channel = config!.channel;
        string answer = RemoteAddress.IsAllowed(endpoint)
            ? await QueryCatalogUrl(endpoint, channel)
            : Refused(endpoint);
        if (answer.Length > 0 && (!RemoteAddress.IsAllowedBase(answer) || BundleContentSystem.RefusalOfRemoteBase(answer) != null))
        {
            Log.Warn("[Init] The catalog query answered " + LogText.Of(UrlRedaction.Redact(answer))
                + ", which is not an absolute https address (or http of this machine) without user information or query; it is not used.");
            answer = "";
        }
        if (answer.Length == 0)
        {
            IsReview = false;
            SetProgressVisible(true);
            return;
        }
        GlobalConfig.RemoteCatalogUrlOverrideOnce = answer;
        IsReview = true;
        if (channel >= 2001)
            SetProgressVisible(false);

        static string Refused(string endpoint)
        {
            Log.Error("failed to get remoteCatalog.", new InvalidOperationException(
                "The catalog query endpoint " + RemoteAddress.WithoutCredentials(endpoint) + " is refused: it is asked over https, or over http on this machine only."));
            return "";
        }
    }

    /// <summary>Reads the list of shipped bundles, which are never downloaded; nothing is read with a local catalog.</summary>
    public async Task EnsureLocalBundleList()
    {
        _localBundles = new List<string>();
        if (GlobalConfig.Production?.useLocalCatalog == true)
            return;
        var done = new TaskCompletionSource<object?>();
        // A one-shot object under the boot object carries the runner, so it goes as soon as the read ends.
        var host = new ViewObject("EnsureLocalBundleList");
        host.SetParent(Owner);
        var runner = host.AddComponent<CoroutineRunner>();
        runner.Work = StreamingAssetsReader.ReadCo(runner, LocalBundleFileName, null);
        runner.Done = value => done.TrySetResult(value);
        runner.Run();
        object? read;
        try
        {
            read = await done.Task;
        }
        finally
        {
            host.Destroy();
        }
        if (read is TextReader reader)
        {
            string text;
            using (reader)
                text = reader.ReadToEnd();
            _localBundles.AddRange(text.Split(';'));
        }
        else
        {
            Log.Info("no local bundles");
        }
    }

    /// <summary>
    /// Starts the content system, then checks the catalogs, updates the changed ones and downloads the missing remote
    /// bundles (or, with a local catalog, preloads the configured labels), with step reports and byte counts.
    /// </summary>
    public async Task UpdateContent()
    {
        EnsureRemoteCatalogAddress();
        await InitializeContentSystem();
        var content = Content!;
        var config = GlobalConfig.Production ?? throw new InvalidOperationException("The global configuration is not loaded; load it before the content update.");
        if (config.useLocalCatalog)
        {
            await PreloadContent();
            return;
        }

        Log.Info("[Init] Checking updates: " + UrlRedaction.Redact(GlobalConfig.RemoteCatalogUrl + "/" + config.remoteCatalogName));
        List<string>? changed;
        try
        {
            ReportStep(InitSteps.UpdateChecking, true, "");
            SetMessage(LanguageTexts.Text(5));
            content.InternalIdTransformFunc = InternalIdTransformFunc;
            changed = await RunWithRetry(nameof(BundleContentSystem.CheckForCatalogUpdates), () => Tracked(content.CheckForCatalogUpdates()));
            ReportStep(InitSteps.UpdateChecked, true, "");
        }
        catch (Exception e)
        {
            var safe = UrlRedaction.Redact(e);
            ReportStep(InitSteps.UpdateChecking, false, safe.Message + "/n" + safe.StackTrace);
            throw new InvalidOperationException(UrlRedaction.Redact(CatalogCheckFailed + GlobalConfig.RemoteCatalogUrl + ". " + e.Message), safe);
        }

        if (changed == null || changed.Count == 0)
        {
            Log.Info("[Init] No updates");
            await NextFrame();
            return;
        }

        Log.Info("[Init] Checking catalogs");
        ReportStep(InitSteps.UpdateDownloading, true, "");
        SetMessage(LanguageTexts.Text(7));
        try
        {
            var locators = await Tracked(content.UpdateCatalogs(changed));
            if (!IsReview && config.NeedDownloadBundles)
                await Download(content, locators, config);
            // Only now does the cache take the new catalog: an update cut off before this point is done again at the next start.
            content.CommitCatalogUpdate();
        }
        catch (Exception e)
        {
            var safe = UrlRedaction.Redact(e);
            ReportStep(InitSteps.UpdateDownloading, false, safe.Message + "/n" + safe.StackTrace);
            throw;
        }
        finally
        {
            _downloadSize = 0;
            _cachedSize = 0;
        }
        Log.Info("[Init] Download finished");
        await NextFrame();
    }

    /// <summary>
    /// Installs the web-request hook (a request without a time-out gets 60 s) and starts the content system under
    /// the boot's retry; a final failure is logged, reported as a download error of "settings.json" and raised.
    /// </summary>
    public static async Task InitializeContentSystem()
    {
        Log.Info("[Init] Starting the content system");
        var content = Content ??= new BundleContentSystem(
            Path.Combine(Application.StreamingAssetsPath, ContentPacker.BuildFolderName),
            Path.Combine(Application.PersistentDataPath, ContentCacheFolderName),
            () => GlobalConfig.RemoteCatalogUrl);
        content.WebRequestOverride = static request =>
        {
            if (request.Timeout == 0)
                request.Timeout = ContentRequestTimeoutSeconds;
        };
        ContentSystem.Current = content;
        try
        {
            await RunWithRetry(nameof(BundleContentSystem.InitializeAsync), () => content.InitializeAsync().Task);
        }
        catch (Exception e)
        {
            var safe = UrlRedaction.Redact(e);
            Log.Error("[Init] The content system did not start: " + safe.Message + ". stack: " + safe.StackTrace);
            ReportDownloadError(ContentSettings.FileName, safe.Message);
            throw;
        }
        Log.Info("[Init] The content system started");
    }

    /// <summary>With a local catalog: downloads what the configured labels need, without a retry of its own.</summary>
    public async Task PreloadContent()
    {
        var labels = GlobalConfig.Production?.preDownloadResLabels;
        if (labels == null || labels.Count == 0)
            return;
        SetMessage(LanguageTexts.Text(4));
        await Tracked(Content!.DownloadDependencies(labels, autoReleaseHandle: true));
    }

    /// <summary>The remote bundle locations of the candidate keys that are not shipped and still have bytes to download, in the content system's order.</summary>
    public async Task<List<ResourceLocation>> GetNeedDownloadRemoteLocations(IReadOnlyList<ResourceLocator> locators)
    {
        var content = Content!;
        var keys = GetInitialAssets(locators, GlobalConfig.Production?.multiLanguage ?? false);
        var resolved = content.LoadResourceLocations(keys);
        try
        {
            var locations = await resolved.Task;
            var needed = new List<ResourceLocation>();
            foreach (var location in locations)
            {
                if (location.Data is AssetBundleRequestOptions options
                    && location.InternalId.StartsWith("http", StringComparison.Ordinal)
                    && !_localBundles.Contains(location.PrimaryKey)
                    && options.ComputeSize(location) > 0)
                {
                    needed.Add(location);
                }
            }
            return needed;
        }
        finally
        {
            resolved.Release();
        }
    }

    /// <summary>
    /// The keys whose locations may be downloaded: the ".bundle" keys of the locators in order. Without several
    /// languages font bundles are left out; with them, the bundles of the current language take the place of the
    /// base bundles they replace and the other languages' bundles are left out.
    /// </summary>
    public static List<string> GetInitialAssets(IReadOnlyList<ResourceLocator> locators, bool multiLanguage)
    {
        ArgumentNullException.ThrowIfNull(locators);
        if (!multiLanguage)
        {
            var keys = new List<string>();
            foreach (var locator in locators)
            {
                foreach (string key in locator.Keys)
                {
                    if (key.EndsWith(".bundle", StringComparison.Ordinal) && !key.Contains("_fonts_", StringComparison.Ordinal))
                        keys.Add(key);
                }
            }
            return keys;
        }

        string? locale = MultiLingoHolder.CurrentLocale;
        bool defaultLanguage = string.IsNullOrEmpty(locale) || locale == GlobalConfig.DefaultLocal;
        var baseSet = new List<string>();
        var inBase = new HashSet<string>(StringComparer.Ordinal);
        var languageBundles = new List<string>();
        var replacedPrefixes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var locator in locators)
        {
            foreach (string key in locator.Keys)
            {
                if (!key.EndsWith(".bundle", StringComparison.Ordinal))
                    continue;
                int kind = IsLocale(key, defaultLanguage ? "" : locale!);
                if (kind == 0)
                {
                    if (inBase.Add(key))
                        baseSet.Add(key);
                }
                else if (!defaultLanguage && kind == 2)
                {
                    languageBundles.Add(key);
                    // A name too short to hold the locale's prefix replaces nothing; cutting it would fail.
                    int prefixLength = key.Length - locale!.Length - 45;
                    if (prefixLength >= 0)
                        replacedPrefixes.Add(key[..prefixLength] + "_");
                }
            }
        }
        var result = new List<string>(2048);
        foreach (string key in baseSet)
        {
            if (!replacedPrefixes.Any(prefix => key.StartsWith(prefix, StringComparison.Ordinal)))
                result.Add(key);
        }
        result.AddRange(languageBundles);
        return result;
    }

    /// <summary>
    /// 0 for a bundle name that is no language bundle ("l" at L − 48 and "_" at L − 44 of a name of L ≥ 48
    /// characters), 2 for one of <paramref name="locale"/> (any one when the locale is empty), 1 for another language's.
    /// </summary>
    public static int IsLocale(string name, string locale)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(locale);
        int length = name.Length;
        if (length < LanguageBundleMinLength || name[length - 44] != '_' || name[length - 48] != 'l')
            return 0;
        if (locale.Length == 0)
            return 2;
        int compared = Math.Min(locale.Length, 43);
        for (int i = 0; i < compared; i++)
        {
            if (locale[i] != name[length - 43 + i])
                return 1;
        }
        return 2;
    }

    /// <summary>
    /// Where a location loads from: remote bundle ids with "/" for "\"; the remote catalog and its hash under the
    /// configured catalog name; shipped bundles from the local build path.
    /// </summary>
    public string InternalIdTransformFunc(ResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(location);
        string id = location.InternalId;
        if (location.ResourceType == typeof(AssetBundleResource) && id.StartsWith("http", StringComparison.Ordinal))
            id = id.Replace('\\', '/');
        if (location.PrimaryKey == CatalogHashName
            || (location.ResourceType == typeof(ContentCatalogData) && location.InternalId.StartsWith("http", StringComparison.Ordinal)))
        {
            string name = GlobalConfig.Production?.remoteCatalogName ?? "";
            EnsurePlainCatalogName(name);
            return string.Concat(id.AsSpan(0, id.LastIndexOf('/') + 1), "catalog_", name, Path.GetExtension(id));
        }
        if (location.Data is AssetBundleRequestOptions && _localBundles.Contains(location.PrimaryKey))
            return ContentPath.Resolve(Content!.LocalBuildPath, location.PrimaryKey);
        return id;
    }

    /// <summary>Sends "download_res_error" with the address and the reason; their URLs lose query strings and user information.</summary>
    public static void ReportDownloadError(string address, string reason)
    {
        var map = new PropertyMap
        {
            ["url"] = UrlRedaction.Redact(address ?? ""),
            ["failed_reason"] = UrlRedaction.Redact(reason ?? ""),
        };
        ShuShuTrack.TrackEvent(DownloadErrorEvent, map);
    }

    /// <summary>The load-error handler of the streaming-assets reader and the asset scopes.</summary>
    public static void OnLoadResErrorEvent(string address, string reason) => ReportDownloadError(address, reason);

    /// <summary>
    /// Refuses a configured catalog address (the stored override, the one-shot override or remoteCatalogUrl, the first
    /// that is set) that is not an https address, or an http one of this machine, without user information or query:
    /// such an address is a mistake to be told, not a program without remote content. None set means none.
    /// </summary>
    public static void EnsureRemoteCatalogAddress()
    {
        string configured = FirstNonEmpty(GlobalConfig.RemoteCatalogUrlOverride, GlobalConfig.RemoteCatalogUrlOverrideOnce, GlobalConfig.Production?.remoteCatalogUrl);
        if (configured.Length == 0)
            return;
        string? refusal = BundleContentSystem.RefusalOfRemoteBase(configured);
        if (refusal == null && !BundleContentSystem.IsWebAddress(configured))
            refusal = $"The remote content address '{LogText.Of(UrlRedaction.Redact(configured))}' is not an absolute https address (or http of this machine); correct remoteCatalogUrl.";
        if (refusal != null)
            throw new RefusedAddressException(refusal);

        static string FirstNonEmpty(params string?[] values)
        {
            foreach (string? value in values)
            {
                if (!string.IsNullOrEmpty(value))
                    return value;
            }
            return "";
        }
    }

    // The name becomes part of an address: anything but a plain name could make it a path, a query or another host's.
    private static void EnsurePlainCatalogName(string name)
    {
        if (name.Length > 0 && !CatalogDocument.IsPlainFileName(name))
            throw new RefusedAddressException(
                $"The configured remoteCatalogName '{LogText.Of(name)}' is not a plain name (letters, digits, '_', '-' and '.'); it names a catalog file, not a path or an address.");
    }

    private async Task<string> QueryCatalogUrl(string endpoint, int channel)
    {
        string address = string.Format(CultureInfo.InvariantCulture, "{0}?platform={1}&channel={2}&buildver={3}", endpoint,
            Uri.EscapeDataString(QueryPlatformName), channel.ToString(CultureInfo.InvariantCulture), Uri.EscapeDataString(PlatformAPI.ApplicationVersion));
        int failures = 0;
        while (true)
        {
            using var request = WebRequest.Get(address, CatalogQueryTimeoutSeconds, CatalogQueryMaxBytes);
            await request.SendAsync();
            if (request.Error == null)
                return Encoding.UTF8.GetString(request.Data ?? []).Trim();
            failures++;
            Log.Error("failed to get remoteCatalog.", UrlRedaction.Redact(new RemoteProviderException(
                "The catalog query " + address + " failed: " + request.Error, new WebRequestResult(request.Error, request.ResponseCode, address))));
            if (request.ResponseCode == 404)
                return "";
            await MainLoop.Current.DelayScaledAsync(TimeSpan.FromMilliseconds(CatalogQueryWaitMs));
            if (failures >= CatalogQueryTries)
                return "";
        }
    }

    private async Task Download(BundleContentSystem content, List<ResourceLocator> locators, GlobalConfig config)
    {
        var locations = await GetNeedDownloadRemoteLocations(locators);
        long size = 0;
        foreach (var location in locations)
        {
            if (location.Data is AssetBundleRequestOptions options)
                size += options.ComputeSize(location);
        }
        if (size >= 1)
        {
            _downloadSize = size;
            Log.Info("[Init] Downloading " + size.ToString(CultureInfo.InvariantCulture));
            SetMessage(LanguageTexts.Text(config.isMiniGame ? 4 : 21));
        }
        else
        {
            SetMessage(LanguageTexts.Text(4));
        }
        await RunWithRetry(nameof(BundleContentSystem.DownloadDependencies),
            () => Tracked(content.DownloadDependencies(locations, autoReleaseHandle: true)));
        if (size >= 1)
            ReportStep(InitSteps.UpdateDownloaded, true, "");
    }

    // The boot object is the progress sink of every content call it waits on.
    private Task<T> Tracked<T>(ContentOperation<T> operation)
    {
        operation.ProgressChanged += Report;
        return operation.Task;
    }

    private static Task NextFrame() => MainLoop.Current.DelayRealtimeAsync(TimeSpan.Zero);

    private void SetMessage(string message)
    {
        if (_view != null)
            _view.Message = message;
    }

    private void SetProgressVisible(bool visible)
    {
        if (_view != null)
            _view.ProgressVisible = visible;
    }
}
