using System.Globalization;
using System.Text.Json;
using Engine.Diagnostics;
using Platform.Analytics;

namespace Platform.Api;

/// <summary>
/// Turns the SDK's ad messages into the game's ad callback, the ad totals and the ad analytics. A message that is
/// not the JSON it should be is logged and dropped, so one bad message cannot stop the receiver.
/// </summary>
internal sealed class AdMessages(Func<float, EcpmFigures> figures)
{
    /// <summary>The last eCPM record, or none.</summary>
    public PropertyMap? Ecpm { get; private set; }

    /// <summary>The current ad has granted its reward.</summary>
    public bool Rewarded { get; set; }

    public void Handle(string arg)
    {
        LogAdapter.Log(arg);
        try
        {
            using var message = JsonDocument.Parse(arg);
            if (message.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the message is not a JSON object");
            Dispatch(Text(message.RootElement, "FunName"), message.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            EngineLog.LogError($"The ad message could not be read ({e.Message}); it is dropped.");
        }
    }

    private void Dispatch(string? funName, JsonElement message)
    {
        switch (funName)
        {
            case "onECPMInfo":
                ShowEcpm(message);
                break;
            case "onRewardedVideoAdRewarded":
                Reward();
                break;
            case "onRewardedVideoAdClosed":
                Close();
                break;
            case "onRewardedVideoAdShowFailed":
                ShowFailed(message);
                break;
        }
    }

    private void ShowEcpm(JsonElement message)
    {
        var record = BuildRecord(Arg(message));
        if (record == null)
        {
            LogAdapter.Log("ecpm == null");
            return;
        }
        ShuShuTrack.TrackAdShow(record);
    }

    // An eCPM that is not a finite number makes no record, so the revenue total never turns to NaN.
    private PropertyMap? BuildRecord(JsonElement arg)
    {
        string? text = Text(arg, "ecpm");
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float ecpm) || !float.IsFinite(ecpm))
        {
            EngineLog.LogWarning($"The ad's ecpm \"{text}\" is not a number; no eCPM record is made.");
            return null;
        }
        var value = figures(ecpm);
        var record = new PropertyMap
        {
            ["ad_position"] = AdHelper.AdPosition,
            ["ad_type"] = Text(arg, "adType"),
            ["adunit_id"] = Text(arg, "adPosID"),
            ["earnings"] = value.Earnings,
            ["ecpm"] = value.Ecpm,
            ["currency_type"] = Text(arg, "currency"),
            ["ad_platform"] = Text(arg, "adPlatformType"),
        };
        Ecpm = record;
        var logic = PlatformAPI.ClientLogic;
        logic?.AddTotalAdRevenue(value.Revenue);
        ShuShuTrack.SetUserDataTotalAdRevenue(logic?.GetTotalAdRevenue() ?? 0f);
        return record;
    }

    private void Reward()
    {
        Rewarded = true;
        var logic = PlatformAPI.ClientLogic;
        logic?.AddTotalAdTimes();
        int times = logic?.GetTotalAdTimes() ?? 0;
        if (times == 1)
            ShuShuTrack.SetUserDataFirstAdTime();
        ShuShuTrack.SetUserDataTotalAdTimes(times);
        ShuShuTrack.SetUserDataLastAdTime();
        var finished = Ecpm == null ? new PropertyMap() : new PropertyMap(Ecpm);
        finished["result"] = "完成";
        if (string.IsNullOrEmpty(PlatformData.Instance.SDKFlag))
            ShuShuTrack.TrackAdFinished(finished);
    }

    private void Close()
    {
        AdHelper.FinishAd(Rewarded);
        PlatformAPI.PreLoadAd();
        if (AdHelper.AdPosition == "10")
            PlatformAPI.OverSeaFireBase("silvercoin_show", PlatformAPI.ThArg);
        else if (AdHelper.AdPosition == "3")
            PlatformAPI.OverSeaFireBase("patrol_show", PlatformAPI.ThArg);
    }

    // The game's callback is answered here too: no close follows a failed show, and the game would wait for ever.
    private static void ShowFailed(JsonElement message)
    {
        var arg = Arg(message);
        string? unit = Text(arg, "adUnitId");
        if (unit == "10")
            PlatformAPI.OverSeaFireBase("silvercoin_watch fail D", PlatformAPI.ThArg);
        else if (unit == "3")
            PlatformAPI.OverSeaFireBase("patrol_watch fail D", PlatformAPI.ThArg);
        var failed = new PropertyMap { ["result"] = "false", ["faiMsg"] = Text(arg, "faiMsg") };
        if (string.IsNullOrEmpty(PlatformData.Instance.SDKFlag))
            ShuShuTrack.TrackAdFinished(failed);
        AdHelper.FinishAd(false);
    }

    // "Arg" carries its object as JSON text; the parsed copy outlives the message it came in.
    private static JsonElement Arg(JsonElement message)
    {
        if (!message.TryGetProperty("Arg", out var arg))
            throw new JsonException("the message has no Arg");
        var inner = arg.ValueKind == JsonValueKind.String ? JsonSerializer.Deserialize<JsonElement>(arg.GetString()!) : arg;
        if (inner.ValueKind != JsonValueKind.Object)
            throw new JsonException("the message's Arg is not a JSON object");
        return inner;
    }

    private static string? Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var value))
            return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => value.GetRawText(),
        };
    }
}
