/*
 * Gives presentation tests a world in which an entity can ask for a view by path. The constructor
 * puts an inactive template in the test loader under Path, Viewed makes an entity that carries
 * this path, Run drives frames, and ViewOf then reads the view attached to the entity. AsEffect
 * has the shape of a dress callback once its two options are bound.
 */
using System.Numerics;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Presentation.Views;
using Combat.Tests.Support;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Presentation;

/// <summary>A combat world with one view template loaded at path 77, and helpers to make entities that ask for it.</summary>
internal sealed class ViewWorld : IDisposable
{
    public const int Path = 77;
    public const float Frame = 1f / 60;

    public ViewWorld(Action<ViewObject>? dress = null)
    {
        Template = new ViewObject("Fx");
        Template.SetActive(false);
        // Runs before the loader holds the template, so the parts added here are there before an
        // entity can ask for the path.
        dress?.Invoke(Template);
        Test = new CombatTestWorld();
        Test.Loader.Objects[Path] = Template;
    }

    public CombatTestWorld Test { get; }
    public ViewObject Template { get; }
    public EntityManager Manager => Test.Manager;

    public Entity Viewed(Vector2 position = default, float heading = 0f)
    {
        var entity = Manager.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
        Manager.SetComponent(entity, new LocalTranslation { Value = position });
        // Written by hand to agree with the local translation, so position and heading are right
        // before a system has run.
        Manager.SetComponent(entity, new WorldTransform { Position = position, Rotation = heading, Scale = 1f });
        Manager.AddComponent(entity, new CompanionGameObject { path = Path });
        return entity;
    }

    /// <summary>
    /// Null as long as the entity has no view component.
    /// </summary>
    public ViewObject? ViewOf(Entity entity) =>
        Manager.TryGetComponentObject<CompanionGameObjectView>(entity, out var view) ? view.Value : null;

    public void Run(int frames = 1) => Test.Driver.Run(frames, Frame);

    /// <summary>Dresses a template as an effect with a root particle system and an alpha material.</summary>
    public static void AsEffect(ViewObject template, int maxActiveObjects = 0, bool enableAlpha = false)
    {
        var material = new Material("FxMaterial");
        material.SetFloat(VfxInfo.Alpha, 1f);
        template.AddComponent<SpriteRenderer>().SharedMaterial = material;
        var particles = template.AddComponent<ParticleSystem>();
        particles.Duration = 0.5f;
        particles.StartLifetime = 0.25f;
        var vfx = template.AddComponent<VfxInfo>();
        vfx.maxActiveObjects = maxActiveObjects;
        vfx.enableAlpha = enableAlpha;
    }

    public void Dispose()
    {
        // The world goes first, while the template its loader holds still exists.
        Test.Dispose();
        Template.Destroy();
    }
}
