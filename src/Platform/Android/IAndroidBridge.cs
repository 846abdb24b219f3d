namespace Platform.Android;

/// <summary>
/// The static methods of the Android bridge class; every argument is a text and no result is used. The Android
/// side answers later with messages to the receiver's object.
/// </summary>
public interface IAndroidBridge
{
    void channelLogin();

    void customEvent(string eventName, string json);

    void setUserData(string json);

    void callChannelVoidFunWithArg(string name, string arg);

    void u8ActionTrackEvent(string type, string json);

    void restartApplication();
}
