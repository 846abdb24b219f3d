/*
 * Collects the config rows one ability pulls in, using stacks of ids still to be walked.
 * GetDependencies cuts spawn cycles, seeds a DependencyWalk and pops its stacks until they are
 * empty; AbilityStep, BulletStep and BuffStep add a found row to its list and push the ids it
 * names. Effect rows are followed by ShooterEffectStep and by SetBulletEffect with
 * BulletEffectStep, which can re-enter each other through trigger effects. The owner map and the
 * set of collected abilities are shared by the steps and keep the guarded pushes from queuing an
 * id twice. Bullets and buffs are drained before the next ability is popped, because they are
 * walked under the current one.
 */
using System.Globalization;
using Combat.Config.Rows;
using Framework.Logging;

namespace Combat.Config;

public static partial class CombatUtils
{
    private const int DependencyDepth = 100;
    /// <summary>
    /// Bounds the walk along one action group, where each next index comes from the loader and
    /// could otherwise lead round in a circle.
    /// </summary>
    private const int MaxActionsPerGroup = 200;

    // The stacks and sets of one walk. The owner map doubles as the set of bullets and buffs already queued.
    private sealed class DependencyWalk(IResourceLoader loader, Dictionary<int, int> belongsToAbility)
    {
        public readonly IResourceLoader Loader = loader;
        /// <summary>
        /// This is the caller's own dictionary, filled as the walk goes. Ids it holds on entry
        /// count as queued already, so the guarded pushes leave them out.
        /// </summary>
        public readonly Dictionary<int, int> Owners = belongsToAbility;
        public readonly Stack<int> Abilities = new();
        public readonly Stack<int> Bullets = new();
        public readonly Stack<int> Buffs = new();
        /// <summary>
        /// Abilities need a set of their own because an ability id can get an owner without being
        /// queued, and be queued without getting an owner.
        /// </summary>
        public readonly HashSet<int> CollectedAbilities = new();

        // Trigger effects may name effects that name them back; an effect already being walked is not walked again.
        public readonly HashSet<int> ActiveEffects = new();
    }

    /// <summary>
    /// Walks every row one ability drags in (with an optional extra bullet and buff): its shooter, the bullets fired,
    /// spawned, chained or connected, the buffs applied and the abilities carried or spawned, transitively. Rows go into
    /// the lists in the order they leave the stacks; <paramref name="belongsToAbility"/> receives the owning ability of
    /// each id (0 for none). Abilities and bullets share a budget of 103; the next one throws, leaving what was
    /// collected so far.
    /// </summary>
    public static void GetDependencies(int ability, int bullet, int buff,
        List<IAbilityDef> depAbilities, List<IBulletShooterDef> depShooters, List<IBulletDef> depBullets, List<IBuffDef> depBuffs,
        Dictionary<int, int> belongsToAbility)
    {
        // Cycles are cut before anything is built from the rows, so no template of a cycle is built with the link.
        FindSpawnCycles(SpawnNode.Ability, ability);
        FindSpawnCycles(SpawnNode.Bullet, bullet);
        FindSpawnCycles(SpawnNode.Buff, buff);
        var walk = new DependencyWalk(Loader, belongsToAbility);
        // An id of 0 means there is no extra bullet. The owner is written here as well, so a later
        // row naming the same bullet does not queue it again.
        if (bullet != 0)
        {
            walk.Bullets.Push(bullet);
            belongsToAbility[bullet] = 0;
        }
        if (buff != 0)
        {
            walk.Buffs.Push(buff);
            belongsToAbility[buff] = 0;
        }
        // Pushed even when it is 0: the outer loop then still runs once, finds no ability row, and
        // drains the extra bullet and buff under ability 0.
        walk.Abilities.Push(ability);
        walk.CollectedAbilities.Add(ability);

        // Starts at 102, is tested before each ability or bullet and lowered by one for each: the
        // values 102 down to 0 allow 103 steps, and the next test sees -1 and throws. Buffs do not
        // lower it.
        int budget = DependencyDepth + 2;
        while (walk.Abilities.Count > 0)
        {
            if (budget < 0)
                throw new InvalidOperationException("AbilityDef深度超过" + DependencyDepth);
            budget--;
            int current = walk.Abilities.Pop();
            // Stays -1 when the ability is 0 or has no row; BulletStep then asks the loader for
            // added effects with group -1.
            int groupId = -1;
            if (current != 0 && TryGetAbilityDef(current, out var abilityDef))
                groupId = AbilityStep(walk, current, abilityDef, depAbilities, depShooters);

            // The outer loop is needed because a buff can queue bullets again after the bullet
            // stack has run empty. When it ends both stacks are empty, so nothing queued under
            // this ability is walked under the next one.
            while (walk.Bullets.Count > 0 || walk.Buffs.Count > 0)
            {
                while (walk.Bullets.Count > 0)
                {
                    if (budget < 0)
                        throw new InvalidOperationException("深度超过" + DependencyDepth);
                    BulletStep(walk, current, groupId, walk.Bullets.Pop(), depBullets);
                    budget--;
                }
                while (walk.Buffs.Count > 0)
                    BuffStep(walk, current, walk.Buffs.Pop(), depBuffs);
            }
        }
    }

