/*
 * Turns request entities for adding and removing buffs into changes of the buffs themselves.
 * AddBuffs hands each request to AddOne, which refuses it, refreshes a buff the target already
 * carries or one recorded earlier in the same update, or lets MakeBuff record a new one. New buffs
 * go into the shared _local buffer and are listed in _made, because they cannot be found on the
 * target before playback. Bullet attribute changes wait in _pendingBulletChanges until that
 * playback is done. RemoveBuffs ends a buff by setting its data and leaves the entity in place.
 */
using System.Runtime.InteropServices;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    // Played back at the end of family 1, so its new buffs and remove requests exist for the families after it.
    private readonly CommandBuffer _local = new(allowMultiplePlayback: true);
    /// <summary>
    /// Holds the buffs recorded since the start of the current AddBuffs call; the deferred entities
    /// in it mean nothing once _local has been played back.
    /// </summary>
    private readonly List<NewBuff> _made = new();
    private readonly List<BuffSpawn> _spawns = new();
    private readonly List<BuffBulletAttrChangeData> _bulletChanges = new(4);
    private readonly List<BuffBulletAttrPack> _pendingBulletChanges = new(4);
    private readonly List<Entity> _bulletTemplates = new();
    /// <summary>
    /// Ids already warned about, so a missing template is logged once per id and not once per
    /// request.
    /// </summary>
    private readonly HashSet<int> _reportedIds = new();

    // One change of the bullet templates that share a tag with it, applied once the requests are consumed.
    private struct BuffBulletAttrPack
    {
        public float ReduceNegativeMul;
        public BuffBulletAttrChangeData Data;
    }

    // A buff recorded in this update, not yet an entity: a second request for it refreshes the recorded record.
    private struct NewBuff
    {
        public Entity Target;
        /// <summary>
        /// Placeholder returned by _local.Instantiate, to be used only in further commands on
        /// _local.
        /// </summary>
        public Entity Deferred;
        /// <summary>
        /// The template's stack count, kept apart because Refresh may already have raised
        /// Data.StackCount when a later request needs the starting value.
        /// </summary>
        public byte InitialStackCount;
        public BuffData Data;
    }

    /// <summary>
    /// Retypes the shot-counting records of a condition list for the weapon that owns the buff: Attack (12) and
    /// ExtendAttack (33) become Attack for the main weapon and ExtendAttack otherwise; nothing else changes.
    /// </summary>
    public static void SetBuffTriggerState(ref FixedList32Bytes<TriggerRecord> records, bool isMainWeapon)
    {
        // The loop variable is a ref, so the new type lands in the caller's list and not in a
        // copy.
        foreach (ref var record in records.AsSpan())
        {
            if (record.type is TriggerType.Attack or TriggerType.ExtendAttack)
                record.type = isMainWeapon ? TriggerType.Attack : TriggerType.ExtendAttack;
        }
    }

    private void AddBuffs(CombatContext context)
    {
        var em = Manager;
        bool collect = ChallengeDataCollectSystem.IsCollectionEnabled() && ChallengeDataCollectSystem.IsHaveAddBuffToEnemyState();
        _made.Clear();
        // The requests are copied to a list first, because AddOne may add a buffer to a target
        // while the loop is still running.
        _addRequests.ToEntityList(_scratch);
        foreach (var request in _scratch)
        {
            // Recorded before any check, so a refused request is consumed too; the entity stays
            // readable below because the destruction waits for playback.
            _local.DestroyEntity(request);
            var add = em.GetComponent<AddBuff>(request);
            var target = em.GetComponent<Target>(request).Value;
            var instigator = em.GetComponent<Instigator>(request).Value;
            if (AddOne(context, add, target, instigator) && collect)
                RecordBuffOnEnemy(add.BuffId, target, instigator);
        }
        if (!_local.IsEmpty)
            _local.Playback(em);
        // The buffer allows repeated playback, so without this the next update would run the same
        // commands again.
        _local.Clear();
        if (_pendingBulletChanges.Count > 0)
            ChangeBulletTemplates(em);
    }

    // Bullets made from the changed templates later carry the changed attributes.
    private void ChangeBulletTemplates(EntityManager em)
    {
        _bulletTemplateQuery.ToEntityList(_bulletTemplates);
        foreach (var pack in _pendingBulletChanges)
        {
            // A local copy gives AsSpan storage that stays valid for the whole inner loop.
            var args = pack.Data.ParamList;
            foreach (var template in _bulletTemplates)
            {
                if (!em.GetComponent<TagData>(template).Contains(pack.Data.Tags))
                    continue;
                // Must come before ChangeBulletAttr, while the template still has its attributes
                // from before this change.
                CombatContext.Instance?.KeepBulletTemplateAsLoaded(em, template);
                CombatUtils.ChangeBulletAttr(em, template, pack.Data.Type, args.AsSpan(), pack.ReduceNegativeMul);
                em.AddComponent<BulletAttrUpdated>(template);
            }
        }
        _pendingBulletChanges.Clear();
    }

    // Whether the request refreshed a buff or made one; a refused request stops before the challenge record.
    private bool AddOne(CombatContext context, AddBuff add, Entity target, Entity instigator)
    {
        // The order of the checks matters: removals are recorded before the blocking check, and
        // bullet changes are queued before the refresh and the boss check, so both take effect
        // even when the request is refused further down.
        var em = Manager;
        if (!em.Exists(target))
            return false;
        if (!context.PrefabStore.TryGetValue(add.BuffId, out var template) || !em.TryGetComponent(template, out BuffData t))
        {
            if (_reportedIds.Add(add.BuffId))
                Log.Warn($"Buff {add.BuffId} has no template; its add-buff requests are dropped.");
            return false;
        }
        bool hasTags = em.TryGetComponent(target, out TagData targetTags);
        // An empty filter admits every target, while a target without tags fails any filter that
        // is set. The exclusive filter below works the other way round and lets an untagged target
        // pass.
        if (!t.TagFilter.IsEmpty && !(hasTags && targetTags.Contains(t.TagFilter)))
            return false;
        if (!t.TagFilterExclusive.IsEmpty && hasTags && targetTags.Contains(t.TagFilterExclusive))
            return false;
        if (em.TryGetComponent(template, out BuffRemove removes))
        {
            foreach (int id in removes.BuffIds.AsSpan())
                PlayerCreator.RemoveBuff(_local, id, target);
        }
        if (IsBlocked(em, target, add.BuffId))
            return false;
        bool strip = false;
        if (em.TryGetBuffer(template, out DynamicBuffer<BuffBulletAttrChangeData> changes, readOnly: true))
        {
            CopyBulletChanges(em, changes, target);
            // Turns the target's modifier into a plain factor: Mul 0.5 gives 1.5, Mul -0.25 gives
            // 0.75, and a target without the component gets 1.
            float m = em.TryGetComponent(target, out ReduceNegativeAttr reduce) ? reduce.Mul + 1f : 1f;
            foreach (var change in _bulletChanges)
            {
                // Changes with LimitOpen set stay only on the target, where CopyBulletChanges has
                // just put them; the others are also queued for the bullet templates.
                if (!change.LimitOpen)
                    _pendingBulletChanges.Add(new BuffBulletAttrPack { ReduceNegativeMul = m, Data = change });
            }
            // Such a template consists of its bullet changes alone, so no buff entity is made and
            // the request does not count as an add.
            if (em.HasComponent<SoloEffectCategory>(template))
                return false;
            strip = true;
        }
        float f = DurationFactor(em, target, t.Tags);
        // Both refreshes come before the BossImmune check, so an elite or boss that already
        // carries the buff is still refreshed; immunity only stops a new one.
        if (TryRefreshExisting(em, target, t, f, add.Inc))
            return true;
        if (TryRefreshMade(target, t, f, add.Inc))
            return true;
        if (t.BossImmune == 1 && (em.HasComponent<EliteTag>(target) || em.HasComponent<BossTag>(target)))
            return false;
        MakeBuff(context, template, t, add, target, instigator, strip);
        return true;
    }

    private static bool IsBlocked(EntityManager em, Entity target, int buffId)
    {
        if (!em.TryGetBuffer(target, out DynamicBuffer<BlockingBuff> blocks, readOnly: true))
            return false;
        foreach (var block in blocks)
        {
            if (block.BuffId == buffId)
                return true;
        }
        return false;
    }

    // The template's bullet changes stay with the target; the bullet templates themselves are changed by the
    // bullet attribute service.
    private void CopyBulletChanges(EntityManager em, DynamicBuffer<BuffBulletAttrChangeData> changes, Entity target)
    {
        // Fills _bulletChanges, which AddOne loops over right after this call. The copy is taken
        // before AddBuffer alters the target, so later steps do not depend on the template's
        // buffer.
        _bulletChanges.Clear();
        _bulletChanges.AddRange(changes.AsSpan());
        var onTarget = em.TryGetBuffer(target, out DynamicBuffer<BuffBulletAttrChangeData> present)
            ? present
            : em.AddBuffer<BuffBulletAttrChangeData>(target);
        onTarget.AddRange(CollectionsMarshal.AsSpan(_bulletChanges));
    }

    /// <summary>The factor of the target's duration resistance for a buff of <paramref name="tags"/>.</summary>
    public static float DurationFactor(EntityManager em, Entity target, in TagData tags) =>
        BuffResists.Factor(BuffResists.SumPercent<BuffResistRemainTime>(em, target, tags));

    private static bool TryRefreshExisting(EntityManager em, Entity target, in BuffData t, float f, float inc)
    {
        if (!em.TryGetBuffer(target, out DynamicBuffer<BuffChild> children, readOnly: true))
            return false;
        foreach (var child in children)
        {
            if (!em.TryGetComponent(child.Value, out BuffData e) || e.Id != t.Id)
                continue;
            // Passes the template's stack count as the reset value, but the duration, stack mode
            // and cap come from the live buff, including any extension it got when it was made.
            Refresh(ref em.GetComponentRef<BuffData>(child.Value), t.StackCount, f, inc);
            return true;
        }
        return false;
    }

    private bool TryRefreshMade(Entity target, in BuffData t, float f, float inc)
    {
        var made = CollectionsMarshal.AsSpan(_made);
        for (int i = 0; i < made.Length; i++)
        {
            // A ref into the list's storage, so Refresh updates the stored record; nothing may be
            // added to _made while the span is in use.
            ref var pending = ref made[i];
            if (pending.Target != target || pending.Data.Id != t.Id)
                continue;
            Refresh(ref pending.Data, pending.InitialStackCount, f, inc);
            // Records the whole BuffData again. Commands play back in order, so this value
            // replaces the one MakeBuff recorded.
            _local.AddComponent(pending.Deferred, pending.Data);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A second add of a buff the target carries, by the buff's stack mode. A reset that changes the count marks the
    /// buff changed (0 when it rose, 2 when it fell), so the effects follow the new count.
    /// </summary>
    public static void Refresh(ref BuffData e, byte initialStackCount, float f, float inc)
    {
        // Mode 0 resets to the starting count, so 3 stacks with a start of 1 become 1 with State
        // 2. Modes 1 and 2 add a stack up to the cap, and set State 0 even at the cap. Any other
        // mode changes only Inc.
        switch (e.StackMode)
        {
            case 0:
                byte before = e.StackCount;
                e.StackCount = initialStackCount;
                e.State = initialStackCount == before ? (byte)1 : initialStackCount > before ? (byte)0 : (byte)2;
                e.RemainingTime = f * e.Duration;
                e.Cd = 0f;
                break;
            case 1:
                e.State = 0;
                e.StackCount = (byte)Math.Min(e.StackCount + 1, e.StackCountMax);
                // Lengthens Duration only; the countdown in RemainingTime keeps running as it was,
                // unlike in modes 0 and 2, which restart it.
                if (e.ExtendDur != 0f)
                    e.Duration += e.ExtendDur;
                break;
            case 2:
                e.State = 0;
                e.StackCount = (byte)Math.Min(e.StackCount + 1, e.StackCountMax);
                e.RemainingTime = f * e.Duration;
                break;
        }
        // NaN means the request brings no Inc. Otherwise the larger value wins: 0.2 refreshed with
        // 0.5 becomes 0.5, and refreshed with 0.1 stays 0.2.
        if (!float.IsNaN(inc))
            e.Inc = Math.Max(e.Inc, inc);
    }

    private void MakeBuff(CombatContext context, Entity template, BuffData t, AddBuff add, Entity target, Entity instigator, bool strip)
    {
        var em = Manager;
        var n = _local.Instantiate(template);
        // The target received these changes in CopyBulletChanges, so the new buff must not carry
        // them a second time.
        if (strip)
            _local.RemoveComponent<BuffBulletAttrChangeData>(n);
        if (em.HasComponent<EnemyTag>(instigator))
            _local.AddComponent<BelongsToEnemy>(n);
        _local.AddComponent(n, new SourceEntity(target));
        // An instigator with a StatSource of its own passes it on, so the buff keeps pointing at
        // the first source in the chain; otherwise the instigator becomes the source.
        if (!em.TryGetComponent(instigator, out StatSource source))
        {
            em.TryGetComponent(instigator, out StatBasic basic);
            source = new StatSource { Value = instigator, StatBasic = basic };
        }
        _local.AddComponent(n, source);
        _local.AddComponent(n, new Instigator { Value = instigator });
        byte initial = t.StackCount;
        t.Inc = add.Inc;
        if (em.TryGetComponent(target, out ActionCounter counter))
            counter.MakeSnapshot(ref t.DecreaseTrigger);
        // Weapon 0 is the main weapon. Buffs missing from WeaponBuffs keep the trigger types of
        // their template.
        if (context.WeaponBuffs.TryGetValue(t.Id, out int weapon))
        {
            SetBuffTriggerState(ref t.DecreaseTrigger, weapon == 0);
            RetypeSpawns(em, template, n, weapon == 0);
        }
        if (em.TryGetComponent(target, out ExtraBuffState extra))
        {
            // Each matching entry is applied, so several entries for one buff add up, and the
            // weapon's extra data below comes on top.
            foreach (var state in extra.ExtraData.AsSpan())
            {
                if (state.BuffId == add.BuffId)
                    Extend(ref t, state.AddDur, state.AddMaxStack);
            }
        }
        if (context.ExtraBuffDatas.TryGetValue(add.BuffId, out var weaponExtra))
            Extend(ref t, weaponExtra.AddDur, weaponExtra.AddMaxStack);
        // Recorded after Instantiate, so the adjusted data replaces what was copied from the
        // template.
        _local.AddComponent(n, t);
        _made.Add(new NewBuff { Target = target, Deferred = n, InitialStackCount = initial, Data = t });
    }

    private void RetypeSpawns(EntityManager em, Entity template, Entity n, bool isMainWeapon)
    {
        if (!em.TryGetBuffer(template, out DynamicBuffer<BuffSpawn> spawns, readOnly: true))
            return;
        _spawns.Clear();
        // Works on a copy, so the template keeps its own triggers and stays usable for a buff of
        // another weapon.
        _spawns.AddRange(spawns.AsSpan());
        var copy = CollectionsMarshal.AsSpan(_spawns);
        for (int i = 0; i < copy.Length; i++)
            SetBuffTriggerState(ref copy[i].Trigger, isMainWeapon);
        _local.AddBuffer<BuffSpawn>(n, copy);
    }

    private static void Extend(ref BuffData t, int addDur, int addMaxStack)
    {
        t.Duration += addDur;
        t.RemainingTime += addDur;
        // The sum is cut to a byte: 5 with -2 gives 3, while 250 with 10 wraps round to 4.
        t.StackCountMax = unchecked((byte)(t.StackCountMax + addMaxStack));
    }

    private void RecordBuffOnEnemy(int buffId, Entity target, Entity instigator)
    {
        var em = Manager;
        if (!em.HasComponent<EnemyTag>(target) || !em.TryGetBuffer(instigator, out DynamicBuffer<AddBuffToEnemy> records))
            return;
        // The record is written at once, but the marker goes through _local and appears at
        // playback. An instigator without the buffer records nothing.
        records.Add(new AddBuffToEnemy { BuffId = buffId, TargetIndex = target.Index });
        _local.AddComponent<AddBuffToEnemyState>(instigator);
    }

    private void RemoveBuffs(CommandBuffer commands)
    {
        var em = Manager;
        foreach (var chunk in _removeRequests.Chunks)
        {
            var entities = chunk.Entities;
            var removes = chunk.Read<RemoveBuff>();
            var targets = chunk.Read<Target>();
            for (int i = 0; i < entities.Length; i++)
            {
                commands.DestroyEntity(entities[i]);
                // Only writes component values, which leaves the chunks being walked intact;
                // destroying the request changes them and therefore goes through the command
                // buffer.
                EndFirstChild(em, targets[i].Value, removes[i].BuffId);
            }
        }
    }

    private static void EndFirstChild(EntityManager em, Entity target, int buffId)
    {
        if (!em.TryGetBuffer(target, out DynamicBuffer<BuffChild> children, readOnly: true))
            return;
        foreach (var child in children)
        {
            if (!em.TryGetComponent(child.Value, out BuffData data) || data.Id != buffId)
                continue;
            ref var live = ref em.GetComponentRef<BuffData>(child.Value);
            // LastStackCount is left alone, so the effect steps can see the drop: a buff that had
            // 3 stacks takes 3 off its owner's invincibility count. Only the first child with the
            // id ends.
            live.StackCount = 0;
            live.State = 2;
            return;
        }
    }
}
