/*
 * Builds entities for spatial tests through extension methods on EntityManager. Each factory
 * creates an entity, has Place write its transforms, then adds the components that set its role: a
 * query agent for monsters and barriers, or a shape with an event buffer for triggers. Tests can
 * then shift an entity with MoveTo and read its collected trigger events with Events.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Tests.Support;

/// <summary>Units and shapes for grid and trigger tests, placed with consistent local and world transforms.</summary>
public static class SpatialUnits
{
    /// <summary>
    /// Writes one pose twice, as local components and as WorldTransform, so readers of either agree
    /// without a transform system having run first.
    /// </summary>
    public static void Place(this EntityManager manager, Entity entity, Vector2 position, float rotation = 0f)
    {
        manager.AddComponent(entity, new LocalTranslation { Value = position });
        manager.AddComponent(entity, new LocalRotation { Value = rotation });
        manager.AddComponent(entity, new LocalScale { Value = 1f });
        manager.AddComponent(entity, new WorldTransform { Position = position, Rotation = rotation, Scale = 1f });
    }

    /// <summary>A monster as the main grid indexes it; monsters have no event buffer.</summary>
    public static Entity Monster(this EntityManager manager, Vector2 position, float radius = 0.5f)
    {
        var entity = manager.CreateEntity();
        manager.Place(entity, position);
        manager.AddComponent(entity, new RvoAgent { radius = radius, priority = 1f });
        manager.AddComponent<SpatialQueryAgent>(entity);
        return entity;
    }

    /// <summary>
    /// Carries no RvoAgent and so no radius, unlike a monster; BarrierTag is what tells the two
    /// apart.
    /// </summary>
    public static Entity Barrier(this EntityManager manager, Vector2 position)
    {
        var entity = manager.CreateEntity();
        manager.Place(entity, position);
        manager.AddComponent<SpatialQueryAgent>(entity);
        manager.AddComponent<BarrierTag>(entity);
        return entity;
    }

    /// <summary>An entity with a trigger shape and an event buffer, as bullet templates give them.</summary>
    public static Entity Shape<TShape>(this EntityManager manager, Vector2 position, TShape shape, float rotation = 0f) where TShape : unmanaged
    {
        var entity = manager.CreateEntity();
        manager.Place(entity, position, rotation);
        manager.AddComponent(entity, shape);
        manager.AddBuffer<StatefulTriggerEvent>(entity);
        return entity;
    }

    public static Entity Bullet(this EntityManager manager, Vector2 position, float radius = 0.5f) =>
        manager.Shape(position, new SphereColliderData { Radius = radius });

    /// <summary>
    /// Runs Place again on an entity that already has the four components, so it relies on
    /// AddComponent replacing their values. Rotation is carried over from WorldTransform, while
    /// scale goes back to 1.
    /// </summary>
    public static void MoveTo(this EntityManager manager, Entity entity, Vector2 position) => manager.Place(entity, position,
        manager.GetComponent<WorldTransform>(entity).Rotation);

    /// <summary>
    /// Returns an array copy, so a result taken before a later tick can still be compared
    /// afterwards.
    /// </summary>
    public static StatefulTriggerEvent[] Events(this EntityManager manager, Entity entity) =>
        manager.GetBuffer<StatefulTriggerEvent>(entity, readOnly: true).ToArray();
}
