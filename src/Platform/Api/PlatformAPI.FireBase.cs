using Platform.Analytics;

namespace Platform.Api;

public static partial class PlatformAPI
{
    public const string ThArg = "{\"value\":1}";

    /// <summary>One Firebase event through the channel; an argument longer than two characters becomes {"custom_" + name: "1"}.</summary>
    public static void OverSeaFireBase(string eventName, string? arg)
    {
        string parameter = arg ?? "";
        if (parameter.Length > 2)
            parameter = PropertyJson.Write(new PropertyMap { ["custom_" + eventName] = "1" });
        CallChannelVoidFunWithArg("actionEventTrack", PropertyJson.Write(new PropertyMap { ["eventName"] = eventName, ["eventParam"] = parameter }));
    }
}
