using Engine.Scene;

namespace Engine.Rendering;

/// <summary>How the particles of the <see cref="ParticleSystem"/> on the same object look: one sprite each, tinted by the particle's colour.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    protected internal override ViewComponent? CopyFor(ViewObject target) => CopyRendererTo(new ParticleSystemRenderer { Sprite = Sprite });
}
