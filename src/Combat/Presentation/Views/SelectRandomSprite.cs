using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace Combat.Presentation.Views;

/// <summary>Shows one of its sprites, drawn from the engine's seeded random source, each time its object is enabled.</summary>
public sealed class SelectRandomSprite : ViewComponent
{
    public Sprite[] sprites = [];
    public SpriteRenderer? spriteRenderer;

    // A copy finds its renderer again at the same place in its own hierarchy.
    private string? _rendererPath;

    protected override void OnEnable()
    {
        if (_rendererPath != null)
        {
            spriteRenderer = Owner.Find(_rendererPath)?.GetComponent<SpriteRenderer>();
            _rendererPath = null;
        }
        // An empty list leaves the renderer as the template set it.
        if (spriteRenderer == null || sprites.Length == 0)
            return;
        spriteRenderer.Sprite = sprites[EngineRandom.Range(0, sprites.Length)];
    }

    protected override ViewComponent? CopyFor(ViewObject target) => new SelectRandomSprite
    {
        sprites = sprites,
        _rendererPath = spriteRenderer == null ? null : ViewPaths.RelativePath(Owner, spriteRenderer.Owner),
    };
}
