/*
 * Turns the game's milestones into analytics calls: properties are gathered in a PropertyMap,
 * written as JSON by PropertyJson and handed to PlatformAPI, which passes them to the current
 * plugin. Events go out through TrackEvent, user properties through SetUserData, and super
 * properties and the U8 actions as named channel calls. Ad events and role creation share
 * SendLogged, which also writes a log line. The class keeps no changing state; it reads the
 * configuration, PlatformAPI.ClientLogic and AdHelper.AdPosition at the moment of each call, so
 * those must be set up beforehand.
 */
using System.Globalization;
using Platform.Api;
using Platform.Config;

namespace Platform.Analytics;

/// <summary>
/// The game's analytics through the channel SDK. Every operation does nothing while <see cref="Disabled"/>, which
/// holds too while no configuration is loaded. Calls are fire-and-forget.
/// </summary>
public static class ShuShuTrack
{
    public const string ad_show = "ad_show";
    public const string ad_show_end = "ad_show_end";
    public const string ad_button_click = "ad_button_click";
    public const string register = "register";
    public const string create_role = "create_role";
    public const string startGame = "start_game";

    /// <summary>
    /// Formatted with the invariant culture, so the device's region changes neither the calendar
    /// nor the separators. The text carries no time-zone offset.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Firebase names of the boot steps; steps 10.5 and 11 have none.</summary>
    public static readonly IReadOnlyDictionary<string, string> stepToString = new Dictionary<string, string>
    {
        ["1"] = "enter_app", ["2"] = "init_res", ["3"] = "init_res_down", ["4"] = "check_res_update",
        ["5"] = "check_res_updated", ["6"] = "res_downloading", ["7"] = "res_downloaded", ["8"] = "dll_loading",
        ["9"] = "dll_loaded", ["10"] = "game_launcher_loading", ["17"] = "game_launcher_loaded",
        ["10.1"] = "game_launcher_work", ["10.2"] = "load_game_cfg", ["10.3"] = "load_view_showing",
        ["10.4"] = "load_game_module", ["10.6"] = "launch_sdk_login", ["10.7"] = "get_sdk_userid",
        ["12"] = "auth_server_connecting", ["13"] = "auth_server_connected", ["14"] = "game_server_connecting",
        ["15"] = "game_server_connected", ["16"] = "enter_game",
    };

    /// <summary>
    /// The negated pattern covers two cases at once: a null configuration does not match it, and
    /// neither does one whose flag is true. Only a loaded configuration with the flag false turns
    /// tracking on.
    /// </summary>
    public static bool Disabled => GlobalConfig.Production is not { disableShushu: false };

    public static string Uin => PlatformAPI.ClientLogic?.Uin ?? "";

    public static void TrackEvent(string eventName, PropertyMap map)
    {
        if (Disabled)
            return;
        PlatformAPI.TrackEvent(eventName, PropertyJson.Write(map));
        // Only start_game is mirrored to Firebase. The step may be a number or a text, and the
        // invariant culture keeps 10.1 as "10.1" where a region would write "10,1", so it finds
        // "game_launcher_work". A null, missing or unlisted step, such as 10.5, sends the first
        // event alone.
        if (eventName == startGame && map.TryGetValue("step_id", out var step)
            && stepToString.TryGetValue(Convert.ToString(step, CultureInfo.InvariantCulture) ?? "", out var name))
            PlatformAPI.OverSeaFireBase(name, PlatformAPI.ThArg);
    }

    public static void TrackAdShow(PropertyMap map) => SendLogged(ad_show, map, "TrackAdShow");

    public static void TrackAdFinished(PropertyMap map)
    {
        if (Disabled)
            return;
        // Writes into the caller's own map, replacing any position already there. AdMessages
        // therefore passes a copy of its eCPM record, which stays as it was.
        map["ad_position"] = AdHelper.AdPosition;
        SendLogged(ad_show_end, map, "TrackAdFinished");
    }

    /// <summary>
    /// The position comes from the caller because AdHelper.ShowAd stores its own only once an ad is
    /// requested; until then it would be that of an earlier ad.
    /// </summary>
    public static void TrackAdButtonClick(string adPosition) =>
        SendLogged(ad_button_click, new PropertyMap { ["ad_type"] = "rewarded_video", ["ad_position"] = adPosition }, "TrackAdButtonClick");