    /// <summary>
    /// Returns the ability's group id, which the caller hands to BulletStep for each bullet walked
    /// under this ability. The bullet and buffs of the row are queued before its shooter is looked
    /// at, so they are kept even if there is no shooter.
    /// </summary>
    private static int AbilityStep(DependencyWalk walk, int ability, IAbilityDef row, List<IAbilityDef> depAbilities, List<IBulletShooterDef> depShooters)
    {
        var owners = walk.Owners;
        depAbilities.Add(row);
        int groupId = row.GroupId;
        // TryAdd both tests and claims: the first ability to name a bullet stays its owner, and a
        // later one neither queues it again nor takes it over.
        if (row.BulletId != 0 && owners.TryAdd(row.BulletId, ability))
            walk.Bullets.Push(row.BulletId);
        foreach (int buffId in row.BuffId)
        {
            if (owners.TryAdd(buffId, row.Id))
                walk.Buffs.Push(buffId);
        }

        if (row.ShooterId == 0 || !walk.Loader.TryGetConfig<IBulletShooterDef>(row.ShooterId, out var shooter))
            return groupId;
        depShooters.Add(shooter);
        // Unlike the bullets and buffs above, a shooter's owner is overwritten, so the last
        // ability walked with this shooter owns it.
        owners[shooter.Id] = ability;
        var added = new List<int>();
        walk.Loader.FillShooterEffects(groupId, shooter.Id, added);
        // Effects the loader adds for this group get owner 0, the shooter's own get the ability.
        // The test is by id: with own effects 5 and 6 and added 6, effect 5 passes the ability and
        // 6 passes owner 0 both times it comes up.
        foreach (int effect in Concat(shooter.Effects, added))
            ShooterEffectStep(walk, effect, added.Contains(effect) ? 0 : ability);
        return groupId;
    }

