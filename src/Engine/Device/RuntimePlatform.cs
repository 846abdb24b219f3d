namespace Engine.Device;

/// <summary>The kinds of player the program can run as; the desktop is one of the first three.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}
