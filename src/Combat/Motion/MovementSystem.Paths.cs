/*
 * Builds the queries for the steered kinds of movement and, once per frame, passes their chunks to
 * the static methods of PathMovementSteps, which hold the arithmetic. OnCreate calls
 * CreatePathQueries before any MovePaths; OnUpdate calls MovePaths after the chase has refreshed
 * the destinations and before velocities are reversed and integrated. The steps run one after
 * another on the calling thread, so a later one sees what an earlier one wrote to the same entity.
 */
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// The steered-path steps, which run between the chase and the reversal of the velocity.
public sealed partial class MovementSystem
{
    private EntityQuery _FollowSource = null!;
    private EntityQuery _RandomMovement = null!;
    private EntityQuery _MissileMovement = null!;
    private EntityQuery _ArrowMovement = null!;
    private EntityQuery _DrawCircleMovement = null!;
    private EntityQuery _GravitationMovement = null!;

    private void CreatePathQueries()
    {
        // RandomMoveInCircle is required although the step is not handed it, so an entity without
        // it does not follow. Position and velocity are not required: the step looks them up and
        // skips an entity lacking either.
        _FollowSource = Query().Read<SourceEntity>().ReadWrite<Movable>().ReadWrite<RandomMoveInCircle>().ReadWrite<FollowSource>().Build();
        _RandomMovement = Query().Read<Movable>().ReadWrite<RandomMoveInCircle>().ReadWrite<LocalTranslation>().Build();
        // LocalRotation is left out, so a missile without one still flies. Missiles and arrows
        // carry MoveToPos, which keeps them out of the plain velocity integration that would
        // otherwise move them again.
        _MissileMovement = Query().Read<Movable>().Read<MoveToPos>().ReadWrite<Movement>().ReadWrite<LocalTranslation>()
            .ReadWrite<MissileMovement>().Build();
        _ArrowMovement = Query().Read<Movable>().Read<MoveToPos>().ReadWrite<Movement>().ReadWrite<LocalTranslation>()
            .ReadWrite<LocalRotation>().ReadWrite<PathArrowMovement>().Build();
        _DrawCircleMovement = Query().ReadWrite<PathDrawCircleMovement>().ReadWrite<Movement>().ReadWrite<LocalRotation>().Build();
        _GravitationMovement = Query().ReadWrite<PathGravitationMovement>().ReadWrite<Movement>().ReadWrite<LocalRotation>().Build();
    }

    private void MovePaths(float dt)
    {
        if (!_FollowSource.IsEmptyIgnoreFilter)
        {
            var translations = GetComponentLookup<LocalTranslation>();
            var movements = GetComponentLookup<Movement>();
            var inputs = GetComponentLookup<PlayerInput>(readOnly: true);
            foreach (var chunk in _FollowSource.Chunks)
            {
                PathMovementSteps.FollowSource(chunk.Entities, chunk.Read<SourceEntity>(), chunk.Read<Movable>(),
                    chunk.ReadWrite<FollowSource>(), translations, movements, inputs, dt);
            }
        }
        if (!_RandomMovement.IsEmptyIgnoreFilter)
        {
            // Read once, so offsets drawn in the same frame share one sine value.
            float elapsed = (float)Time.ElapsedSeconds;
            foreach (var chunk in _RandomMovement.Chunks)
                PathMovementSteps.RandomMovement(chunk.ReadWrite<RandomMoveInCircle>(), dt, elapsed);
        }
        if (!_MissileMovement.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _MissileMovement.Chunks)
            {
                // The rotation span can be empty here; the step tests for that before writing.
                PathMovementSteps.Missile(chunk.Read<Movable>(), chunk.Read<MoveToPos>(), chunk.ReadWrite<Movement>(),
                    chunk.ReadWrite<LocalTranslation>(), chunk.ReadWrite<MissileMovement>(), chunk.ReadWrite<LocalRotation>(), dt);
            }
        }
        if (!_ArrowMovement.IsEmptyIgnoreFilter)
        {
            foreach (var chunk in _ArrowMovement.Chunks)
            {
                PathMovementSteps.Arrow(chunk.Read<Movable>(), chunk.Read<MoveToPos>(), chunk.ReadWrite<Movement>(),
                    chunk.ReadWrite<LocalTranslation>(), chunk.ReadWrite<LocalRotation>(), chunk.ReadWrite<PathArrowMovement>(), dt);
            }
        }
        if (!_DrawCircleMovement.IsEmptyIgnoreFilter)
        {
            var translations = GetComponentLookup<LocalTranslation>();
            var hero = CombatContext.Instance?.playerEntity ?? Entity.Null;
            // Without a combat context the hero is Entity.Null. When no hero position is found the
            // chunks are not visited, so the circling durations do not count down either.
            if (PathMovementSteps.TryHeroPosition(translations, hero, out var heroPosition))
            {
                foreach (var chunk in _DrawCircleMovement.Chunks)
                {
                    PathMovementSteps.DrawCircle(chunk.Entities, chunk.ReadWrite<PathDrawCircleMovement>(), chunk.ReadWrite<Movement>(),
                        chunk.ReadWrite<LocalRotation>(), translations, heroPosition, dt);
                }
            }
        }
        if (!_GravitationMovement.IsEmptyIgnoreFilter)
        {
            // Destination and position are not part of the query, so both are looked up per
            // entity; one lacking either is skipped with its duration unchanged.
            var destinations = GetComponentLookup<MoveToPos>(readOnly: true);
            var translations = GetComponentLookup<LocalTranslation>();
            foreach (var chunk in _GravitationMovement.Chunks)
            {
                PathMovementSteps.Gravitation(chunk.Entities, chunk.ReadWrite<PathGravitationMovement>(), chunk.ReadWrite<Movement>(),
                    chunk.ReadWrite<LocalRotation>(), destinations, translations, dt);
            }
        }
    }
}
