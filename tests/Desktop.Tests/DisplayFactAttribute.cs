namespace Desktop.Tests;

/// <summary>A test that opens a real window; it skips itself where no X display is reachable.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display is reachable (DISPLAY is unset); set DISPLAY, or run the tests under xvfb-run -a as bash test.sh does.";
    }
}