    /// <summary>
    /// Follows one shooter effect, and the first table holding the id decides. The owner is
    /// recorded for the ids the effect names, not for the effect itself.
    /// </summary>
    private static void ShooterEffectStep(DependencyWalk walk, int effect, int owner)
    {
        var loader = walk.Loader;
        var owners = walk.Owners;
        if (loader.TryGetConfig<IChangeBulletDef>(effect, out var change))
        {
            foreach (int id in change.Bullets)
                PushBulletOnce(walk, id, owner);
        }
        else if (loader.TryGetConfig<ISplitShootDef>(effect, out var split))
        {
            foreach (int id in split.BulletId)
                PushBulletOnce(walk, id, owner);
        }
        else if (loader.TryGetConfig<IShooterCreateDestroyAbilityDef>(effect, out var createDestroy))
        {
            // Only queued: the owner map and the collected set stay as they are.
            if (createDestroy.Type == 1 && !walk.CollectedAbilities.Contains(createDestroy.Value))
                walk.Abilities.Push(createDestroy.Value);
        }
        else if (loader.TryGetConfig<IShooterSpawnDef>(effect, out var spawn))
        {
            foreach (int id in spawn.Spawn)
            {
                // The id is claimed before its kind is known, so it keeps an owner entry even if
                // no table below holds it.
                if (!owners.TryAdd(id, owner))
                    continue;
                // An ability collected earlier fails this test as a whole, so its id is still
                // tried as a bullet and then as a buff; PushSpawn, in contrast, stops at an
                // ability it knows.
                if (TryGetAbilityDef(id, out _) && !walk.CollectedAbilities.Contains(id))
                {
                    walk.Abilities.Push(id);
                    walk.CollectedAbilities.Add(id);
                }
                else if (loader.HasConfig<IBulletDef>(id))
                {
                    walk.Bullets.Push(id);
                }
                else if (loader.HasConfig<IBuffDef>(id))
                {
                    walk.Buffs.Push(id);
                }
            }
        }
    }

    /// <summary>
    /// Walks one popped bullet: its carried ability, its buffs, its effects, then the bullets for
    /// destruction and hit. A bullet without a row adds nothing, though the caller still counts it
    /// against the budget.
    /// </summary>
    private static void BulletStep(DependencyWalk walk, int ability, int groupId, int bulletId, List<IBulletDef> depBullets)
    {
        var owners = walk.Owners;
        if (!walk.Loader.TryGetConfig<IBulletDef>(bulletId, out var row))
            return;
        depBullets.Add(row);
        // The order of the tests matters: Add comes last, so an ability that already has an owner
        // is not marked as collected here.
        if (row.AbilityCarry != 0 && !owners.ContainsKey(row.AbilityCarry) && walk.CollectedAbilities.Add(row.AbilityCarry))
        {
            owners[row.AbilityCarry] = ability;
            walk.Abilities.Push(row.AbilityCarry);
        }
        foreach (int buffId in row.BuffId)
            PushBuffOnce(walk, buffId, ability);

        var added = new List<int>();
        // The ability's group can add effects to this bullet. They are walked after the row's own,
        // and passing the list a second time lets SetBulletEffect tell them apart and give them
        // owner 0.
        walk.Loader.FillBulletEffects(groupId, bulletId, added);
        SetBulletEffect(walk, ability, Concat(row.Effects, added), added);

        if (row.BulletWhenDestroy != 0)
            PushBulletOnce(walk, row.BulletWhenDestroy, ability);
        if (row.HitAddBullet != 0)
            PushBulletOnce(walk, row.HitAddBullet, ability);
    }

