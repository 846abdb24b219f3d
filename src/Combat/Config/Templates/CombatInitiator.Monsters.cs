/*
 * Builds one template entity per monster id, as the second step of PreloadPrefabs.
 * PreloadCharacterPrefabs looks up the monster and model rows, creates the entity from one of two
 * archetypes and stores it; SetupMonster then fills it from the row, helped by the methods for
 * resistances, action groups, kinds and walked distance. Values of archetype components are
 * written through the manager at once, while removals and most additions are recorded in the
 * shared command buffer. That buffer is played back only after the last preload step, so a stored
 * template is incomplete until then.
 */
using System.Globalization;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Spatial;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Config.Templates;

public sealed partial class CombatInitiator
{
    /// <summary>
    /// The cap AddCommandExecutor puts on a monster's groups; at 15 groups the bits used in
    /// ImmediateBitmap are 0 to 14.
    /// </summary>
    private const int MaxActionGroups = 15;
    /// <summary>
    /// Starting state given to the templates of types 1, 2 and 4 alike, so their random sequences
    /// begin at the same point.
    /// </summary>
    private const uint EliteRandomState = 270369;

    private void PreloadCharacterPrefabs(CombatContext context, EntityManager manager, CommandBuffer ecb)
    {
        // SetupMonster writes many of these with SetComponent before the command buffer is played
        // back, so a component it sets has to be listed here rather than added through the buffer.
        var spriteTypes = new List<ComponentType>
        {
            ComponentType.ReadWrite<Prefab>(), ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<WorldTransform>(),
            ComponentType.ReadWrite<LocalRotation>(), ComponentType.ReadWrite<Movement>(), ComponentType.ReadWrite<Movable>(),
            ComponentType.ReadWrite<EnemyTag>(), ComponentType.ReadWrite<InScreenRectTaggable>(), ComponentType.ReadWrite<InScreenRectTag>(),
            ComponentType.ReadWrite<HitPlayer>(),
            ComponentType.ReadWrite<SpatialQueryAgent>(), ComponentType.ReadWrite<RvoAgent>(), ComponentType.ReadWrite<ActionCounter>(),
            ComponentType.ReadWrite<DamageData>(), ComponentType.ReadWrite<HealthData>(), ComponentType.ReadWrite<StatBasic>(),
            ComponentType.ReadWrite<IdData>(), ComponentType.ReadWrite<DropItemOnDead>(),
        };
        var spriteArchetype = manager.CreateArchetype(spriteTypes.ToArray());
        var skeletonArchetype = manager.CreateArchetype([.. spriteTypes, ComponentType.ReadWrite<PlayAnimation>()]);
        var loader = context.resLoader;

        foreach (int id in _characterIds)
        {
            // A bad id is logged and passed over, so one wrong entry does not keep the remaining
            // monsters from loading.
            if (id == 0)
            {
                Log.Error("characterId==0");
                continue;
            }
            var row = loader.GetConfig<IMonsterDef>(id);
            if (row == null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "monsterDef==null id={0}", id));
                continue;
            }
            // The barrier unit: it stands still and has neither a kind nor a name.
            if (row.Speed == 0f && row.Type == 0 && row.Name == 0)
                context.BarrierScale = row.ModelScale;
            // BarrierScale is set before this lookup, so a barrier row without a model still
            // supplies the scale although it gets no template. If several rows match the barrier
            // test, the last one in the id list decides the scale.
            if (!loader.TryGetConfig<IModelDef>(row.ModelId, out var model))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "没有在ModelDef中找到：{0}", row.ModelId));
                continue;
            }
            // The sprite path is tested first, so a model that has both paths gets the sprite
            // archetype, without PlayAnimation.
            EntityArchetype archetype;
            if (!string.IsNullOrEmpty(model.SpritePath))
                archetype = spriteArchetype;
            else if (!string.IsNullOrEmpty(model.SkeletonPath))
                archetype = skeletonArchetype;
            else
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "ModelDef[{0}]没有配置任何资源", row.ModelId));
                continue;
            }
            var entity = manager.CreateEntity(archetype);
            // The archetype already includes the tag; disabling it makes the template start as not
            // being on screen.
            manager.SetComponentEnabled<InScreenRectTag>(entity, false);
            // Stored before SetupMonster, which throws on a malformed BuffResist. In that case
            // PreloadPrefabs leaves without reaching Commit, and the transaction is disposed
            // uncommitted.
            TemplateTransaction.Store(context.MonsterPrefabStore, id, entity);
            SetupMonster(context, manager, ecb, entity, row, model);
        }
    }

    private static void SetupMonster(CombatContext context, EntityManager manager, CommandBuffer ecb, Entity entity, IMonsterDef row, IModelDef model)
    {
        if (row.CollisionLayer == 3)
            ecb.AddComponent<FlyTag>(entity);
        if (row.Tag.Length > 0)
        {
            TagUtils.AddTags(manager, ecb, entity, row.Tag);
            // Only the first tag is kept as the initial value, while AddTags receives the whole
            // list.
            ecb.AddComponent(entity, new TagInitialData { InitialValue = row.Tag[0] });
        }
        if (row.SecKill == 1)
            ecb.AddComponent<MaskSecKillTag>(entity);
        AddBuffResists(manager, ecb, entity, row);
        AddBulletResists(manager, ecb, entity, row);

        manager.SetComponent(entity, default(DropItemOnDead));
        manager.SetComponent(entity, new StatBasic
        {
            CharacterType = row.ToCharacterType(),
            Atk = new MultAttr { Normal = row.Atk },
            HpMax = MathF.Truncate(row.Hp),
            MvSpd = row.Speed,
            KbRstRate = row.KbRstRate,
        });
        manager.SetComponent(entity, new Movable { maxSpeed = row.Speed });
        manager.SetComponent(entity, new HealthData { maxHp = row.Hp, hp = row.Hp });
        if (row.CollisionDiameter > 0f)
        {
            // The row gives a diameter, the agent wants a radius: a diameter of 1.2 with an extent
            // of 0.1 gives 1.2 * 0.5 + 0.1 = 0.7.
            manager.SetComponent(entity, new RvoAgent
            {
                radius = row.CollisionDiameter * 0.5f + context.GlobalConfig.rvoAgentRadiusExtent,
                priority = row.CollisionPriority,
            });
        }
        else
        {
            // A diameter of zero or less means a monster without these two agents. The archetype
            // put them there, so they have to be taken off again.
            ecb.RemoveComponent<RvoAgent>(entity);
            ecb.RemoveComponent<SpatialQueryAgent>(entity);
        }

        float[] color = row.HitColor;
        // The row's colour channels are divided by 255, so 255, 51, 0, 255 becomes 1, 0.2, 0, 1; a
        // list of fewer than four values gives the zero vector. A hit scale of 0 counts as not
        // configured and becomes 1.
        ecb.AddComponent(entity, new HitColorAndScale
        {
            Color = color.Length >= 4 ? new System.Numerics.Vector4(color[0], color[1], color[2], color[3]) / 255f : default,
            Scale = MathF.Abs(row.HitScale) == 0f ? 1f : row.HitScale,
        });
        if (row.IsHitAnimation == 1)
            ecb.AddComponent<IsHaveHitAnimation>(entity);
        // Skills without a hit damage row are passed over. Each match overwrites the one before,
        // so the last matching skill sets the contact damage and its cooldown.
        foreach (int skill in row.Skill)
        {
            if (context.resLoader.TryGetConfig<ISkillHitDamageDef>(skill, out var hit))
                manager.SetComponent(entity, new HitPlayer { damage = hit.Damage, cdMax = hit.Cd });
        }
        manager.SetComponent(entity, new IdData { ID = row.Id, EnemySpawnRadius = row.GenerateDiameter });
        if (row.NotAttractable == 1)
            manager.AddComponent<NotAttractable>(entity);
        // Type 3 gets no action groups: AddKindComponents makes it a box that does not move and is
        // not tagged as an enemy.
        if (row.Type != 3)
            AddCommandExecutor(context, ecb, entity, row);
        AddKindComponents(context, ecb, entity, row);
        if (row.GenerateDiameter != 0f)
            ecb.AddComponent<FixedPositionTag>(entity);
        CheckActionCounter(row, context, manager, entity);
        PlayerCreator.LoadModel(entity, ecb, model.Id, row.ModelScale, "run", false);
    }

    // (tag, kind, value) triples: kind 1 resists damage, 2 shortens buffs, 3 resists stat changes.
    private static void AddBuffResists(EntityManager manager, CommandBuffer ecb, Entity entity, IMonsterDef row)
    {
        int[] values = row.BuffResist;
        // An incomplete triple throws and so ends the whole preload, unlike AddBulletResists,
        // which only logs it. An empty list passes, since 0 % 3 is 0, and adds nothing.
        if (values.Length % 3 != 0)
            throw new InvalidOperationException($"The buff resistances of monster {row.Id} list {values.Length} values; give (tag, kind, value) triples.");
        // The holder lives for this one call, so nothing it keeps can carry over to another
        // entity.
        var holder = new Dictionary<int, object>();
        for (int i = 0; i < values.Length; i += 3)
        {
            // The tag is cut to its low 8 bits without an overflow error, so 258 would become 2;
            // tags need to stay within 0 to 255.
            var tags = new TagData([unchecked((byte)values[i])]);
            int value = values[i + 2];
            // The values 5, 1, 20, 5, 2, 30 give tag 5 one damage entry of 20 and one remaining
            // time entry of 30. A kind outside 1 to 3 adds nothing and is not reported.
            switch (values[i + 1])
            {
                case 1:
                    CombatUtils.AddBuffer<BuffResistDamage>(entity, ecb, holder, manager).Add(new BuffResistDamage { Tags = tags, Value = value });
                    break;
                case 2:
                    CombatUtils.AddBuffer<BuffResistRemainTime>(entity, ecb, holder, manager).Add(new BuffResistRemainTime { Tags = tags, Value = value });
                    break;
                case 3:
                    CombatUtils.AddBuffer<BuffResistChangeStat>(entity, ecb, holder, manager).Add(new BuffResistChangeStat { Tags = tags, Value = value });
                    break;
            }
        }
    }

    private static void AddBulletResists(EntityManager manager, CommandBuffer ecb, Entity entity, IMonsterDef row)
    {
        int[] values = row.BulletResist;
        var holder = new Dictionary<int, object>();
        for (int i = 0; i < values.Length; i += 3)
        {
            // Reached only by an incomplete last triple: with 7 values, the triples at 0 and 3 are
            // applied, then i = 6 fails because 8 >= 7. The complete triples stay in force.
            if (i + 2 >= values.Length)
            {
                Log.Error("monsterDef.BulletResist.Length error , monsterDef id = " + row.Id);
                continue;
            }
            // Kind 1 is the only one handled for bullets; triples of another kind are ignored.
            if (values[i + 1] == 1)
            {
                CombatUtils.AddBuffer<BulletResistDamage>(entity, ecb, holder, manager)
                    .Add(new BulletResistDamage { Tags = new TagData([unchecked((byte)values[i])]), Value = values[i + 2] });
            }
        }
    }

    // Groups in descending id order; the smallest runs first. Bit i marks group i as starting at once.
    private static void AddCommandExecutor(CombatContext context, CommandBuffer ecb, Entity entity, IMonsterDef row)
    {
        if (row.ActionGroup.Length == 0)
            return;
        // Sorting works on a copy because the array belongs to the config row, whose order must
        // not change.
        int[] order = (int[])row.ActionGroup.Clone();
        Array.Sort(order, static (a, b) => b.CompareTo(a));
        if (order.Length > MaxActionGroups)
        {
            Log.Error($"Monster {row.Id} lists {order.Length} action groups; its script keeps the {MaxActionGroups} smallest.");
            // The order is descending, so the last 15 entries are the smallest ids.
            order = order[^MaxActionGroups..];
        }
        // For groups 3, 1, 2 the order is 3, 2, 1 and GroupId is 1, the last entry. If only group
        // 2 is immediate, it sits at index 1 and the bitmap is 1 << 1 = 2.
        var executor = new CommandExecutor { GroupId = order[^1] };
        for (int i = 0; i < order.Length; i++)
        {
            executor.AvailableGroups.Add(order[i]);
            var group = context.resLoader.GetConfig<IBossActionGroupDef>(order[i]);
            if (group is { Immediate: 1 })
                executor.ImmediateBitmap |= 1 << i;
            // A group without a config row still gets a record, made from an empty condition.
            // Skipping it would shift later records away from the indexes of AvailableGroups and
            // the bitmap.
            executor.TriggerRecord.Add(TriggerRecord.CreateFromConfig(group?.Condition ?? []));
        }
        ecb.AddComponent(entity, executor);
    }

    private static void AddKindComponents(CombatContext context, CommandBuffer ecb, Entity entity, IMonsterDef row)
    {
        var eliteRandom = new StatRandom { Value = new SeededRandom { state = EliteRandomState } };
        // A type without a case, such as 0, keeps just the components SetupMonster gave it.
        switch (row.Type)
        {
            case 1:
                ecb.AddComponent(entity, default(StatAdv));
                ecb.AddComponent<EliteTag>(entity);
                ecb.AddComponent(entity, eliteRandom);
                break;
            case 2:
                ecb.AddComponent<BossTag>(entity);
                ecb.AddComponent(entity, default(StatAdv));
                ecb.AddBuffer<PosStack>(entity);
                ecb.AddComponent(entity, eliteRandom);
                ecb.AddComponent<ManualMarkDeadTag>(entity);
                // Without game data the mode counts as 0.
                int mode = context.GameData?.Type ?? 0;
                if (mode is GameMode.HeroChallenge or GameMode.DodgeChallenge or GameMode.LadderChallenge)
                    ecb.AddComponent<FillHpTag>(entity);
                else if (mode == GameMode.WorldBoss)
                {
                    ecb.AddComponent<IgnoreChasePlayerTag>(entity);
                    // BossCurHp is read while the template is built, so it has to be set before
                    // the preload; a later change does not reach this component.
                    ecb.AddComponent(entity, new BossInitHp { Hp = context.BossCurHp });
                }
                break;
            case 3:
                ecb.AddComponent(entity, new WoodenBoxTag { Id = row.Id, IsCount = false });
                ecb.AddComponent<StopMovement>(entity);
                // Recorded, not done at once, so the Movable that SetupMonster wrote earlier
                // existed when it was set and goes away at playback.
                ecb.RemoveComponent<Movement>(entity);
                ecb.RemoveComponent<Movable>(entity);
                ecb.RemoveComponent<EnemyTag>(entity);
                break;
            case 4:
                ecb.AddComponent<EliteSummonTag>(entity);
                ecb.AddComponent(entity, default(StatAdv));
                ecb.AddComponent(entity, eliteRandom);
                break;
            case 5:
                // Applies whatever the collision diameter, so the agent values SetupMonster wrote
                // for such a row are dropped at playback.
                ecb.RemoveComponent<RvoAgent>(entity);
                ecb.RemoveComponent<SpatialQueryAgent>(entity);
                ecb.AddComponent<BlockDamage>(entity);
                ecb.AddComponent<NotAttractable>(entity);
                break;
        }
    }

    /// <summary>
    /// Gives a monster a record of its position when one of its abilities applies a buff that spawns, so the movers
    /// can count the distance it walks.
    /// </summary>
    private static void CheckActionCounter(IMonsterDef row, CombatContext context, EntityManager manager, Entity entity)
    {
        var loader = context.resLoader;
        foreach (int abilityId in row.Abilities)
        {
            if (!CombatUtils.TryGetAbilityDef(abilityId, out var ability) || ability.BuffId.Length == 0)
                continue;
            foreach (int buffId in ability.BuffId)
            {
                if (!loader.TryGetConfig<IBuffDef>(buffId, out var buff) || buff.EffectId.Length == 0)
                    continue;
                foreach (int effect in buff.EffectId)
                {
                    // The effect id doubles as the key of the spawn table: having a row there is
                    // what makes the buff one that spawns.
                    if (!loader.HasConfig<IBuffSpawnDef>(effect))
                        continue;
                    manager.AddComponent<TranslationRecord>(entity);
                    // One record per monster is enough, so the first match leaves all three loops.
                    return;
                }
            }
        }
    }
}
