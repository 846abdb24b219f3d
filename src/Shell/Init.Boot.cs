using System.Collections;
using System.Text;
using Engine.Content;
using Engine.Diagnostics;
using Framework.Assets;
using Framework.Logging;
using Platform.Api;
using Platform.Config;
using Platform.Streaming;
using Shell.Localization;

namespace Shell;

public sealed partial class Init
{
    /// <summary>Configuration loads tried in a row before the retry prompt.</summary>
    public const int LoadGlobalConfigMaxRetryTime = 3;

    public const string GlobalConfigRetryText = "加载失败，请<color=\"#FFEE00\">点击这里</color>重试";

    private int _loadGlobalConfigRetryTimes;

    // A series of configuration loads is running: a tap on the retry prompt starts a series only while none runs.
    private bool _loadingGlobalConfig;

    /// <summary>The application's asset scope, made by the boot as "Application"; the code loads through it.</summary>
    public static Scope? ApplicationScope { get; internal set; }

    /// <summary>Whether waking starts the boot; tests of single operations switch it off.</summary>
    internal static bool BootOnWake { get; set; } = true;

    partial void OnAwake()
    {
        if (BootOnWake)
            StartRoutine(nameof(AwakeCo), AwakeCo());
    }

    partial void OnFrame() => UpdateAction?.Invoke();

    partial void OnDestroying()
    {
        Framework.Assemblies.DllRunner.Instance.Dispose();
        DestroyAction?.Invoke();
        ApplicationScope?.Dispose();
        ApplicationScope = null;
    }

    private IEnumerator AwakeCo()
    {
        if (PatchBootstrap.is_using_patch() != 0)
        {
            Log.Info("[Init] Use patch");
            StreamingAssetsReader.FilePathTransformer = StreamingAssetsFilePathTransformer;
        }
        else
        {
            Log.Info("[Init] Not use patch");
        }
        EnsureLoadingView();
        _view!.Show();
        StartPing();
        Log.Info("[Init] Start loading GlobalConfig");
        yield return LoadGlobalConfig(null);
    }

    /// <summary>
    /// Reads the channel properties when none are given, then loads the global configuration; three failures in a
    /// row show the retry prompt. A load that fails starts a new routine for the next try.
    /// </summary>
    internal IEnumerator LoadGlobalConfig(Dictionary<string, string>? channelProperties)
    {
        _loadingGlobalConfig = true;
        if (channelProperties == null)
        {
            channelProperties = new Dictionary<string, string>(StringComparer.Ordinal);
            yield return ReadChannelProperties(channelProperties);
        }
        bool? loaded = null;
        try
        {
            GlobalConfig.Load(ok => loaded ??= ok);
        }
        catch (Exception e)
        {
            // A shipped configuration that does not decipher or parse fails like any other load, so the boot can retry.
            Log.Error("[Init] GlobalConfig failed to load: " + e.Message, e);
            loaded = false;
        }
        while (loaded == null)
            yield return null;
        if (loaded == true)
        {
            _loadGlobalConfigRetryTimes = 0;
            _loadingGlobalConfig = false;
            OnGlobalConfigLoaded(channelProperties);
            yield break;
        }
        _loadGlobalConfigRetryTimes++;
        if (_loadGlobalConfigRetryTimes < LoadGlobalConfigMaxRetryTime)
        {
            StartRoutine(nameof(LoadGlobalConfig), LoadGlobalConfig(channelProperties));
            yield break;
        }
        _loadGlobalConfigRetryTimes = 0;
        _loadingGlobalConfig = false;
        HandleGlobalConfigError(new Exception("GlobalConfig加载失败"));
    }

    private void OnGlobalConfigLoaded(Dictionary<string, string> channelProperties)
    {
        Log.Info("[Init] Loaded GlobalConfig");
        var config = GlobalConfig.Production!;
        config.OverrideFromDict(channelProperties);
        LoadInitTexts(config.language);
        InitPlatformApi(StartDoInit);
    }