    /// <summary>
    /// Walks one popped buff. What it names mostly gets owner 0; the current ability is passed on
    /// only where bullet effects or trigger effects are followed.
    /// </summary>
    private static void BuffStep(DependencyWalk walk, int ability, int buffId, List<IBuffDef> depBuffs)
    {
        var loader = walk.Loader;
        var owners = walk.Owners;
        if (!loader.TryGetConfig<IBuffDef>(buffId, out var row))
            return;
        depBuffs.Add(row);
        foreach (int id in row.DecreaseSpawnId)
        {
            if (owners.TryAdd(id, 0))
                PushSpawn(walk, id);
        }

        foreach (int effect in row.EffectId)
        {
            if (loader.TryGetConfig<IBuffSpawnDef>(effect, out var spawn))
            {
                PushSpawnsOnce(walk, spawn.Spawn);
            }
            else if (loader.TryGetConfig<IBuffExecuteActionDef>(effect, out var execute))
            {
                if (execute.Groups.Length == 0)
                    continue;
                // Local stacks keep the order of the actions: ids found as 1, 2, 3 pop as 3, 2, 1,
                // are pushed onto the walk that way, and leave it as 1, 2, 3.
                var abilities = new Stack<int>();
                var buffs = new Stack<int>();
                CollectActionGroupDeps(execute.Groups, abilities, buffs);
                while (abilities.Count > 0)
                {
                    int id = abilities.Pop();
                    // Set without a test, so an action takes the id away from an earlier owner and
                    // queues it in any case.
                    owners[id] = 0;
                    walk.Abilities.Push(id);
                }
                while (buffs.Count > 0)
                {
                    int id = buffs.Pop();
                    owners[id] = 0;
                    walk.Buffs.Push(id);
                }
            }
            else if (loader.TryGetConfig<IBuffAttrListenerDef>(effect, out var listener))
            {
                PushSpawnsOnce(walk, listener.Spawn);
            }
            else if (loader.TryGetConfig<IBuffBulletAttrChangeDef>(effect, out var attrChange))
            {
                // The argument of type 8 is the id of a bullet effect, followed at once under the
                // current ability; that of type 4 is a buff id, queued with owner 0.
                foreach (var (type, argument) in TypedEntries(attrChange.Override))
                {
                    if (type == 8)
                        SetBulletEffect(walk, ability, [argument], []);
                    else if (type == 4)
                        PushBuffOnce(walk, argument, 0);
                }
            }
            else if (loader.TryGetConfig<IBulletEffectWhenTriggerDef>(effect, out var trigger))
            {
                TriggerEffectStep(walk, ability, trigger);
            }
        }
    }

    private static void SetBulletEffect(DependencyWalk walk, int ability, IEnumerable<int> effects, List<int> added)
    {
        foreach (int effect in effects)
        {
            // The skip stands outside the try on purpose. If effect A triggers B and B names A,
            // the inner A is skipped without reaching the finally, which would otherwise remove
            // the mark that the outer A still needs.
            if (!walk.ActiveEffects.Add(effect))
                continue;
            try
            {
                BulletEffectStep(walk, ability, effect, added.Contains(effect) ? 0 : ability);
            }
            finally
            {
                // The mark lasts only while the effect is being followed, so another bullet with
                // the same effect walks it again under its own ability.
                walk.ActiveEffects.Remove(effect);
            }
        }
    }

