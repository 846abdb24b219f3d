namespace Desktop.Tests;

/// <summary>A test that starts an X server of its own; it skips itself where Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!PrivateXServer.IsInstalled)
            Skip = "Xvfb is not installed; install the xvfb package to run this test.";
    }
}
