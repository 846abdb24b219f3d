using Engine.Diagnostics;
using FontStashSharp;

namespace Engine.MonoGame;

/// <summary>
/// The window's text font: DejaVu Sans shipped inside this assembly, with a Chinese, Japanese and Korean fallback
/// taken from the system's Noto CJK or WenQuanYi fonts when one is installed; a character neither has shows as a box.
/// </summary>
internal static class Fonts
{
    private const string ShippedFont = "Engine.MonoGame.Fonts.DejaVuSans.ttf";

    private static readonly string[] FontFolders =
    [
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
    ];

    // In order of preference; the first file found of the first family that has one wins.
    private static readonly string[] FallbackFilePrefixes = ["NotoSansCJK", "NotoSansSC", "wqy-microhei", "wqy-zenhei"];

    private static readonly string[] FontExtensions = [".ttc", ".ttf", ".otf"];

    /// <summary>What a character that no loaded font has is drawn as: a white square, so missing text shows as boxes.</summary>
    public const char MissingGlyph = '\u25A1';

    public static FontSystem Load()
    {
        var fonts = new FontSystem { DefaultCharacter = MissingGlyph };
        using (var shipped = typeof(Fonts).Assembly.GetManifestResourceStream(ShippedFont)
            ?? throw new InvalidOperationException($"The font resource {ShippedFont} is missing from {typeof(Fonts).Assembly.GetName().Name}; rebuild the backend."))
        {
            fonts.AddFont(shipped);
        }
        var fallback = FindFallback();
        if (fallback == null)
            return fonts;
        try
        {
            fonts.AddFont(FontCollection.FirstFace(File.ReadAllBytes(fallback)));
            EngineLog.Log($"Text falls back to {fallback} for characters DejaVu Sans lacks.");
        }
        catch (Exception e)
        {
            // The fallback is optional: whatever keeps it from loading leaves the shipped font in charge.
            EngineLog.LogWarning($"The fallback font {fallback} could not be read ({e.Message}); text shows DejaVu Sans only.");
        }
        return fonts;
    }

    private static string? FindFallback()
    {
        var found = new List<string>();
        foreach (var folder in FontFolders)
        {
            if (!Directory.Exists(folder))
                continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                {
                    if (Array.IndexOf(FontExtensions, Path.GetExtension(file).ToLowerInvariant()) >= 0)
                        found.Add(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning($"The font folder {folder} could not be searched ({e.Message}); it is skipped.");
            }
        }
        found.Sort(StringComparer.Ordinal);
        foreach (var prefix in FallbackFilePrefixes)
        {
            var family = found.FindAll(file => Path.GetFileName(file).StartsWith(prefix, StringComparison.OrdinalIgnoreCase));
            if (family.Count > 0)
                return family.Find(file => Path.GetFileName(file).Contains("Regular", StringComparison.OrdinalIgnoreCase)) ?? family[0];
        }
        return null;
    }
}
