/*
 * Turns the SDK's messages into platform state and client callbacks. ReceiveMessage looks the
 * method name up in a fixed table and runs its handler, which stores into PlatformData or calls
 * PlatformAPI. The login and verification answers may come in either order; they are counted as a
 * pair, and the second one fires PlatformAPI.OnReady. Apart from the messages, a routine started
 * by AddTo polls the back key frame by frame.
 */
using System.Collections;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Loop;
using Engine.Scene;
using Platform.Api;

namespace Platform.Receiver;

/// <summary>
/// Takes the Android side's answers, sent by method name with one text, and keeps their results in
/// <see cref="PlatformData"/>. Only the names of its table are run; any other name is refused, whatever member it
/// may name. It also passes the back key on to the client logic.
/// </summary>
public sealed class PlatformReceiver : RoutineHost, IMessageReceiver
{
    /// <summary>The name of the object that carries the receiver, to which the Android side sends.</summary>
    public const string ObjectName = "Global";

    /// <summary>
    /// Names match case-sensitively. GameExit and BindSuccess keep empty handlers so that
    /// ReceiveMessage still reports them as handled; without an entry they would return false.
    /// </summary>
    private static readonly Dictionary<string, Action<PlatformReceiver, string>> Methods = new()
    {
        ["ReceiverChannelLoginCallBack"] = static (r, t) => r.ReceiverChannelLoginCallBack(t),
        ["HasVerified"] = static (r, t) => r.HasVerified(t),
        ["SDKLoginFail"] = static (_, _) => PlatformData.Instance.FireLoginFail(),
        ["ReceiverSDKInit"] = static (_, _) => PlatformData.Instance.SetSdkHasInit(true),
        ["ReceiverChangeAccount"] = static (_, t) => ReceiverChangeAccount(t),
        ["ReceiverUserInfo"] = static (_, t) => PlatformAPI.ClientLogic?.CommonReceive("ReceiverUserInfo", t),
        ["ChannelLogout"] = static (_, t) => ChannelLogout(t),
        ["LoginType"] = static (_, t) => LoginType(t),
        ["AdHandler"] = static (_, t) => PlatformAPI.AdHandler(t),
        ["AppSandbox"] = static (_, t) => PlatformAPI.SandBox = t == "true",
        ["ReceiverPresetProperties"] = static (_, t) => PlatformData.Instance.SetPresetProperties(t),
        ["ReceiverKoJpUsaEur"] = static (_, t) => ReceiverKoJpUsaEur(t),
        ["ReceiveSDKFlag"] = static (_, t) => PlatformData.Instance.SDKFlag = t,
        ["CommonReceive"] = static (_, t) => CommonReceive(t),
        ["GameExit"] = static (_, _) => { },
        ["BindSuccess"] = static (_, _) => { },
    };

    /// <summary>
    /// Answers received since the last ready callback; 0 or 1 between messages.
    /// </summary>
    private int _count;
    /// <summary>
    /// Held until the pair completes, since the verification may arrive before the login answer.
    /// </summary>
    private bool _realNameSuccess;

    /// <summary>Adds a receiver to the boot object and starts its watch on the back key.</summary>
    public static PlatformReceiver AddTo(ViewObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var receiver = owner.AddComponent<PlatformReceiver>();
        receiver.StartRoutine(receiver.WatchBackKey());
        return receiver;
    }

    public bool ReceiveMessage(string method, string? argument)
    {
        if (!Methods.TryGetValue(method, out var handler))
            return false;
        // A missing argument becomes empty text, so handlers need no null check and HasVerified
        // takes it as not verified.
        handler(this, argument ?? "");
        return true;
    }

    private void ReceiverChannelLoginCallBack(string text)
    {
        LogAdapter.Log("ReceiverChannelLoginCallBack: " + text);
        PlatformData.Instance.ParternId = text;
        ReadyCheck();
    }

    private void HasVerified(string text)
    {
        _realNameSuccess = text == "1";
        LogAdapter.Log("HasVerifiedHasVerified");
        ReadyCheck();
    }

    // Every second answer of the pair fires the ready callback and consumes the verification result.
    private void ReadyCheck()
    {
        // With a login answer and then HasVerified "1", the first call leaves the count at 1 and
        // returns; the second makes it 2 and fires OnReady with true.
        if (++_count < 2)
            return;
        // Both fields are reset before the callback runs, so a login begun inside OnReady starts a
        // new pair from zero.
        _count = 0;
        bool verified = _realNameSuccess;
        _realNameSuccess = false;
        PlatformAPI.OnReady?.Invoke(verified);
    }

    private static void ReceiverChangeAccount(string text)
    {
        // The new id is stored before OnLogout, so client logic that reads it there sees the new
        // account.
        PlatformData.Instance.ParternId = text;
        PlatformAPI.ClientLogic?.OnLogout();
    }

    private static void ChannelLogout(string text)
    {
        LogAdapter.Log("ChannelLogout" + text);
        // Any other text leaves UserWaitingLogin as it was; the id is cleared and the logout
        // reported either way.
        if (text == "true")
            PlatformData.Instance.UserWaitingLogin = true;
        PlatformData.Instance.ParternId = null;
        PlatformAPI.ClientLogic?.OnLogout();
    }

    private static void LoginType(string text)
    {
        PlatformData.Instance.loginType = text;
        LogAdapter.Log("LoginType  " + text);
    }

    private static void ReceiverKoJpUsaEur(string text)
    {
        LogAdapter.Log("ReceiverKoJpUsaEur: " + text);
        PlatformData.Instance.SDKUsaEur = text;
    }

    private static void CommonReceive(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        CommonReceiveClass? message;
        try
        {
            // Default options match FunName and Arg by exact case and leave an absent one null,
            // which is why both fall back to empty text below.
            message = JsonSerializer.Deserialize<CommonReceiveClass>(text);
        }
        catch (JsonException e)
        {
            EngineLog.LogError($"The common message could not be read ({e.Message}); it is dropped.");
            return;
        }
        if (message == null)
        {
            EngineLog.LogError("The common message is JSON null; it is dropped.");
            return;
        }
        if (message.FunName == "FinishShare")
        {
            // A finished share ends here as a flag and is not forwarded to the client logic.
            PlatformData.Instance.SetWebShared(true);
            return;
        }
        LogAdapter.Log(message.FunName + " " + message.Arg);
        PlatformAPI.ClientLogic?.CommonReceive(message.FunName ?? "", message.Arg ?? "");
    }

    private IEnumerator WatchBackKey()
    {
        while (true)
        {
            // ClientLogic is looked up at each release, so one that comes before it is set is
            // dropped, not queued.
            if (InputState.Current.WasReleased(Key.Escape))
                PlatformAPI.ClientLogic?.CommonReceive("UserClickBack", "");
            yield return null;
        }
    }
}
