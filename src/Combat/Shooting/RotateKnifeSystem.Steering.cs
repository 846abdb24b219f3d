/*
 * Steers owners that have a ring and RotateKnifeAI by comparing their knife count with the
 * fighters around them. Steer first copies the rings into _fighters and the pick-up positions into
 * _pickups, then calls SteerOne for the steerable owners, so courses are judged on one snapshot
 * whatever the order. SteerOne asks Nearest for the closest fighter and a flight direction, picks
 * a state and a velocity, and lets pick-ups override some states. RotateKnifeAI carries State and
 * DefenseCd from tick to tick, and the result replaces the owner's Movement.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Shooting;

public sealed partial class RotateKnifeSystem
{
    /// <summary>What the steering knows of one fighter.</summary>
    public struct Fighter
    {
        public Entity Owner;
        public Vector2 Position;
        public byte Knives;
        /// <summary>
        /// GetPickRadius for the current knife count, the same reach that claims pick-ups.
        /// </summary>
        public float Radius;
        public float Speed;
        public Vector2 Velocity;

        // Owners without Movement or Movable are fighters for the others but are not steered.
        public bool Steerable;
    }

    private readonly List<Fighter> _fighters = new();
    private readonly List<Vector2> _pickups = new();
    private EntityQuery _steered = null!;
    private EntityQuery _pickupQuery = null!;

    private void CreateSteering()
    {
        _steered = Query().Read<BulletShooterData>().Read<RotateKnife>().Read<KnifeChild>().Read<SourceEntity>().Read<WorldTransform>()
            .Build();
        _pickupQuery = Query().Read<PickableTag>().Read<WorldTransform>().Build();
    }

    private void Steer(CombatContext context, float dt)
    {
        _fighters.Clear();
        foreach (var chunk in _steered.Chunks)
        {
            var knives = chunk.Read<RotateKnife>();
            var rings = chunk.Buffers<KnifeChild>(readOnly: true);
            var owners = chunk.Read<SourceEntity>();
            var worlds = chunk.Read<WorldTransform>();
            for (int i = 0; i < knives.Length; i++)
            {
                var owner = owners[i].Value;
                byte count = (byte)rings[i].Length;
                bool moves = Manager.TryGetComponent(owner, out Movement movement);
                bool movable = Manager.TryGetComponent(owner, out Movable speed);
                _fighters.Add(new Fighter
                {
                    Owner = owner, Position = worlds[i].Position, Knives = count, Radius = GetPickRadius(knives[i], count),
                    Speed = speed.maxSpeed, Velocity = movement.velocity, Steerable = moves && movable,
                });
            }
        }
        _pickups.Clear();
        foreach (var chunk in _pickupQuery.Chunks)
        {
            foreach (var world in chunk.Read<WorldTransform>())
                _pickups.Add(world.Position);
        }
        var box = context.UnWalkableBounds;
        // The spans look straight into the lists' storage, so nothing may be added to either list
        // during the loop.
        var fighters = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_fighters);
        var pickups = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pickups);
        for (int i = 0; i < fighters.Length; i++)
        {
            var owner = fighters[i].Owner;
            if (!fighters[i].Steerable || !Manager.HasComponent<RotateKnifeAI>(owner))
                continue;
            ref var ai = ref Manager.GetComponentRef<RotateKnifeAI>(owner);
            Manager.SetComponent(owner, SteerOne(ref ai, i, fighters, pickups, box, dt));
        }
    }

    /// <summary>
    /// One monster's course: flee stronger rings, stand against close ones, attack weaker ones at its ring's reach,
    /// else collect pick-ups inside <paramref name="box"/> or head for the arena centre.
    /// </summary>
    public static Movement SteerOne(ref RotateKnifeAI ai, int self, ReadOnlySpan<Fighter> fighters, ReadOnlySpan<Vector2> pickups,
        AABB2D box, float dt)
    {
        var me = fighters[self];
        var state = RotateKnifeAiStateEnum.MoveToCenter;
        var v = me.Velocity;
        var w = Vector2.Zero;
        bool steered = false;
        // A monster with no knives ignores other fighters and goes for pick-ups or the centre.
        if (me.Knives != 0 && Nearest(ai, self, fighters, out int nearest, out float d2, out var flight))
        {
            var other = fighters[nearest];
            float dist = MathF.Sqrt(d2);
            w = other.Position - me.Position;
            // Defends comes last because it runs DefenseCd down, which must happen in close
            // contact alone. Against 2 knives a monster with 5 may defend (5 < 6), one with 6 may
            // not.
            if (me.Knives < 3 * other.Knives && dist <= me.Radius + other.Radius + ai.DefenseRadiusAdd
                && Defends(ref ai, dt))
            {
                state = RotateKnifeAiStateEnum.Defensing;
                v = Vector2.Zero;
            }
            else if (other.Knives > me.Knives)
            {
                // The flight sum is used when both its components are nonzero; otherwise the
                // course is straight away from the nearest fighter.
                var away = flight.X != 0f && flight.Y != 0f ? flight : -w;
                v = me.Speed * SteerMath.Unit(away);
                state = RotateKnifeAiStateEnum.Fleeting;
            }
            else if (other.Knives < me.Knives || ai.Brave)
            {
                // Equal counts get here through Brave; without it the state stays MoveToCenter and
                // the code after this block decides.
                var u = SteerMath.Unit(w);
                float reach = other.Knives == 0 ? me.Radius : me.Radius + other.Radius;
                // Holds the edge of the reach: with radii 2 and 1.5 against an armed fighter it
                // closes in at distance 4 and backs off at 3.
                v = dist >= reach ? me.Speed * u : -me.Speed * u;
                state = RotateKnifeAiStateEnum.MoveToTarget;
                // More than double the knives keeps the attack from being diverted: 5 against 2
                // does, while 4 against 2 can still turn to pick-ups through KnifeEager.
                steered = me.Knives > 2 * other.Knives;
            }
        }
        if (!steered)
        {
            // Defence is not given up for a pick-up; fleeing and attacking give way when
            // KnifeEager is set.
            if (pickups.Length > 0 && state != RotateKnifeAiStateEnum.Defensing
                && (state == RotateKnifeAiStateEnum.MoveToCenter || ai.KnifeEager))
            {
                float best = float.PositiveInfinity;
                foreach (var p in pickups)
                {
                    float d = Vector2.DistanceSquared(p, me.Position);
                    if (box.Contains(p) && d < best)
                    {
                        best = d;
                        w = p - me.Position;
                    }
                }
                v = me.Speed * SteerMath.Unit(w);
                state = RotateKnifeAiStateEnum.MoveToPickable;
            }
            else if (state == RotateKnifeAiStateEnum.MoveToCenter)
            {
                // The arena centre is the world origin, so the way there is minus the position.
                v = me.Speed * SteerMath.Unit(-me.Position);
            }
        }
        // The wait is reset on leaving the defence, not on losing contact, so contact time adds up
        // across separate approaches.
        if (ai.State == RotateKnifeAiStateEnum.Defensing && state != RotateKnifeAiStateEnum.Defensing)
            ai.DefenseCd = ai.DefenseCdMax;
        ai.State = state;
        return new Movement { rotation = MathUtils.GetAngleDegree(v), velocity = v };
    }

    // The defence waits DefenseCd seconds of close contact, unless the monster is defending already.
    private static bool Defends(ref RotateKnifeAI ai, float dt)
    {
        // With DefenseCd 0.05 and dt 0.02 it passes 0.03 and 0.01, and the third tick of contact
        // defends at -0.01.
        ai.DefenseCd -= dt;
        return ai.DefenseCd <= 0f || ai.State == RotateKnifeAiStateEnum.Defensing;
    }

    // The nearest fighter within the alert radius (the first of equals), and the flight sum away from stronger ones.
    private static bool Nearest(in RotateKnifeAI ai, int self, ReadOnlySpan<Fighter> fighters, out int nearest, out float nearestD2,
        out Vector2 flight)
    {
        var me = fighters[self];
        nearest = -1;
        nearestD2 = float.PositiveInfinity;
        flight = Vector2.Zero;
        for (int j = 0; j < fighters.Length; j++)
        {
            if (j == self)
                continue;
            float d2 = Vector2.DistanceSquared(fighters[j].Position, me.Position);
            // Treats anything closer than 0.1 units as 0.1, which bounds the 1 / distance weight
            // below at 10; the negated test also catches NaN.
            if (!(d2 >= 0.01f))
                d2 = 0.01f;
            // An AlertRadius of 0 or less means no limit.
            if (ai.AlertRadius > 0f && d2 > ai.AlertRadius * ai.AlertRadius)
                continue;
            // Closer threats weigh more: a stronger fighter at distance 2 has weight 0.5, one at 4
            // has 0.25.
            if (fighters[j].Knives > me.Knives)
                flight += SteerMath.Unit(me.Position - fighters[j].Position) / MathF.Sqrt(d2);
            if (d2 < nearestD2)
            {
                nearestD2 = d2;
                nearest = j;
            }
        }
        return nearest >= 0;
    }
}