    /// <summary>
    /// Follows one bullet effect through the tables that can name further rows; an effect in none
    /// of them adds nothing. Here owner is what named ids are recorded under, while ability is
    /// passed on to nested trigger effects and to carried abilities.
    /// </summary>
    private static void BulletEffectStep(DependencyWalk walk, int ability, int effect, int owner)
    {
        var loader = walk.Loader;
        var owners = walk.Owners;
        if (loader.TryGetConfig<ISpawnBulletDef>(effect, out var spawnBullet))
        {
            PushBulletOnce(walk, spawnBullet.BulletId, owner);
        }
        else if (loader.TryGetConfig<IBulletAttrChangeDef>(effect, out var attrChange))
        {
            // TypedEntries also yields type 8, which is passed over here and followed only for the
            // buff table in BuffStep.
            foreach (var (type, argument) in TypedEntries(attrChange.Override))
            {
                if (type == 4)
                    PushBuffOnce(walk, argument, owner);
            }
        }
        else if (loader.TryGetConfig<IBulletAddBuffDef>(effect, out var addBuff))
        {
            PushBuffOnce(walk, addBuff.BuffId, owner);
        }
        else if (loader.TryGetConfig<IBulletConnectBulletDef>(effect, out var connect))
        {
            // Both ends of a connection get owner 0 whatever owner was passed in. Arg is read as a
            // second bullet id only for type 2.
            PushBulletOnce(walk, connect.BulletId, 0);
            if (connect.Type == 2 && connect.Arg != 0)
                PushBulletOnce(walk, connect.Arg, 0);
        }
        else if (loader.TryGetConfig<IBulletSummonDef>(effect, out var summon))
        {
            // The summoned bullet is reached over two more rows: WaveId names a monster row, and
            // its MergeSummon, if 1 or more, names the merge row that holds the bullet.
            if (loader.TryGetConfig<IMonsterConfigDef>(summon.WaveId, out var wave) && wave.MergeSummon >= 1
                && loader.TryGetConfig<IMergeSummonDef>(wave.MergeSummon, out var merge))
            {
                walk.Bullets.Push(merge.SpawnBullet);
                owners[merge.SpawnBullet] = 0;
            }
        }
        else if (loader.TryGetConfig<IBulletAddAbilityCarryDef>(effect, out var carry))
        {
            int id = carry.AbilityId;
            if (id != 0 && !owners.ContainsKey(id) && walk.CollectedAbilities.Add(id))
            {
                owners[id] = ability;
                walk.Abilities.Push(id);
            }
        }
        else if (loader.TryGetConfig<IBuffAddShooterEffectDef>(effect, out var addShooterEffect))
        {
            if (!loader.TryGetConfig<IChangeBulletDef>(addShooterEffect.EffectId, out var change))
                return;
            foreach (int id in change.Bullets)
            {
                if (!loader.HasConfig<IBulletDef>(id))
                    continue;
                walk.Bullets.Push(id);
                // The owner recorded here is the row's AbilityGroupId, not an ability id, and only
                // if the bullet has no owner yet.
                owners.TryAdd(id, change.AbilityGroupId);
            }
        }
        else if (loader.TryGetConfig<IBulletSummonAddBuffDef>(effect, out var summonBuffs))
        {
            foreach (int id in summonBuffs.Buffs)
            {
                walk.Buffs.Push(id);
                owners.TryAdd(id, owner);
            }
        }
        else if (loader.TryGetConfig<IBulletCatchByPlayerDef>(effect, out var catchByPlayer))
        {
            foreach (int id in catchByPlayer.Spawn)
            {
                if (owners.TryAdd(id, owner))
                    PushSpawn(walk, id);
            }
        }
        else if (loader.TryGetConfig<IBulletChainDef>(effect, out var chain))
        {
            if (chain.NodeBulletId != 0 && owners.TryAdd(chain.NodeBulletId, owner))
                walk.Bullets.Push(chain.NodeBulletId);
        }
        else if (loader.TryGetConfig<IBulletEffectWhenTriggerDef>(effect, out var trigger))
        {
            TriggerEffectStep(walk, ability, trigger);
        }
    }

