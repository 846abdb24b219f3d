namespace Engine.Content;

/// <summary>The content system the program uses; the application installs one at start, tests install a fake.</summary>
public static class ContentSystem
{
    private static IContentSystem? _current;

    public static IContentSystem Current
    {
        get => _current ?? throw new InvalidOperationException(
            "No content system is installed; set ContentSystem.Current before loading assets.");
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
