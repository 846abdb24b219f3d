using System.Globalization;

namespace Platform.Config;

public sealed partial class GlobalConfig
{
    /// <summary>
    /// Applies the channel properties: each listed key present in the map sets the field of its name; an unparsable
    /// value sets 0, false or <see cref="MinigameType.None"/>. Other keys are ignored.
    /// </summary>
    public void OverrideFromDict(IReadOnlyDictionary<string, string> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (dict.TryGetValue("channel", out var value))
            channel = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number) ? number : 0;
        Text(dict, "getServerUrl", ref getServerUrl);
        Text(dict, "getRemoteCatalogUrl", ref getRemoteCatalogUrl);
        Text(dict, "doraqAppId", ref doraqAppId);
        Text(dict, "remoteCatalogName", ref remoteCatalogName);
        Text(dict, "language", ref language);
        Text(dict, "disableScreenSpaceCameraModels", ref disableScreenSpaceCameraModels);
        Text(dict, "disableScreenSpaceSystemPrefix", ref disableScreenSpaceSystemPrefix);
        Flag(dict, "microClient", ref microClient);
        Flag(dict, "multiLanguage", ref multiLanguage);
        Flag(dict, "disableShushu", ref disableShushu);
        Flag(dict, "dynamicFont", ref dynamicFont);
        if (dict.TryGetValue("minigameType", out value))
            minigameType = ParseMinigameType(value);
    }

    /// <summary>An exact name or a number of the enumeration; anything else, a list of names included, is <see cref="MinigameType.None"/>.</summary>
    internal static MinigameType ParseMinigameType(string value)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
            return Enum.IsDefined((MinigameType)number) ? (MinigameType)number : MinigameType.None;
        foreach (var kind in Enum.GetValues<MinigameType>())
        {
            if (string.Equals(kind.ToString(), value, StringComparison.Ordinal))
                return kind;
        }
        return MinigameType.None;
    }

    private static void Text(IReadOnlyDictionary<string, string> dict, string key, ref string field)
    {
        if (dict.TryGetValue(key, out var value))
            field = value;
    }

    private static void Flag(IReadOnlyDictionary<string, string> dict, string key, ref bool field)
    {
        if (dict.TryGetValue(key, out var value))
            field = bool.TryParse(value, out bool flag) && flag;
    }
}
