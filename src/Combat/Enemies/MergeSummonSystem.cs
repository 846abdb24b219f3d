/*
 * Carries a merge through four steps per update, handed on by components on the entities instead
 * of direct calls. MergeCheck finds complete sets, and StartMerge fires the bullet and tags the
 * summons; Cooldown runs down the MergeSummonDisable marks; FlyOut looks for the merged monster
 * among those still marked and sends one effect per waiting summon; Flight moves the effects and
 * finishes the merge on landing. A merge can therefore span many updates, its state held in
 * MergedTag, WaitForMerge and MoveToEntity. The steps share _scratch, so none of them may be
 * called inside another's loop.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting;
using Entities;
using Framework.Logging;

namespace Combat.Enemies;

// Live summons of one monster id fuse once exactly their merge count is reached: they wait invulnerable, a merge
// bullet calls the merged monster, and fly effects carry them to it. Main thread, structural changes at once.
// Any number of summons of one id and of merges in one update is handled; a flight of no time lands at once, and
// a merge whose rows are missing is left out with one message per row.
[InGroup(typeof(CombatGenerateSystemGroup)), Before(typeof(SummonSystem))]
public sealed class MergeSummonSystem : SystemBase
{
    public const float EndEffectSeconds = 2f;

    private EntityQuery _mergeable = null!;
    private EntityQuery _inCooldown = null!;
    private EntityQuery _cooldowns = null!;
    private EntityQuery _waiting = null!;
    private EntityQuery _flying = null!;
    private Entity _effectTemplate;
    /// <summary>
    /// Mergeable summons by monster id, rebuilt by each check; the emptied lists wait in
    /// _freeLists, so repeated checks reuse them instead of allocating.
    /// </summary>
    private readonly Dictionary<int, List<Entity>> _byMonster = new();
    private readonly Stack<List<Entity>> _freeLists = new();
    /// <summary>
    /// Sum of Score per merge group across the monster ids in it, whereas _byMonster counts a
    /// single id.
    /// </summary>
    private readonly Dictionary<int, int> _groupScores = new();
    private readonly List<int> _chosenMonsters = new();
    private readonly List<Entity> _scratch = new();
    private readonly HashSet<int> _reported = new();

    public Entity EffectEntity => _effectTemplate;

    protected override void OnCreate()
    {
        // Excluding MergeSummonDisable keeps a monster in cooldown out of the count; excluding
        // MergedTag keeps a set that has started to merge from being taken again.
        _mergeable = Query().Read<MergeSummonData>().Read<IdData>().Read<SummonedBy>()
            .None<DyingTag>().None<DeadTag>().None<DelayDestroy>().None<MergeSummonDisable>().None<MergedTag>().Build();
        // The same filter with MergeSummonDisable required instead of excluded: FlyOut picks its
        // targets here.
        _inCooldown = Query().Read<MergeSummonData>().Read<IdData>().Read<SummonedBy>().Read<MergeSummonDisable>()
            .None<DyingTag>().None<DeadTag>().None<DelayDestroy>().None<MergedTag>().Build();
        _cooldowns = Query().ReadWrite<MergeSummonDisable>().Build();
        _waiting = Query().Read<MergedTag>().Read<WaitForMerge>().None<DyingTag>().Build();
        _flying = Query().ReadWrite<LocalTranslation>().ReadWrite<MoveToEntity>().None<DyingTag>().Build();
        // MoveToEntity is left out of the template, so _flying does not match it; FlyOut adds that
        // component to each copy.
        _effectTemplate = Manager.CreateEntity(ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<LocalTranslation>(),
            ComponentType.ReadWrite<WorldTransform>(), ComponentType.ReadWrite<LocalScale>(), ComponentType.ReadWrite<CompanionGameObject>(),
            ComponentType.ReadWrite<InScreenRectTag>(), ComponentType.ReadWrite<Movable>(), ComponentType.ReadWrite<Movement>());
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        float dt = Time.DeltaSeconds;
        if (!_mergeable.IsEmptyIgnoreFilter)
            MergeCheck(context);
        // Comes after MergeCheck, so a monster whose cooldown ends now is first counted in the
        // next update, and before FlyOut, so it is no longer a target in this one.
        Cooldown(dt);
        if (!_waiting.IsEmptyIgnoreFilter && !_inCooldown.IsEmptyIgnoreFilter)
            FlyOut(context);
        Flight(context, dt);
    }

    private void MergeCheck(CombatContext context)
    {
        var em = Manager;
        foreach (var list in _byMonster.Values)
        {
            list.Clear();
            _freeLists.Push(list);
        }
        _byMonster.Clear();
        _groupScores.Clear();
        _chosenMonsters.Clear();
        // Copied to a list first, because StartMerge adds components to these entities while the
        // second loop is still running.
        _mergeable.ToEntityList(_scratch);
        foreach (var summon in _scratch)
        {
            int id = em.GetComponent<IdData>(summon).ID;
            if (!_byMonster.TryGetValue(id, out var list))
                _byMonster[id] = list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<Entity>();
            list.Add(summon);
            var m = em.GetComponent<MergeSummonData>(summon);
            _groupScores[m.Group] = _groupScores.GetValueOrDefault(m.Group) + m.Score;
        }
        foreach (var summon in _scratch)
        {
            var m = em.GetComponent<MergeSummonData>(summon);
            // The count must be equal, not just reached: with Count 3, neither two nor four
            // summons merge. The score is the whole group's: scores 2, 2 and 5 in one group give
            // 9, enough for a MergeMinScore up to 9. The other members of a chosen set would pass
            // the same tests, so _chosenMonsters stops them from starting it again.
            if (!_byMonster.TryGetValue(m.MonsterId, out var list) || list.Count != m.Count || _chosenMonsters.Contains(m.MonsterId)
                || _groupScores.GetValueOrDefault(m.Group) < m.MergeMinScore)
                continue;
            _chosenMonsters.Add(m.MonsterId);
            StartMerge(context, m, list);
        }
    }

    private void StartMerge(CombatContext context, in MergeSummonData m, List<Entity> summons)
    {
        var em = Manager;
        // Both lookups come before any change, so a failed one leaves the summons untagged and the
        // merge is tried again in the next update.
        if (!context.PrefabStore.TryGetValue(m.SpawnBullet, out var template))
            return;
        if (!context.resLoader.TryGetConfig<IMonsterConfigDef>(m.MergedWaveId, out var wave))
        {
            // The check repeats each update while the set stands, so the ids already logged are
            // remembered.
            if (_reported.Add(m.Id))
                Log.Error($"Merge {m.Id} names wave {m.MergedWaveId}, which has no row; its summons do not merge.");
            return;
        }
        var player = context.playerEntity;
        var pos = context.playerPos;
        BulletUtils.CreateBullet(em, template, Entity.Null, pos, pos, pos, 0f, new SourceEntity(player),
            new StatSource { Value = player }, Entity.Null, new Instigator { Value = player });
        for (int i = 0; i < summons.Count; i++)
        {
            var summon = summons[i];
            if (!em.Exists(summon))
                continue;
            em.AddComponent<MergedTag>(summon);
            // The first summon of the list is the head. Only its effect carries the end effect and
            // the new scale, so a set of three finishes its merge once.
            em.AddComponent(summon, new WaitForMerge { MergedMonsterId = wave.Monster, MergeSummonId = m.Id, Head = i == 0 });
            if (em.HasComponent<Invincible>(summon))
                em.SetComponent(summon, new Invincible { StackCount = 1 });
            else
                em.AddComponent(summon, new Invincible { StackCount = 1 });
        }
    }

    private void Cooldown(float dt)
    {
        if (_cooldowns.IsEmptyIgnoreFilter)
            return;
        var em = Manager;
        _cooldowns.ToEntityList(_scratch);
        foreach (var entity in _scratch)
        {
            ref var cooldown = ref em.GetComponentRef<MergeSummonDisable>(entity);
            // With a Delay of 0.5 and steps of 0.2 the values are 0.3, 0.1 and -0.1, so the third
            // update removes the mark.
            cooldown.Delay -= dt;
            if (cooldown.Delay <= 0f)
                em.RemoveComponent<MergeSummonDisable>(entity);
        }
    }

    private void FlyOut(CombatContext context)
    {
        var em = Manager;
        _waiting.ToEntityList(_scratch);
        foreach (var summon in _scratch)
        {
            if (!_waiting.Matches(summon))
                continue;
            var wait = em.GetComponent<WaitForMerge>(summon);
            var merged = FirstInCooldown(wait.MergedMonsterId);
            // No target in cooldown: the summon keeps its WaitForMerge and is looked at again in
            // the next update.
            if (merged == Entity.Null)
                continue;
            context.resLoader.TryGetConfig<IMergeSummonDef>(wait.MergeSummonId, out var row);
            float scale = row?.FlyEffectScale ?? 1f;
            // One number serves twice below: as Movable.maxSpeed and as MaxDur, which Fly compares
            // with summed delta seconds. Without a row it is 0, and the effect lands at its first
            // step.
            float flight = row?.FlySpeed ?? 0f;
            var pos = em.TryGetComponent(summon, out LocalTranslation at) ? at.Value : Vector2.Zero;
            var effect = em.Instantiate(_effectTemplate);
            em.SetComponent(effect, new LocalTranslation { Value = pos });
            em.SetComponent(effect, new WorldTransform { Position = pos, Rotation = 0f, Scale = scale });
            em.SetComponent(effect, new LocalScale { Value = scale });
            em.SetComponent(effect, new CompanionGameObject { path = string.IsNullOrEmpty(row?.FlyEffectPath) ? 0 : ConfigUtils.GetResourcePathHashCode(row.FlyEffectPath) });
            em.SetComponent(effect, new Movable { maxSpeed = flight });
            float headScale = wait.Head && context.resLoader.TryGetConfig<IMonsterDef>(wait.MergedMonsterId, out var monster) ? monster.ModelScale : 1f;
            em.AddComponent(effect, new MoveToEntity
            {
                Target = merged,
                EndPlayAction = wait.Head,
                Scale = wait.Head ? headScale : 0f,
                FlyEndEffectId = wait.Head ? row?.FlyEndEffectId ?? 0 : 0,
                MaxDur = flight,
            });
            // Takes the summon out of _waiting, so it sends a single effect.
            em.AddComponent<DyingTag>(summon);
        }
    }

    private Entity FirstInCooldown(int monsterId)
    {
        foreach (var chunk in _inCooldown.Chunks)
        {
            var ids = chunk.Read<IdData>();
            var entities = chunk.Entities;
            for (int i = 0; i < ids.Length; i++)
            {
                if (ids[i].ID == monsterId)
                    return entities[i];
            }
        }
        return Entity.Null;
    }

    private void Flight(CombatContext context, float dt)
    {
        if (_flying.IsEmptyIgnoreFilter)
            return;
        var em = Manager;
        _flying.ToEntityList(_scratch);
        foreach (var effect in _scratch)
        {
            if (!_flying.Matches(effect))
                continue;
            // Effects of the other summons just end here. Fly returns true only after it has read
            // the target's WorldTransform, so the target can be read again below.
            if (Fly(em, effect, dt, out var landed) && landed.EndPlayAction)
            {
                var target = em.GetComponent<WorldTransform>(landed.Target).Position;
                CombatEffectSystem.CreateEffect(World, landed.FlyEndEffectId, EndEffectSeconds, target, landed.Target);
                if (em.HasComponent<LocalScale>(landed.Target))
                    em.SetComponent(landed.Target, new LocalScale { Value = landed.Scale });
                else
                    em.AddComponent(landed.Target, new LocalScale { Value = landed.Scale });
            }
        }
    }

    /// <summary>
    /// One step of a fly effect: it covers the share NowDur / MaxDur of the way left (all of it for a flight of no
    /// time) and lands once NowDur has reached MaxDur; true with its data when it landed in this step.
    /// </summary>
    public static bool Fly(EntityManager em, Entity effect, float dt, out MoveToEntity data)
    {
        data = em.GetComponent<MoveToEntity>(effect);
        if (!em.TryGetComponent(data.Target, out WorldTransform target))
        {
            em.AddComponent<DyingTag>(effect);
            return false;
        }
        // The share applies to the way still left, so the effect speeds up towards the end. With
        // MaxDur 1 and steps of 0.25 the shares are 0, 0.25, 0.5, 0.75 and 1: the first step does
        // not move it and the fifth puts it on the target, even if the target has moved meanwhile.
        float share = data.MaxDur > 0f ? MathF.Min(1f, data.NowDur / data.MaxDur) : 1f;
        ref var position = ref em.GetComponentRef<LocalTranslation>(effect);
        position.Value += (target.Position - position.Value) * share;
        bool landed = data.NowDur >= data.MaxDur;
        if (landed)
            em.AddComponent<DyingTag>(effect);
        else
            em.GetComponentRef<MoveToEntity>(effect).NowDur = data.NowDur + dt;
        return landed;
    }
}
