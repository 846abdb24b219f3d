using Combat.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Combat.Presentation.Views;

/// <summary>
/// The effect part of an effect's view object: restarts its particles when the pool hands the object out, pauses
/// them with the battle, reports whether the effect still plays and applies the thin alpha of the player side's
/// effects. Main thread only.
/// </summary>
public sealed class VfxInfo : ViewBehaviour, ICustomEnter, ICustomLeave
{
    /// <summary>The thin alpha of player-side effects.</summary>
    public const float ALPHAVAL = 0.3f;

    /// <summary>The material property the alpha goes to.</summary>
    public const string Alpha = "_Alpha";

    /// <summary>Whether effect audio stays enabled; set by the outside game.</summary>
    public static bool Enabled;

    public readonly List<ParticleSystem> particles = new();
    public ParticleSystem? rootParticle;
    public Action? beforePlay;

    /// <summary>-1 keeps the materials' queue.</summary>
    public int renderQueue = -1;

    /// <summary>Cap on live objects of this template; 0 or less for none.</summary>
    public int maxActiveObjects;
    public bool enableAlpha;
    public float groundY;

    public readonly List<Renderer> renderers = new();
    public readonly List<ICustomLeave> customLeaves = new();
    public readonly List<ICustomEnter> customEnters = new();

    public bool IsPlaying;
    private bool _isPause;
    private static readonly List<ViewComponent> Scratch = new();

    /// <summary>
    /// Gathers the particle systems of the active children, the first being the root; asset builders call it once
    /// the hierarchy is complete, and a copy gathers its own when it wakes.
    /// </summary>
    public void Collect()
    {
        particles.Clear();
        Owner.GetComponentsInChildren(includeInactive: false, particles);
        rootParticle = particles.Count > 0 ? particles[0] : null;
    }

    /// <summary>Restarts the root particle system from time 0 with its children, then tells the custom parts.</summary>
    public void Play()
    {
        beforePlay?.Invoke();
        if (rootParticle != null)
        {
            rootParticle.Simulate(0f, withChildren: true, restart: true);
            rootParticle.Play();
        }
        // Read at once, so the clearing of finished effects never sees the state of the object's previous use.
        IsPlaying = rootParticle is { IsPlaying: true };
        Enter();
    }

    public void Enter()
    {
        for (int i = 0; i < customEnters.Count; i++)
            customEnters[i].Enter();
    }

    public void Leave()
    {
        for (int i = 0; i < customLeaves.Count; i++)
            customLeaves[i].Leave();
    }

    public bool Finished
    {
        get
        {
            for (int i = 0; i < customLeaves.Count; i++)
            {
                if (!customLeaves[i].Finished)
                    return false;
            }
            return true;
        }
    }

    /// <summary>
    /// With <see cref="enableAlpha"/>, gives every renderer whose shared material has "_Alpha" the thin alpha while the
    /// combat context thins effects, else 1. The value goes to the shared material, so thinning costs no material
    /// copies and every object drawn with that material changes with it.
    /// </summary>
    public void SetAlpha() => ApplyAlpha(ThinAlpha, ownMaterials: false);

    /// <summary>
    /// The same as <see cref="SetAlpha"/> times <paramref name="alpha"/>, on each renderer's own material, so only this
    /// object fades.
    /// </summary>
    public void SetAlphaByMaterial(float alpha) => ApplyAlpha(ThinAlpha * alpha, ownMaterials: true);

    private void ApplyAlpha(float alpha, bool ownMaterials)
    {
        if (!enableAlpha)
            return;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsDestroyed || renderer.SharedMaterial is not { } shared || !shared.HasProperty(Alpha))
                continue;
            (ownMaterials ? renderer.Material! : shared).SetFloat(Alpha, alpha);
        }
    }

    private static float ThinAlpha => CombatContext.Instance is { EffectThin: true } ? ALPHAVAL : 1f;

    /// <summary>Gives the sprite, particle and trail materials the asset's render queue, unless it is -1.</summary>
    public void UpdateRenderQueue()
    {
        if (renderQueue == -1)
            return;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].SharedMaterial is { } material)
                material.RenderQueue = renderQueue;
        }
    }

    public void Setup() => UpdateRenderQueue();

    protected override void Awake()
    {
        if (rootParticle == null)
            Collect();
        renderers.Clear();
        Owner.GetComponentsInChildren(includeInactive: true, renderers);
        customLeaves.Clear();
        customEnters.Clear();
        Scratch.Clear();
        Owner.GetComponentsInChildren(includeInactive: false, Scratch);
        for (int i = 0; i < Scratch.Count; i++)
        {
            if (Scratch[i] == this)
                continue;
            if (Scratch[i] is ICustomLeave leave)
                customLeaves.Add(leave);
            if (Scratch[i] is ICustomEnter enter)
                customEnters.Add(enter);
        }
        Scratch.Clear();
        SetAlpha();
    }

    protected override void OnUpdate(float deltaSeconds)
    {
        if (CombatContext.Instance is { } context)
        {
            if (context.IsPaused)
            {
                if (!_isPause)
                {
                    _isPause = true;
                    PauseAll();
                }
                return;
            }
            if (_isPause)
            {
                _isPause = false;
                ResumeAll();
            }
        }
        IsPlaying = rootParticle is { IsPlaying: true };
    }

    protected override void OnDisable()
    {
        enableAlpha = false;
        RestoreAlpha();
        Leave();
    }

    protected override ViewComponent? CopyFor(ViewObject target)
    {
        var copy = new VfxInfo
        {
            beforePlay = beforePlay,
            renderQueue = renderQueue,
            maxActiveObjects = maxActiveObjects,
            enableAlpha = enableAlpha,
            groundY = groundY,
        };
        // Room for what the copy gathers when it wakes, so a copy made ahead of need wakes without allocating.
        Scratch.Clear();
        Owner.GetComponentsInChildren(includeInactive: true, Scratch);
        int renderers = 0, particles = 0, leaves = 0, enters = 0;
        foreach (var component in Scratch)
        {
            renderers += component is Renderer ? 1 : 0;
            particles += component is ParticleSystem ? 1 : 0;
            leaves += component is ICustomLeave ? 1 : 0;
            enters += component is ICustomEnter ? 1 : 0;
        }
        Scratch.Clear();
        copy.renderers.Capacity = renderers;
        copy.particles.Capacity = particles;
        copy.customLeaves.Capacity = leaves;
        copy.customEnters.Capacity = enters;
        return copy;
    }

    private void PauseAll()
    {
        rootParticle?.Pause(withChildren: false);
        for (int i = 0; i < particles.Count; i++)
            particles[i].Pause(withChildren: false);
    }

    private void ResumeAll()
    {
        rootParticle?.Play(withChildren: false);
        for (int i = 0; i < particles.Count; i++)
            particles[i].Play(withChildren: false);
    }

    // A pooled object goes to any entity next, so it leaves with the template's alpha.
    private void RestoreAlpha()
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsDestroyed || renderer.SharedMaterial is not { } shared || !shared.HasProperty(Alpha)
                || ReferenceEquals(renderer.DrawnMaterial, shared))
                continue;
            renderer.Material!.SetFloat(Alpha, shared.GetFloat(Alpha));
        }
    }
}
