namespace Platform.Api;

/// <summary>What a platform plugin does for <see cref="PlatformAPI"/>; every call comes on the main thread.</summary>
public interface PlatformInterface
{
    void ChannelLogin();

    /// <summary>Sends an analytics event: its name, then its properties as JSON text.</summary>
    void TrackEvent(string platName, string eventName);

    void CallChannelVoidFunWithArg(string name, string arg);

    void SetUserData(string arg);

    string? GetPartnerId();

    void SetPartnerId(string id);

    void AdHandler(string arg);

    void ShowAdVideo(string arg);

    string GetPlatformType2ShuShu();

    void AppShow(bool show);

    void PellumEvent(string name, string arg);

    void SDKInit();

    void RestartApp();
}
