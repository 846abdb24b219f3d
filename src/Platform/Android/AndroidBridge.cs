namespace Platform.Android;

/// <summary>Where the platform layer finds the Android bridge class; the program installs the one it runs over.</summary>
public static class AndroidBridge
{
    public const string ClassName = "com.Kelvarn.Game.GameBridge";

    /// <summary>The bridge of this run, or none when the program has no Android side.</summary>
    public static IAndroidBridge? Installed { get; set; }

    public static IAndroidBridge? Find() => Installed;
}
