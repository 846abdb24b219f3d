/*
 * Stores the values the SDK and the game exchange, mostly as plain fields with matching accessors.
 * Two methods also act: SetSdkHasInit runs the boot's callback, and FireLoginFail reports to
 * PlatformAPI.OnReady. UnloadAll drops the instance, so the next use of Instance starts again from
 * the defaults below, while a reference kept from before still points to the old object.
 */
namespace Platform.Api;

/// <summary>What the channel SDK has told the game; one instance per run, made on first use.</summary>
public sealed class PlatformData
{
    /// <summary>
    /// The starting value of the preset properties, returned until SetPresetProperties replaces it.
    /// </summary>
    private const string SamplePresetProperties =
        "{\"#device_model\":\"Nexus 6\",\"#device_id\":\"3f2c9a7e5b1d4c08\",\"#screen_width\":412,\"#screen_height\":732,"
        + "\"#os\":\"Android\",\"#os_version\":\"5.0\",\"#network_type\":\"wifi\",\"#zone_offset\":8,\"#manufacturer\":\"devtools\"}";

    private static PlatformData? _instance;

    /// <summary>
    /// Empty and null both count as not logged in, because PlatformAndroid tests the id with
    /// IsNullOrEmpty.
    /// </summary>
    public string? mPartnerId = "";
    public string _presetProperties = SamplePresetProperties;
    public string mSdkUserName = "";
    public string? mServerUrl;
    public bool testServer;
    public string rigId = "-1";
    public string mWebPlatform = "";
    public string? openId;
    public Action<string>? CommonReceive;
    public Action? WebShared;
    public Action? SdkInit;
    /// <summary>
    /// Nothing in this class resets it, so SdkInit runs at most once per instance.
    /// </summary>
    public bool hasSendSdkInit;
    public bool sdkHasInit;
    public bool webShared;
    public bool userWaitingLogin;
    public string loginType = "0";
    public string? SDKUsaEur;

    public static PlatformData Instance => _instance ??= new PlatformData();

    public string? ParternId
    {
        get => mPartnerId;
        set => mPartnerId = value;
    }

    public string MWebPlatform
    {
        get => mWebPlatform;
        set => mWebPlatform = value;
    }

    /// <summary>The SDK's name; while it is set, ad-finished analytics events are not sent.</summary>
    public string? SDKFlag { get; set; }

    public bool UserWaitingLogin
    {
        get => userWaitingLogin;
        set
        {
            // Assigning the field directly skips the log line below.
            userWaitingLogin = value;
            LogAdapter.Log("userWaitingLogin" + value);
        }
    }

    /// <summary>Forgets the instance; runs at application start.</summary>
    public static void UnloadAll() => _instance = null;

    public void SetPresetProperties(string value) => _presetProperties = value;

    public string GetPresetProperties() => _presetProperties;

    public void SetSdkUserName(string value) => mSdkUserName = value;

    public string GetSDKUserName() => mSdkUserName;

    public void SetIsTestServer(bool value) => testServer = value;

    public bool GetIsTestServer() => testServer;

    public void SetServerUrl(string? value) => mServerUrl = value;

    public string? GetServerUrl() => mServerUrl;

    public void SetRigId(string value) => rigId = value;

    public string GetRigId() => rigId;

    public void SetWebShared(bool value) => webShared = value;

    public bool GetWebShared() => webShared;

    public bool GetSdkHasInit() => sdkHasInit;

    /// <summary>Marks the SDK initialised and runs <see cref="SdkInit"/> the first time one is set.</summary>
    public void SetSdkHasInit(bool hasInit)
    {
        sdkHasInit = hasInit;
        // Logs whether the callback had already run, not the new state, so the first call writes
        // "SetSdkHasInitFalse".
        LogAdapter.Log("SetSdkHasInit" + hasSendSdkInit);
        // With no callback set the flag stays false, so one assigned later runs at the next call,
        // not on assignment.
        if (SdkInit == null || hasSendSdkInit)
            return;
        // Set before the callback, so a nested call cannot run it twice; if it throws, it is not
        // retried.
        hasSendSdkInit = true;
        SdkInit();
    }

    public void FireLoginFail() => PlatformAPI.OnReady?.Invoke(false);
}
