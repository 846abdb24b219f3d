/*
 * Two independent flags, one per fade direction; both are false by default.
 */
namespace Combat.Presentation.Components;

public struct IgnoreFadeScale
{
    public bool IgnoreFadeIn;
    public bool IgnoreFadeOut;
}