    /// <summary>
    /// Fills <paramref name="channelProperties"/> from the channel resource, or else the streaming asset "channel.txt":
    /// one key=value pair per line, trimmed around the "="; a later key wins. A line without "=" ends the reading with
    /// an error; the pairs before it stay.
    /// </summary>
    internal IEnumerator ReadChannelProperties(Dictionary<string, string> channelProperties)
    {
        Stream? input;
        var resource = ShippedResources.LoadText("channel");
        if (resource != null)
        {
            input = new MemoryStream(resource.Bytes.ToArray(), writable: false);
        }
        else
        {
            var read = new CoroutineWithData(Routines, StreamingAssetsReader.ReadRawCo("channel.txt", null, 3));
            while (read.Coroutine.IsRunning)
                yield return null;
            input = read.Result as Stream;
            if (input == null)
            {
                EngineLog.LogError("读取channel.txt失败");
                yield break;
            }
        }
        var logText = new StringBuilder("[Init] Use channelProperties: ");
        try
        {
            using var reader = new StreamReader(input, Encoding.UTF8);
            while (reader.ReadLine() is { } line)
            {
                logText.Append(LogText.Of(line)).Append(',');
                string[] pieces = line.Split('=');
                channelProperties[pieces[0].Trim()] = pieces[1].Trim();
            }
            Log.Info(UrlRedaction.Redact(logText.ToString()));
        }
        catch (IndexOutOfRangeException e)
        {
            Log.Error("[Init] failed to read channel", e);
        }
        finally
        {
            resource?.Destroy();
            input.Dispose();
        }
    }

    private static void LoadInitTexts(string language)
    {
        try
        {
            var texts = ShippedResources.LoadText("InitTexts")
                ?? throw new FileNotFoundException("The resource InitTexts is not shipped with the program.", "InitTexts");
            try
            {
                LanguageTexts.Load(texts.Text, language, "chs");
            }
            finally
            {
                texts.Destroy();
            }
        }
        catch (Exception e)
        {
            Log.Error("failed to load init texts", e);
        }
    }

    private void InitPlatformApi(Action callback)
    {
        Log.Info("[Init] InitPlatformApi start");
        PlatformAPI.StartOn(Owner, callback);
        Log.Info("[Init] InitPlatformApi done");
    }

    // Nothing awaits the boot routine: its error reaches the engine's log as an unhandled one, unless the boot's error
    // handling has told it already.
    private async void StartDoInit()
    {
        try
        {
            await DoInit();
        }
        catch (Exception e)
        {
            if (!ReferenceEquals(e, BootFailure))
                EngineLog.LogException(e);
        }
    }

    /// <summary>
    /// The boot routine: step reports, the application scope, the content update, the code loading and the hand-over
    /// to the outside game. Any error shows the restart prompt and is raised again. It stops where it stands when the
    /// boot object is destroyed.
    /// </summary>
    internal Task DoInit() => RunInBootContext(Boot);

    private async Task Boot()
    {
        try
        {
            StartFakeLoading();
            ReportStep(InitSteps.AppEnter, true, "");
            _view?.SetupTexts();
            if (_view != null && (GlobalConfig.Production?.channel ?? 0) >= 2000)
                _view.ProgressVisible = false;
            ApplicationScope = new Scope("Application");
            StreamingAssetsReader.LoadErrorEvent = OnLoadResErrorEvent;
            Scope.LoadErrorEvent = OnLoadResErrorEvent;
        }
        catch (Exception e)
        {
            // An error before the content update would leave the loading window without a way on; it shows the prompt too.
            HandleInitError(e);
            throw;
        }
        try
        {
            Report(0f);
            FixWebglCameraIssue();
            await GetRemoteCatalogUrl();
            await EnsureLocalBundleList();
            await UpdateContent();
            StopFakeLoading();
            StartFakeLoading();
            try
            {
                if (await StartDllRunner())
                    return;
            }
            catch
            {
                ClearPatch();
                throw;
            }
            Report(0.3f);
            ReportStep(InitSteps.GameEntryLoading, true, "");
            await HandOver();
            _finished = true;
            Report(1f);
        }
        catch (Exception e)
        {
            HandleInitError(e);
            throw;
        }
        finally
        {
            StreamingAssetsReader.LoadErrorEvent = null;
        }
    }

    // The failure is one entry of the engine's log: the line a user reads, then the boot's own line and the error.
    private void HandleInitError(Exception error)
    {
        BootFailure = error;
        EngineLog.LogError(BootFailureLine(error) + "\n" + "init error: " + error.Message, error);
        StopFakeLoading();
        if (_view == null)
            return;
        _view.Message = "";
        _view.RetryMessage = LanguageTexts.Text(13);
        _view.SetClick(PlatformAPI.RestartApp);
    }

    private void HandleGlobalConfigError(Exception error)
    {
        BootFailure = error;
        EngineLog.LogError(GlobalConfigFailureLine + "\n" + "Load GlobalConfig Error: " + error.Message, error);
        if (_view == null)
            return;
        var view = _view;
        view.Message = "";
        view.RetryMessage = GlobalConfigRetryText;
        view.SetClick(() =>
        {
            if (_loadingGlobalConfig)
                return;
            view.RetryMessage = "";
            BootFailure = null;
            StartRoutine(nameof(LoadGlobalConfig), LoadGlobalConfig(null));
        });
    }
}
