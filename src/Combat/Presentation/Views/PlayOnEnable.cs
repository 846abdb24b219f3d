using Engine.Rendering;
using Engine.Scene;

namespace Combat.Presentation.Views;

/// <summary>Restarts the particle system of its object each time the object is enabled.</summary>
public sealed class PlayOnEnable : ViewComponent
{
    protected override void OnEnable()
    {
        if (Owner.GetComponent<ParticleSystem>() is not { } particles)
            return;
        if (particles.IsPlaying)
            particles.Stop();
        particles.Play();
    }

    protected override ViewComponent? CopyFor(ViewObject target) => new PlayOnEnable();
}