    public static void TrackRegister()
    {
        // A null client logic fails the pattern too, and InitClientLogic answers false, so nothing
        // is sent until the game's own logic reports a first entry.
        if (Disabled || PlatformAPI.ClientLogic is not { IsFirstEnterGame: true })
            return;
        PlatformAPI.TrackEvent(register, "");
        Log("Trackregister", "");
    }

    public static void TrackCreateRole(string role_id)
    {
        // Only the first-entry condition is tested here; SendLogged makes the Disabled check.
        if (PlatformAPI.ClientLogic is not { IsFirstEnterGame: true })
            return;
        SendLogged(create_role, new PropertyMap { ["role_id"] = role_id, ["role_name"] = "初出茅庐的勇士" }, "TrackCreateRole");
    }

    /// <summary>
    /// Sends a single property per call, as an object whose one key is the given name.
    /// </summary>
    public static void SetUseData(string name, object? value)
    {
        if (!Disabled)
            PlatformAPI.SetUserData(PropertyJson.Write(new PropertyMap { [name] = value }));
    }

    public static void SetSuperProperties(string name, object? value)
    {
        if (!Disabled)
            PlatformAPI.CallChannelVoidFunWithArg("setSuperProperties", PropertyJson.Write(new PropertyMap { [name] = value }));
    }

    public static void SetBothProperties(string name, object? value)
    {
        SetSuperProperties(name, value);
        SetUseData(name, value);
    }

    public static void SomeEventStart(string eventName)
    {
        if (Disabled)
            return;
        // The channel gets the bare event name here, not JSON.
        PlatformAPI.CallChannelVoidFunWithArg("ShuShuTimeEventWithName", eventName);
        Log("SomeEventStart", eventName);
    }

    /// <summary>
    /// The plugin supplies the value, so PlatformAPI.StartOn calls this after choosing one.
    /// </summary>
    public static void SetSuperProPlatformType() => SetSuperProperties("platform_type", PlatformAPI.GetPlatformType2ShuShu());

    public static void SetUserDataFirstAdTime() => SetUseData("first_ad_time", Now());

    public static void SetUserDataLastAdTime() => SetUseData("last_ad_time", Now());

    public static void SetUserDataLastEnterTime() => SetUseData("last_enter_time", Now());

    /// <summary>
    /// Takes the running total, not an increment; AdMessages reads it back from the client logic
    /// after each reward.
    /// </summary>
    public static void SetUserDataTotalAdTimes(int count) => SetUseData("total_ad_times", count);

    public static void SetUserDataTotalAdRevenue(float count) => SetUseData("total_ad_revenue", count);

    public static void SetUserDataPassportCreateTime()
    {
    }

    public static void U8ActionLogin()
    {
        if (!Disabled)
            PlatformAPI.CallChannelVoidFunWithArg("actionLogin", PropertyJson.Write(new PropertyMap { ["uin"] = Uin }));
    }

    public static void U8ActionRegister()
    {
        if (!Disabled && PlatformAPI.ClientLogic is { IsFirstEnterGame: true })
            PlatformAPI.CallChannelVoidFunWithArg("actionRegister", "");
    }

    public static void U8ActionCreateRole()
    {
        // Passes the account id as plain text, whereas actionLogin wraps it in a JSON object under
        // "uin".
        if (!Disabled && PlatformAPI.ClientLogic is { IsFirstEnterGame: true })
            PlatformAPI.CallChannelVoidFunWithArg("actionCreateRole", Uin);
    }

    private static void SendLogged(string eventName, PropertyMap map, string operation)
    {
        if (Disabled)
            return;
        // Written once, so the logged text is exactly the text that was sent.
        string json = PropertyJson.Write(map);
        PlatformAPI.TrackEvent(eventName, json);
        Log(operation, json);
    }

    private static void Log(string operation, string json)
    {
        if (GlobalConfig.Production is { enableGM: true })
            LogAdapter.Log("[ShuShu]" + operation + " " + json);
    }

    // The device's local time, as the analytics service shows it to the publisher.
    private static string Now() => DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
}
