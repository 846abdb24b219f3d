/*
 * Reacts to bullets entering targets with two chunk jobs, one pushing the targets and one asking
 * for camera shakes. Both pass over bullets that Idle reports, then act only on hits in the Enter
 * state, so a lasting contact does not repeat the effect. KnockBackJob takes a direction and force
 * from Push, which subtracts the share given by Resistance. Results go into the command buffer, so
 * the hit lists and targets stay unchanged during the walk.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Damage;

public sealed partial class BulletDamageSystem
{
    // The smallest normal float: a shorter direction counts as none.
    private const float MinDirectionSq = 1.1754944e-38f;

    /// <summary>
    /// Bits of IgnoreMonsterTag, which may be combined: 3 stands for the monster and elite bits
    /// together.
    /// </summary>
    private const int IgnoreMonsterBit = 1;
    private const int IgnoreEliteBit = 2;
    private const int IgnoreBossBit = 4;

    /// <summary>Pushes every entered target away from the bullet's instigator or from the bullet, less its resistance.</summary>
    public struct KnockBackJob : IJobChunk
    {
        private readonly EntityManager _manager;
        private readonly CommandBuffer _commands;
        private readonly ComponentLookup<LocalTranslation> _translations;
        private readonly ComponentLookup<StatBasic> _basics;

        private readonly EntityMarks _busy;

        public KnockBackJob(EntityManager manager, CommandBuffer commands, EntityMarks busy)
        {
            _busy = busy;
            _manager = manager;
            _commands = commands;
            _translations = manager.GetComponentLookup<LocalTranslation>(readOnly: true);
            _basics = manager.GetComponentLookup<StatBasic>(readOnly: true);
        }

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var lists = chunk.Buffers<BulletHitTarget>(readOnly: true);
            var positions = chunk.Read<LocalTranslation>();
            var settings = chunk.Read<KnockBackWhenHit>();
            var entities = chunk.Entities;
            var instigators = _manager.GetComponentLookup<Instigator>(readOnly: true);
            bool collected = Collected(chunk);
            for (int i = 0; i < entities.Length; i++)
            {
                if (Idle(_busy, collected, entities[i]))
                    continue;
                // Found once per bullet, since all its targets share it. hasOrigin is kept apart
                // from the position because (0, 0) is also a valid place for an instigator.
                var from = Vector2.Zero;
                bool hasOrigin = false;
                if (instigators.TryGetComponent(entities[i], out var instigator)
                    && _translations.TryGetComponent(instigator.Value, out var origin))
                {
                    hasOrigin = true;
                    from = origin.Value;
                }
                foreach (var hit in lists[i])
                {
                    if (hit.State != StatefulEventState.Enter)
                        continue;
                    var t = hit.Entity;
                    // A push already under way is not replaced. The check sees only components
                    // already on the target, not those recorded during this run.
                    if (_manager.HasComponent<BossTag>(t) || _manager.HasComponent<KnockBack>(t))
                        continue;
                    // A target without a translation is treated as standing at (0, 0).
                    var at = _translations.TryGetComponent(t, out var position) ? position.Value : default;
                    // A target that resists fully is left alone; the others entered in the tick are still pushed.
                    if (!Push(settings[i], at, hasOrigin, from, positions[i].Value, t, out var push))
                        continue;
                    _commands.AddComponent(t, new KnockBack { velocityChange = push, friction = settings[i].deltaPerSecond });
                }
            }
        }

        // False when nothing is left of the push on a target with attributes.
        private readonly bool Push(in KnockBackWhenHit k, Vector2 target, bool hasOrigin, Vector2 origin, Vector2 bullet,
            Entity t, out Vector2 push)
        {
            // Stays zero when there is no origin and knockBackScore is not 1, which gives a push
            // of zero length.
            var d = Vector2.Zero;
            if (hasOrigin)
                d = target - origin;
            // A score of 1 takes the direction from the bullet even when the instigator's position
            // is known.
            if (k.knockBackScore == 1)
                d = target - bullet;
            // Points that coincide give a zero vector here; dividing by their length would yield
            // NaN.
            var n = d.LengthSquared() > MinDirectionSq ? d / d.Length() : Vector2.Zero;
            push = n * k.force;
            // Without StatBasic there is no resistance to subtract, and the push is accepted
            // whatever its length.
            if (!_basics.TryGetComponent(t, out var basic))
                return true;
            // With force 10 and resistance 0.3 the push keeps a length of 7; with resistance 1
            // nothing is left and the caller skips the target.
            push -= push * (k.force > 0f ? 1f : -1f) * Resistance(k, basic.KbRstRate, t);
            return push.LengthSquared() > 0f;
        }

        private readonly float Resistance(in KnockBackWhenHit k, float rho, Entity t)
        {
            // The boss and elite bits count only if the target carries the matching tag, while the
            // monster bit below applies without looking at the target.
            bool picked = ((k.IgnoreMonsterTag & IgnoreBossBit) != 0 && _manager.HasComponent<BossTag>(t))
                || ((k.IgnoreMonsterTag & IgnoreEliteBit) != 0 && _manager.HasComponent<EliteTag>(t));
            bool monsters = (k.IgnoreMonsterTag & IgnoreMonsterBit) != 0;
            // Ignoring wins over reducing: with IsIgnoreHitKnock set, ReduceHitKnock is not used,
            // even for a target that no bit covers.
            if (k.IsIgnoreHitKnock)
                rho = picked || monsters ? 0f : rho;
            else if (k.IsReduceHitKnock && (picked || monsters))
                rho -= k.ReduceHitKnock;
            // Keeps the share between 0 and 1: a rate of 0.5 reduced by 0.8 ends at 0, not -0.3.
            // NaN is tested first because Clamp would let it through, and it counts as full
            // resistance.
            return float.IsNaN(rho) ? 1f : Math.Clamp(rho, 0f, 1f);
        }
    }

    /// <summary>One camera-shake request per entered target of a shaking bullet.</summary>
    public readonly struct ShakeScreenJob(CommandBuffer commands, EntityMarks busy) : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var lists = chunk.Buffers<BulletHitTarget>(readOnly: true);
            var shakes = chunk.Read<ShakeData>();
            var entities = chunk.Entities;
            bool collected = Collected(chunk);
            for (int i = 0; i < shakes.Length; i++)
            {
                if (Idle(busy, collected, entities[i]))
                    continue;
                foreach (var hit in lists[i])
                {
                    if (hit.State != StatefulEventState.Enter)
                        continue;
                    // Each request is an entity of its own with the bullet's ShakeData, so a
                    // bullet entering three targets in a tick records three.
                    var request = commands.CreateEntity();
                    commands.AddComponent(request, shakes[i]);
                }
            }
        }
    }
}
