/*
 * Each frame, Update checks the number keys and has Spawn place a ring of movers around the hero
 * for each one newly pressed. Spawn picks the steering components by the key's index in the Keys
 * table, on top of the common moving body that Mover builds. The class keeps no state of its own:
 * the movers live in the entity manager, and nothing here removes them.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion.Components;
using Engine.Input;
using Entities;

namespace Game.Modules.Battle;

/// <summary>
/// Debug spawns that show each steered path kind in the window: keys 1 to 6 each place a few movers of one kind
/// around the hero.
/// </summary>
public static class PathShowcase
{
    public const int MoversPerPress = 4;

    /// <summary>
    /// An entry's position is the kind number that Spawn switches on, so reordering entries changes
    /// what a key spawns; the Kind text is not read here.
    /// </summary>
    public static readonly (Key Key, string Kind)[] Keys =
    [
        (Key.D1, "orbit"),
        (Key.D2, "homing"),
        (Key.D3, "arrow"),
        (Key.D4, "circle"),
        (Key.D5, "gravitation"),
        (Key.D6, "wander"),
    ];

    /// <summary>Spawns the movers of every key pressed this frame; returns how many it made.</summary>
    public static int Update(InputState input, EntityManager manager, Entity hero, Vector2 heroPosition)
    {
        int made = 0;
        for (int kind = 0; kind < Keys.Length; kind++)
        {
            if (!input.WasPressed(Keys[kind].Key))
                continue;
            // Two keys pressed in the same frame both spawn, giving 8 movers in all.
            for (int i = 0; i < MoversPerPress; i++)
                Spawn(manager, kind, hero, heroPosition, i);
            made += MoversPerPress;
        }
        return made;
    }

    private static void Spawn(EntityManager em, int kind, Entity hero, Vector2 heroPosition, int index)
    {
        // Spreads the movers evenly, counter-clockwise from +x: with 4 per press, index 1 is at 90
        // degrees, so it starts 2 units above the hero and its far point is 8 units above.
        float angle = index * MathF.PI * 2f / MoversPerPress;
        var at = heroPosition + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 2f;
        var far = heroPosition + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 8f;
        switch (kind)
        {
            case 0:
                var orbiter = Mover(em, at, typeof(PathOrbit), typeof(PathOrbitChangeable), typeof(SourceEntity), typeof(SourcePosition));
                // The radius equals the spawn distance of 2, so the orbiter starts on its circle,
                // midway between the limits of 1 and 3.
                em.SetComponent(orbiter, new PathOrbit { Radius = 2f, AngularSpeed = 3f, TangentialAngle = 1 });
                em.SetComponent(orbiter, new PathOrbitChangeable { MinRadius = 1f, MaxRadius = 3f, ChangeRate = 1f });
                em.SetComponent(orbiter, new SourceEntity(hero));
                em.SetComponent(orbiter, new SourcePosition { Value = heroPosition });
                break;
            case 1:
                var missile = Mover(em, at, typeof(MoveToPos), typeof(MissileMovement));
                em.SetComponent(missile, new MoveToPos { Value = far });
                em.SetComponent(missile, new MissileMovement { Accel = 5f });
                break;
            case 2:
                var arrow = Mover(em, at, typeof(MoveToPos), typeof(PathArrowMovement), typeof(SelectMoveToPos));
                em.SetComponent(arrow, new MoveToPos { Value = far });
                em.SetComponent(arrow, new SelectMoveToPos { CdMax = 0.5f });
                break;
            case 3:
                var circling = Mover(em, at, typeof(PathDrawCircleMovement));
                em.SetComponent(circling, new PathDrawCircleMovement { AngularSpeed = 2f, Duration = 100f });
                break;
            case 4:
                var pulled = Mover(em, at, typeof(MoveToPos), typeof(PathGravitationMovement));
                em.SetComponent(pulled, new MoveToPos { Value = far });
                em.SetComponent(pulled, new PathGravitationMovement { RadiusPercent = 0.5f, ForcePercent = 0.1f, AngularSpeedLimit = 5f, Duration = 100f });
                break;
            // Takes index 5, and would also take a key added without a case of its own.
            default:
                var wanderer = Mover(em, at, typeof(RandomDirMove));
                em.SetComponent(wanderer, new RandomDirMove { MinTime = 0.5f, MaxTime = 1.5f });
                break;
        }
    }

    private static Entity Mover(EntityManager em, Vector2 at, params ComponentType[] extra)
    {
        // Extra types join at creation, so callers only have to set values afterwards.
        var types = new List<ComponentType> { typeof(LocalTranslation), typeof(LocalRotation), typeof(WorldTransform), typeof(Movement), typeof(Movable) };
        types.AddRange(extra);
        var entity = em.CreateEntity(types.ToArray());
        em.SetComponent(entity, new LocalTranslation { Value = at });
        // The starting speed is about 2.24, below the maximum of 3.
        em.SetComponent(entity, new Movement { velocity = new Vector2(1f, 2f) });
        em.SetComponent(entity, new Movable { maxSpeed = 3f });
        return entity;
    }
}