    // Trigger effects own what they spawn by the current ability and overwrite earlier owners.
    private static void TriggerEffectStep(DependencyWalk walk, int ability, IBulletEffectWhenTriggerDef row)
    {
        int[] args = row.Args;
        if (args.Length == 0)
            return;
        if (row.Type == 1)
        {
            SetBulletEffect(walk, ability, [args[0]], []);
        }
        else if (row.Type == 4)
        {
            if (args.Length < 2)
            {
                walk.Owners[args[0]] = ability;
                PushSpawn(walk, args[0]);
                return;
            }
            // The arguments are pairs of which only the first is a spawn id. For 7, 1, 9, 2 the
            // ids 7 and 9 are queued; for 7, 1, 9 only 7 is, and the unpaired 9 is logged. A
            // single argument never gets here, as it is taken above as an id by itself.
            for (int i = 0; i < args.Length; i += 2)
            {
                if (i + 1 < args.Length)
                {
                    walk.Owners[args[i]] = ability;
                    PushSpawn(walk, args[i]);
                }
                else
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "IBulletEffectWhenTriggerDef.id={0}, Args length error", row.Id));
                }
            }
        }
    }

    /// <summary>
    /// Queues an id of unknown kind, tried as ability, then bullet, then buff; an id of none of
    /// these is dropped. It does not touch the owner map, so callers write the owner first.
    /// </summary>
    private static void PushSpawn(DependencyWalk walk, int id)
    {
        if (TryGetAbilityDef(id, out _))
        {
            if (walk.CollectedAbilities.Add(id))
                walk.Abilities.Push(id);
        }
        else if (walk.Loader.HasConfig<IBulletDef>(id))
        {
            walk.Bullets.Push(id);
        }
        else if (walk.Loader.HasConfig<IBuffDef>(id))
        {
            walk.Buffs.Push(id);
        }
    }

    private static void PushSpawnsOnce(DependencyWalk walk, int[] ids)
    {
        foreach (int id in ids)
        {
            if (walk.Owners.TryAdd(id, 0))
                PushSpawn(walk, id);
        }
    }

    private static void PushBulletOnce(DependencyWalk walk, int id, int owner)
    {
        if (walk.Owners.TryAdd(id, owner))
            walk.Bullets.Push(id);
    }

    private static void PushBuffOnce(DependencyWalk walk, int id, int owner)
    {
        if (walk.Owners.TryAdd(id, owner))
            walk.Buffs.Push(id);
    }

    /// <summary>
    /// Walks the actions of each group from index 1, following the loader's next index: commands 30 and 33 name a buff
    /// in their second field, 4 an ability in its first and 34 an ability in its second. A group of more than 200
    /// actions throws.
    /// </summary>
    private static void CollectActionGroupDeps(int[] actionGroups, Stack<int> abilities, Stack<int> buffs)
    {
        var loader = Loader;
        foreach (int group in actionGroups)
        {
            // Actions are numbered from 1, and the walk ends at the first index for which the
            // loader has no entry.
            int index = 1;
            int count = 0;
            while (loader.TryGetActionCmdData(group, index, out var action, out int next))
            {
                if (++count > MaxActionsPerGroup)
                    throw new InvalidOperationException("BossActionDefCategory超过最大深度，最后一个ActionDef: " + action.Id);
                // Advanced before the null test, since the continue would otherwise read the same
                // index again.
                index = next;
                if (action == null)
                    continue;
                switch (action.Command)
                {
                    case 30:
                    case 33:
                        PushActionField(action, 1, buffs);
                        break;
                    case 4:
                        PushActionField(action, 0, abilities);
                        break;
                    case 34:
                        PushActionField(action, 1, abilities);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Takes one comma-separated field, counted from 0: for "5,12" field 1 gives 12. A null text
    /// becomes one empty field, which does not parse, so it is logged like a missing or malformed
    /// field and the walk goes on.
    /// </summary>
    private static void PushActionField(IBossActionDef action, int field, Stack<int> into)
    {
        string[] fields = (action.Arg ?? "").Split(',');
        if (field < fields.Length && int.TryParse(fields[field], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            into.Push(id);
        else
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}.{1}参数解析失败", action.GetType().Name, action.Id));
    }

    // The (type, first argument) of each "$"-separated entry of an attribute-change text; entries without an
    // argument are left out, as no walked type reads one without it.
    private static IEnumerable<(int Type, int Argument)> TypedEntries(string? text)
    {
        if (string.IsNullOrEmpty(text))
            yield break;
        foreach (string entry in text.Split('$'))
        {
            string[] numbers = entry.Split(',');
            if (numbers.Length < 2)
                continue;
            // Parsed before the type is filtered, so an entry with a malformed type throws even if
            // it would not be used.
            int type = int.Parse(numbers[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (type != 4 && type != 8)
                continue;
            // Arguments are written as floats, so an id goes through float and the cast drops any
            // fraction. "4,1203$2,0.5$8,77" yields (4, 1203) and (8, 77).
            yield return (type, (int)float.Parse(numbers[1], NumberStyles.Float, CultureInfo.InvariantCulture));
        }
    }

    private static IEnumerable<int> Concat(int[] own, List<int> added)
    {
        foreach (int id in own)
            yield return id;
        foreach (int id in added)
            yield return id;
    }
}
