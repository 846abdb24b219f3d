/*
 * Charges the contacts that rotating knives entered this tick against their collision budgets and
 * removes a knife whose budget runs out. Clash gathers the knives through Collect, walks their
 * trigger events and calls RotateKnifeRemoveChild for a knife that breaks, on either side of the
 * contact. Budgets, ring buffers and owner counts change at once through Manager, so a knife
 * handled later in the pass sees what earlier ones cost it; dying tags, sounds, effects and drops
 * go through the command buffer. The spin of the drops comes from _seed, which OnUpdate sets
 * before Clash runs.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Items;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;
using Mathematics;

namespace Combat.Shooting;

public sealed partial class RotateKnifeSystem
{
    public const float DropLerpSpeed = 0.2f;

    /// <summary>
    /// Separate from _scratch, which Collect and ArrivePickups refill for the system's other steps.
    /// </summary>
    private readonly List<Entity> _knives = new();

    // Each entered contact costs the knife 1; against another knife it also costs that knife 1, so a knife pair,
    // whose event both knives hold, costs each 2. A knife breaks when a contact takes its budget from 1 to 0.
    private void Clash(CombatContext context, CommandBuffer commands, ref SeededRandom positions)
    {
        Collect(_clashers);
        _knives.Clear();
        _knives.AddRange(_scratch);
        var worlds = GetComponentLookup<WorldTransform>(readOnly: true);
        foreach (var knife in _knives)
        {
            if (!Manager.Exists(knife))
                continue;
            // Read when the knife's turn comes, not when the list was built: if A and B both have
            // 1 left, A's turn breaks both, and B, now at 0, is skipped and does not break twice.
            int c = Manager.GetComponent<RotateKnifeBulletTag>(knife).RemainCollisionCount;
            if (c == 0)
                continue;
            var events = Manager.GetBuffer<StatefulTriggerEvent>(knife, readOnly: true);
            for (int e = 0; e < events.Length; e++)
            {
                var contact = events[e];
                var other = contact.GetOtherEntity(knife);
                if (contact.State != StatefulEventState.Enter || !worlds.TryGetComponent(other, out var otherAt))
                    continue;
                ref var tag = ref Manager.GetComponentRef<RotateKnifeBulletTag>(knife);
                tag.RemainCollisionCount = c - 1;
                var tagCopy = tag;
                uint draw = positions.NextUInt(9999u);
                // The sum is at least 1: a draw of 120 and an entity index of 45 give 166. The
                // draw is taken whether or not a knife breaks.
                var dropRandom = SeededRandom.CreateFromIndex(draw + (uint)other.Index + 1u);
                // c equals 1 at most once in this loop, so the knife is removed once even if more
                // contacts follow.
                if (c == 1)
                    RotateKnifeRemoveChild(context, knife, tagCopy, commands, dropRandom);
                if (Manager.HasComponent<RotateKnifeBulletTag>(other))
                {
                    var otherTag = Manager.GetComponent<RotateKnifeBulletTag>(other);
                    // A count of 0 is left alone, so the removal below runs just on the step from
                    // 1 to 0.
                    if (otherTag.RemainCollisionCount > 0)
                    {
                        otherTag.RemainCollisionCount--;
                        Manager.SetComponent(other, otherTag);
                        if (otherTag.RemainCollisionCount == 0)
                            RotateKnifeRemoveChild(context, other, otherTag, commands, dropRandom);
                    }
                }
                if (tagCopy.AudioId != 0)
                    AudioSystem.QueueAudio(commands, tagCopy.AudioId, false, AudioQueue.HighFreqAtk, true, Entity.Null);
                if (tagCopy.EffectId != 0 && context.PrefabStore.TryGetValue(tagCopy.EffectId, out var effect))
                {
                    var made = commands.Instantiate(effect);
                    commands.SetComponent(made, new LocalTranslation { Value = otherAt.Position });
                    commands.RemoveComponent<Prefab>(made);
                }
                c--;
            }
        }
    }

    /// <summary>
    /// Breaks a knife: it leaves its ring at once, its owner loses one protection and the ring one score, it is tagged
    /// dying, and it scatters its drops. A knife whose shooter is gone stays.
    /// </summary>
    public void RotateKnifeRemoveChild(CombatContext context, Entity knife, in RotateKnifeBulletTag tag, CommandBuffer commands,
        SeededRandom dropRandom)
    {
        var shooter = tag.ShooterEntity;
        // Without a ring buffer on the shooter nothing below runs, so neither counts nor tags
        // change.
        if (!Manager.TryGetBuffer(shooter, out DynamicBuffer<KnifeChild> ring))
            return;
        for (int i = 0; i < ring.Length; i++)
        {
            if (ring[i].Knife == knife)
            {
                ring.RemoveAt(i);
                break;
            }
        }
        // Takes back one of the stacks AddKnifeChild gave the owner for the knives it made.
        if (Manager.TryGetComponent(shooter, out SourceEntity owner) && Manager.HasComponent<Invincible>(owner.Value))
            Manager.GetComponentRef<Invincible>(owner.Value).StackCount -= 1;
        if (Manager.HasComponent<RotateKnife>(shooter))
            Manager.GetComponentRef<RotateKnife>(shooter).KnifeChildCount -= 1;
        commands.AddComponent<DyingTag>(knife);
        // Returning here also passes over DestroyKnifeCount at the end, so a knife without drop
        // settings is not counted there.
        if (tag.DropGroupId == 0 || tag.DropCount == 0 || !Manager.TryGetComponent(knife, out WorldTransform at))
            return;
        var range = tag.DropRange.AsSpan();
        // One offset serves all drops of the knife; the first two range values bound both x and y.
        var offset = range.Length >= 2
            ? new Vector2(dropRandom.NextFloat(range[0], range[1]), dropRandom.NextFloat(range[0], range[1]))
            : new Vector2(dropRandom.NextFloat(-1f, 1f), dropRandom.NextFloat(-1f, 1f));
        var tickRandom = new SeededRandom(_seed);
        var spinRandom = tickRandom;
        float spin = spinRandom.NextFloat(360f, 1080f);
        // A knife at 410 degrees starts its drops at 50; with a spin of 720 the target is 770, two
        // full turns on.
        float rotation = at.Rotation % 360f;
        var effects = GetComponentLookup<PickItemEffect>(readOnly: true);
        for (int d = 0; d < tag.DropCount; d++)
        {
            if (!context.resLoader.TryGetConfig<IDropGroupDef>(tag.DropGroupId, out var row)
                || !context.DropGroups.TryGetValue(row.Id, out var group))
                continue;
            var drop = DropItemOnDeadSystem.SpawnDrop(group, tickRandom, context.PrefabStore, commands, at.Position,
                context.GlobalConfig.dropItemRadiusFactor, false, context.MapArea, effects, out _);
            if (drop == Entity.Null)
                continue;
            commands.AddComponent(drop, new LocalRotation { Value = rotation });
            commands.AddComponent(drop, new DroppingItem
            {
                TargetPos = at.Position + offset, TargetRotation = spin + rotation, MoveSpeed = 0f, DegreePerSecond = 0f,
                LerpSpeed = DropLerpSpeed,
            });
        }
        if (Manager.HasComponent<BelongsToEnemy>(shooter) && context.GameData is { } data)
            data.DestroyKnifeCount++;
    }
}
