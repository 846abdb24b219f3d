/*
 * Carries the effects of buffs over to what a unit shows and how much room it takes: tags, size,
 * colour, reversed movement, hiding, model, afterimages and health bars. Steps that walk chunks
 * record structural changes in the command buffer, while HideSkeletons walks a list and makes them
 * at once. The scale, colour and movement steps react to BuffData.State and must run before
 * TickCooldowns resets it. A model change takes two stages, RequestModels asking for the prefab
 * and ChangeModels using the loaded object. Both kinds of hide share the BuffHideTag marker, which
 * RunTimer consults through IsHidden.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Resources;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Presentation.Pools;
using Combat.Spatial;
using Engine.Scene;
using Entities;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    private readonly GameObjectPools _viewPools = new();
    private readonly string[] _modelNames = new string[1];
    /// <summary>
    /// Holds the text of each model id once it has been used, so that comparing child names does
    /// not build a new string each time.
    /// </summary>
    private readonly Dictionary<int, string> _modelNameCache = new();

    // Sets the mirroring of the changed unit's view; it keeps no state of its own.
    private readonly AbilityPrefabLoader _rotations = new();

    private void RebuildTags()
    {
        var em = Manager;
        foreach (var chunk in _taggedTargets.Chunks)
        {
            var entities = chunk.Entities;
            var children = chunk.Buffers<BuffChild>();
            var tags = chunk.ReadWrite<TagData>();
            // The tags are replaced rather than adjusted, so a buff that leaves the child list
            // loses its tag without an undo step. Anything else written into TagData is
            // overwritten here.
            for (int i = 0; i < entities.Length; i++)
                tags[i] = RebuildTags(em, entities[i], children[i]);
        }
    }

    /// <summary>The unit's initial tag together with the tags its listed buffs add, whatever their state.</summary>
    public static TagData RebuildTags(EntityManager em, Entity unit, DynamicBuffer<BuffChild> children)
    {
        var tags = default(TagData);
        if (em.TryGetComponent(unit, out TagInitialData initial))
            tags.Add(initial.InitialValue);
        foreach (var child in children)
        {
            if (em.TryGetComponent(child.Value, out BuffAddTag add))
                tags.Add(add.tag);
        }
        return tags;
    }

    private void ChangeScales(CommandBuffer commands)
    {
        var em = Manager;
        foreach (var chunk in _scaleBuffs.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            var scales = chunk.ReadWrite<SpriteScaleChange>();
            for (int i = 0; i < datas.Length; i++)
                ChangeScale(em, commands, datas[i], ref scales[i], sources[i].Value);
        }
    }

    /// <summary>
    /// Copies the buff's growth onto its target: a rise starts it from the target's current size (recording the sizes
    /// before the first application), a fall ends it.
    /// </summary>
    public static void ChangeScale(EntityManager em, CommandBuffer commands, in BuffData data, ref SpriteScaleChange scale, Entity target)
    {
        // Steady buffs have nothing to pass on, and a target needs both a scale and an avoidance
        // agent to be resized.
        if (data.State == 1 || !em.TryGetComponent(target, out LocalScale local) || !em.TryGetComponent(target, out RvoAgent agent))
            return;
        // The growth follows the stacks: a SingleRate of 0.2 with 3 stacks gives a Rate of 0.6.
        scale.Rate = scale.SingleRate * data.StackCount;
        if (data.State == 2)
        {
            scale.State = 1;
            commands.AddComponent(target, scale);
            return;
        }
        if (data.State != 0)
            return;
        // The sizes are taken once and kept in the buff's own component. Taking them again at a
        // later rise would record the already enlarged unit as the original.
        if (!scale.Init)
        {
            scale.OriRadius = agent.radius;
            scale.OriScale = local.Value;
            scale.Init = true;
            if (em.TryGetComponent(target, out SphereColliderData sphere))
                scale.OriSphereRadius = sphere.Radius;
        }
        // Sets the clock to the part of the growth already reached, so a further stack does not
        // restart it from the beginning. With Time 2, a current scale of 1.2 and Rate 0.6 it
        // starts at 2 x (1.2 / 1.6) = 1.5.
        scale.nowTime = scale.Time * (local.Value / (scale.Rate + 1f));
        commands.AddComponent(target, scale);
    }

    private void ChangeColors(CommandBuffer commands)
    {
        foreach (var chunk in _colorBuffs.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            var colors = chunk.ReadWrite<SpriteColorChange>();
            for (int i = 0; i < datas.Length; i++)
            {
                if (datas[i].State == 2)
                {
                    // Set before the copy is recorded, so that the target's component carries the
                    // end state as well.
                    colors[i].state = 2;
                    commands.AddComponent(sources[i].Value, colors[i]);
                }
                else if (datas[i].State == 0)
                {
                    commands.AddComponent(sources[i].Value, colors[i]);
                }
            }
        }
    }

    private void ReverseMovements(CommandBuffer commands)
    {
        foreach (var chunk in _opposites.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < datas.Length; i++)
            {
                // The marker goes through the command buffer because changing the target's
                // components here would move entities during the chunk walk.
                if (datas[i].State == 2)
                    commands.RemoveComponent<BuffOpposite>(sources[i].Value);
                else if (datas[i].State == 0)
                    commands.AddComponent<BuffOpposite>(sources[i].Value);
            }
        }
    }

    private void Hide(CommandBuffer commands, float dt, float extent)
    {
        var em = Manager;
        foreach (var chunk in _hides.Chunks)
        {
            var entities = chunk.Entities;
            var sources = chunk.Read<SourceEntity>();
            var hides = chunk.ReadWrite<BuffHide>();
            for (int i = 0; i < entities.Length; i++)
                Hide(em, commands, entities[i], ref hides[i], sources[i].Value, dt, extent);
        }
    }

    /// <summary>
    /// One tick of a sprite-sheet hide: a steady hide shows its look every tick, a blinking one only on its toggle
    /// ticks (hidden or as before, by phase); when the time is out everything returns and the marker goes, if it names
    /// this buff.
    /// </summary>
    public static void Hide(EntityManager em, CommandBuffer commands, Entity buff, ref BuffHide hide, Entity target, float dt, float extent)
    {
        // The marker names the buff that hid the target first, and a second hide does not
        // overwrite it. The new marker appears at playback, so marked and tag keep describing the
        // state before this call.
        bool marked = em.TryGetComponent(target, out BuffHideTag tag);
        if (!marked)
            commands.AddComponent(target, new BuffHideTag { BuffEntity = buff });
        bool hasAlpha = em.HasComponent<SpriteSheetAlpha>(target);
        bool hasAgent = em.HasComponent<RvoAgent>(target);
        // Tested before dt is taken off, so the restoring happens in the call after the one that
        // used up the time.
        if (hide.Duration <= 0f)
        {
            if (hasAlpha)
                em.GetComponentRef<SpriteSheetAlpha>(target).Value = 1f;
            if (hasAgent)
                em.GetComponentRef<RvoAgent>(target).radius = hide.InitialRadius;
            commands.RemoveComponent<BuffHide>(buff);
            // Covers a hide that is over on its first tick too: its marker was recorded above in
            // this call, and the removal recorded here follows it.
            if (!marked || tag.BuffEntity == buff)
                commands.RemoveComponent<BuffHideTag>(target);
            return;
        }
        // A value of 0 or less means not recorded yet. It must be taken before the radius is
        // written below, since the end of the hide restores it.
        if (hide.InitialRadius <= 0f && hasAgent)
            hide.InitialRadius = em.GetComponent<RvoAgent>(target).radius;
        // Half the diameter plus the extent: a diameter of 1 and an extent of 0.2 give a radius of
        // 0.7.
        float e = hide.CollisionDiameter * 0.5f + extent;
        // A blinking hide shows its look only on its toggle ticks; between them, and for any other type, the target
        // is written as seen (alpha 1) with an avoidance radius of 0.
        float alpha = 1f;
        float radius = 0f;
        if (hide.Type == 0)
        {
            alpha = hide.Alpha;
            radius = e;
        }
        else if (hide.Type == 1 && hide.TriggerTime >= hide.TriggerInterval)
        {
            // IsHide is read before it is flipped, so it names the look of the coming toggle:
            // starting from false, the first toggle shows the unit as before and the second one
            // hides it. Resetting TriggerTime to 0 drops any overshoot.
            if (hide.IsHide)
            {
                alpha = hide.Alpha;
                radius = e;
            }
            else
            {
                radius = hide.InitialRadius;
            }
            hide.IsHide = !hide.IsHide;
            hide.TriggerTime = 0f;
        }
        if (hasAlpha)
            em.GetComponentRef<SpriteSheetAlpha>(target).Value = alpha;
        if (hasAgent)
            em.GetComponentRef<RvoAgent>(target).radius = radius;
        hide.Duration -= dt;
        hide.TriggerTime += dt;
    }

    private void HideSkeletons(float dt, float extent)
    {
        var em = Manager;
        // HideSkeleton adds and removes components at once, so the buffs are walked from a list
        // and their records handled as copies.
        _skeletonHides.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            var hide = em.GetComponent<BuffHideBySpine>(buff);
            var target = em.GetComponent<SourceEntity>(buff).Value;
            // On false the record may already have been removed, so writing the copy back is left
            // out.
            if (HideSkeleton(em, buff, ref hide, target, dt, extent))
                em.SetComponent(buff, hide);
        }
    }

    /// <summary>
    /// One tick of a skeleton-view hide, structural changes at once. False when the record is gone or untouched:
    /// at the end the hide and the marker naming it are removed.
    /// </summary>
    public static bool HideSkeleton(EntityManager em, Entity buff, ref BuffHideBySpine hide, Entity target, float dt, float extent)
    {
        // Without a skeleton view nothing happens, and the clock of the hide does not run either.
        if (!em.Exists(target) || !em.TryGetComponentObject<CharacterAnimation>(target, out var animation))
            return false;
        bool marked = em.TryGetComponent(target, out BuffHideTag tag);
        if (!marked)
            em.AddComponent(target, new BuffHideTag { BuffEntity = buff });
        CharacterAnimation? mount = null;
        // A mount that is shown and has a skeleton view of its own fades together with its rider.
        if (em.TryGetComponent(target, out RideData ride) && ride.ShowState == 1 && em.Exists(ride.RideEntity)
            && em.TryGetComponentObject<CharacterAnimation>(ride.RideEntity, out var horse))
            mount = horse;
        bool hasAgent = em.TryGetComponent(target, out RvoAgent agent);
        bool hasSphere = em.TryGetComponent(target, out SphereColliderData sphere);
        // Both sizes are recorded before the writes further down, for the same reason as in the
        // sprite-sheet version: the last call puts them back.
        if (hasAgent && hide.InitialRadius <= 0f)
            hide.InitialRadius = agent.radius;
        if (hasSphere && hide.InitialColliderRadius <= 0f)
            hide.InitialColliderRadius = sphere.Radius;
        float e = hide.CollisionDiameter * 0.5f + extent;
        // These starting values are the restored look. A hide whose time is out passes both
        // branches below and so writes them back before its record is removed.
        float alpha = 1f;
        float a = hide.InitialRadius;
        float c = hide.InitialColliderRadius;
        // Unlike the sprite-sheet hide, a blinking one applies its look on every tick according to
        // IsHide, so the look lasts between toggles.
        if (hide.Duration > 0f && (hide.Type == 0 || (hide.Type == 1 && hide.IsHide)))
        {
            alpha = hide.Alpha;
            a = e;
            c = e;
        }
        else if (hide.Duration > 0f && hide.Type == 1)
        {
            c = hide.InitialRadius;
        }
        // Flipped after the look has been chosen, so a toggle becomes visible on the next tick.
        if (hide.Duration > 0f && hide.Type == 1 && hide.TriggerTime >= hide.TriggerInterval)
        {
            hide.IsHide = !hide.IsHide;
            hide.TriggerTime = 0f;
        }
        CombatUtils.SetSkeletonAnimationAlpha(alpha, animation);
        if (mount != null)
            CombatUtils.SetSkeletonAnimationAlpha(alpha, mount);
        if (hasAgent)
            em.GetComponentRef<RvoAgent>(target).radius = a;
        if (hasSphere)
            em.GetComponentRef<SphereColliderData>(target).Radius = c;
        if (hide.Duration <= 0f)
        {
            // The changes in the local copy are dropped along with the component; false tells the
            // caller not to store it.
            em.RemoveComponent<BuffHideBySpine>(buff);
            if (!marked || tag.BuffEntity == buff)
                em.RemoveComponent<BuffHideTag>(target);
            return false;
        }
        hide.Duration -= dt;
        hide.TriggerTime += dt;
        return true;
    }

    private void RequestModels(CommandBuffer commands)
    {
        foreach (var chunk in _modelRequests.Chunks)
        {
            var entities = chunk.Entities;
            var changes = chunk.Read<BuffChangePrefab>();
            // Asks for the same path that ApplyModel later looks up among the loaded objects.
            for (int i = 0; i < entities.Length; i++)
                commands.AddComponent(entities[i], new RequestResource { path = changes[i].PrefabPath });
        }
    }

    private void ChangeModels(CommandBuffer commands, CombatContext context)
    {
        var em = Manager;
        var player = context.playerEntity;
        // Until the player has a live view the model buffs stay untouched, and a change not yet
        // applied is taken up once there is one.
        if (!em.TryGetComponentObject<CompanionGameObjectView>(player, out var view) || view.Value is not { IsDestroyed: false } root)
            return;
        _modelChanges.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            var change = em.GetComponent<BuffChangePrefab>(buff);
            var target = em.GetComponent<SourceEntity>(buff).Value;
            // The model changed is the player's whichever unit carries the buff; the target is
            // used just for the rotation mode.
            if (em.GetComponent<BuffData>(buff).StackCount != 0)
                ApplyModel(em, commands, context, player, root, ref change, target);
            else
                UndoModel(em, commands, context, player, root, change, target);
            em.SetComponent(buff, change);
        }
    }

    private void ApplyModel(EntityManager em, CommandBuffer commands, CombatContext context, Entity player, ViewObject root, ref BuffChangePrefab change, Entity target)
    {
        // Without this guard, ChangeRadius would be added again on each run, whereas UndoModel
        // subtracts it one time.
        if (change.IsChanged)
            return;
        if (!em.HasComponent<ChangePrefabDisableEquip>(player))
            commands.AddComponent(player, new ChangePrefabDisableEquip { DisableShooterTag = change.DisableShooterTag });
        if (em.HasComponent<RvoAgent>(player))
            em.GetComponentRef<RvoAgent>(player).radius += change.ChangeRadius;
        // Model instances under the root are named by their definition id. This finds an earlier
        // instance here and lets UndoModel tell models from other children.
        string name = ModelName(change.ModelDefId);
        bool found = false;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            bool match = child.Name == name;
            // Everything but the wanted model is switched off, the unit's usual parts included. An
            // instance left from an earlier change is shown again, and one from the pool is needed
            // only if there was none.
            child.SetActive(match);
            found |= match;
        }
        if (!found && context.resLoader.GetLoadedObject(change.PrefabPath) is ViewObject template
            && _viewPools.GetOrCreate(template, root) is { } instance)
        {
            instance.Name = name;
            instance.SetActive(true);
        }
        change.IsChanged = true;
        if (context.resLoader.TryGetConfig<IModelDef>(change.ModelDefId, out var model))
            _rotations.SetRotationMode(commands, target, (byte)model.RotateMode);
        if (em.HasComponent<PlayerChangePrefab>(player))
        {
            ref var list = ref em.GetComponentRef<PlayerChangePrefab>(player).ModelDefIds;
            // The end of the list is the model on show, so an id already present moves there:
            // applying 3 to 3, 5 gives 5, 3.
            int at = list.IndexOf(change.ModelDefId);
            if (at >= 0)
                list.RemoveAt(at);
            list.Add(change.ModelDefId);
        }
        else
        {
            // The component will exist only at playback, so it is recorded with its first id
            // already in the list.
            var list = default(FixedList32Bytes<int>);
            list.Add(change.ModelDefId);
            commands.AddComponent(player, new PlayerChangePrefab { ModelDefIds = list });
        }
    }

    private void UndoModel(EntityManager em, CommandBuffer commands, CombatContext context, Entity player, ViewObject root, in BuffChangePrefab change, Entity target)
    {
        if (em.HasComponent<ChangePrefabDisableEquip>(player))
            commands.RemoveComponent<ChangePrefabDisableEquip>(player);
        if (em.HasComponent<RvoAgent>(player))
            em.GetComponentRef<RvoAgent>(player).radius -= change.ChangeRadius;
        if (!em.HasComponent<PlayerChangePrefab>(player))
            return;
        ref var list = ref em.GetComponentRef<PlayerChangePrefab>(player).ModelDefIds;
        int at = list.IndexOf(change.ModelDefId);
        if (at >= 0)
            list.RemoveAt(at);
        // Falls back to the latest change still running, or to 0 for the usual look. If 3 ends
        // while the list is 3, 5, model 5 stays on show.
        int shown = list.Length > 0 ? list[list.Length - 1] : 0;
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            bool numbered = int.TryParse(child.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id);
            // With a model left, just the child bearing its number is active. With none left, all
            // numbered children go off and the others come on, so an ordinary child must not have
            // a number as its name.
            child.SetActive(shown != 0 ? numbered && id == shown : !numbered);
        }
        // An id without a model definition gives rotation mode 0.
        byte mode = context.resLoader.TryGetConfig<IModelDef>(shown, out var model) ? (byte)model.RotateMode : (byte)0;
        _rotations.SetRotationMode(commands, target, mode);
    }

    private string ModelName(int id)
    {
        if (!_modelNameCache.TryGetValue(id, out var name))
        {
            // The invariant culture keeps the text independent of the machine's settings and in
            // line with the parsing in UndoModel.
            name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _modelNameCache[id] = name;
        }
        return name;
    }

    private void StartAfterimages(CombatContext context)
    {
        var em = Manager;
        foreach (var chunk in _ghosts.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var ghosts = chunk.ReadWrite<BuffAddGhostEffectData>();
            for (int i = 0; i < ghosts.Length; i++)
            {
                ref var ghost = ref ghosts[i];
                var target = sources[i].Value;
                // Init makes the effect start once per buff. It stays false while the target has
                // no view, so the start is tried again on later runs.
                if (ghost.Init || !em.Exists(target) || !em.TryGetComponentObject<CompanionGameObjectView>(target, out var view) || view.Value == null)
                    continue;
                ghost.Init = true;
                context.resLoader.EnableAfterimage(view.Value, ghost.Interval, ghost.Color, ghost.Dur, ghost.Count);
            }
        }
    }

    // A maximum of 0 shows nothing rather than an endless fill.
    private void ShowHealth()
    {
        var em = Manager;
        foreach (var chunk in _healthBars.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var views = chunk.Objects<CompanionGameObjectView>();
            for (int i = 0; i < sources.Length; i++)
            {
                var target = sources[i].Value;
                // Written as a negated comparison so that a NaN maximum is turned away along with
                // 0 and negative ones. For a dying or missing target the bar keeps its last fill.
                if (target == Entity.Null || em.HasComponent<DyingTag>(target) || !em.TryGetComponent(target, out HealthData health)
                    || !(health.maxHp > 0f) || views[i]?.Value?.GetComponent<IHpHud>() is not { } hud)
                    continue;
                // The bar belongs to the buff's own view while the health is the target's: 30 of
                // 120 fills it to 0.25.
                hud.SetHpFill(health.hp / health.maxHp);
            }
        }
    }
}
