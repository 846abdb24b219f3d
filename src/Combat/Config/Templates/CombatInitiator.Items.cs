/*
 * Builds one template entity for each known drop item id and stores it in the context's
 * PrefabStore. PreloadDropItemPrefabs creates the entity with its fixed component types,
 * SetupDropItem fills those in directly, and AddItemKind adds the component that says what picking
 * the item up means. Optional parts are recorded in the caller's command buffer, so a template is
 * complete only after the caller plays it back. Items that grant abilities or buffs pass the same
 * buffer on to the ability loader. Missing rows are logged and skipped, but an unknown view mode
 * throws.
 */
using System.Globalization;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Config.Templates;

public sealed partial class CombatInitiator
{
    /// <summary>
    /// Starting state of the generator in chaos items; being constant, it makes each such template
    /// begin with the same sequence.
    /// </summary>
    private const uint ChaosRandomState = 2703690;

    private void PreloadDropItemPrefabs(CombatContext context, EntityManager manager, CommandBuffer ecb)
    {
        var loader = context.resLoader;
        var types = new List<ComponentType>();
        foreach (int id in _itemIds)
        {
            if (!loader.TryGetConfig<IDropItemDef>(id, out var item))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "没有找到DropItemDef: {0}", id));
                continue;
            }
            // Only sprite sheet items (mode 0) must name a model; a view object without a path
            // goes on and gets the hash of an empty string.
            if (item.ModeType == 0 && string.IsNullOrEmpty(item.ModelPath))
            {
                Log.Error("没有找到动画文件: " + item.ModelPath);
                continue;
            }
            if (item.ModeType is not (0 or 1))
                throw new InvalidOperationException($"Drop item {id} has view mode {item.ModeType}; give 0 (sprite sheet) or 1 (view object).");

            // The list is shared by all rounds of the loop, so the previous item's view types have
            // to go first.
            types.Clear();
            types.Add(ComponentType.ReadWrite<Prefab>());
            types.Add(ComponentType.ReadWrite<LocalTranslation>());
            types.Add(ComponentType.ReadWrite<WorldTransform>());
            types.Add(ComponentType.ReadWrite<PickableTag>());
            types.AddRange(InScreenTaggingSystem.TaggableTypes);
            types.Add(ComponentType.ReadWrite<Movable>());
            types.Add(ComponentType.ReadWrite<Target>());
            types.Add(ComponentType.ReadWrite<MissileMovement>());
            types.Add(ComponentType.ReadWrite<SpriteSheetStatic>());
            // Adds the types of the item's view. SetupDropItem sets components by the same mode,
            // and SetComponent needs them to be in the archetype already.
            ArchetypeUtils.AddDropItemTypes(item.ModeType, types);
            var entity = manager.CreateEntity(manager.CreateArchetype(types.ToArray()));
            // The tag stays on the entity but starts switched off, so a new item does not count as
            // being on screen.
            manager.SetComponentEnabled<InScreenRectTag>(entity, false);
            TemplateTransaction.Store(context.PrefabStore, id, entity);
            SetupDropItem(context, manager, ecb, entity, item);
        }
    }

    /// <summary>
    /// Components of the archetype are set through the manager at once; those that depend on the
    /// row are recorded in the buffer, as the entity does not have them yet.
    /// </summary>
    private void SetupDropItem(CombatContext context, EntityManager manager, CommandBuffer ecb, Entity entity, IDropItemDef item)
    {
        int path = ConfigUtils.GetResourcePathHashCode(item.ModelPath ?? "");
        if (item.ModeType == 0)
        {
            manager.SetComponent(entity, new SpriteSheetStatic { path = path });
            manager.SetComponent(entity, SpriteSheetColor.Default);
            manager.SetComponent(entity, new SpriteSheetAlpha { Value = 1f });
        }
        else
        {
            manager.SetComponent(entity, new CompanionGameObject { path = path });
            manager.SetComponent(entity, new LocalScale { Value = item.Scale });
            // The order is cut to 16 bits without an overflow check: 40000 would become -25536, so
            // rows should stay within -32768 to 32767.
            manager.SetComponent(entity, new RenderOrder { Value = unchecked((short)item.RenderOrder) });
        }
        // Speed and missile movement come from the global tuning, not the row, so changing them
        // there affects all drop items. Only maxSpeed is taken from the tuned Movable, while the
        // missile movement is used whole.
        var tuning = context.GlobalConfig;
        manager.SetComponent(entity, new Movable { maxSpeed = tuning.pickItemMovable.maxSpeed });
        manager.SetComponent(entity, tuning.pickItemMissileMovement);
        manager.SetComponent(entity, new LocalScale { Value = item.Scale });

        // In this and the next two checks an id of 0 means none, and the component is left off.
        if (item.ApplyAudioId != 0)
            ecb.AddComponent(entity, new PickItemSound { AudioId = item.ApplyAudioId });
        if (item.EffectId != 0)
            ecb.AddComponent(entity, new PickItemEffect { EffectId = item.EffectId });
        if (item.PickEffectId != 0)
            ecb.AddComponent(entity, new PickingItemEffect { EffectId = item.PickEffectId, PickEffectDelayDestory = item.PickEffectDelayDestroy });
        // The row only switches automatic pickup on; the delay is fixed at 1.
        if (item.AutoPickUp == 1)
            ecb.AddComponent(entity, new AutoPickUp { DelayTime = 1f });
        if (item.DelayDestory > 0f)
            ecb.AddComponent(entity, new DelayDestroy { RemainingTime = item.DelayDestory });
        // A tween id without a row is passed over silently and the item simply has no tween.
        if (item.TweenId > 0 && context.resLoader.TryGetConfig<IDropItemTweenDef>(item.TweenId, out var tween))
        {
            // Arguments are read for type 1 only, and at most two of them: [1, 2, 3] keeps 1 and
            // 2, while a shorter list is taken as it is. Time and MaxTime start equal, so the
            // tween begins with its full time.
            ecb.AddComponent(entity, new DropItemTween
            {
                Type = tween.Type,
                Arg = tween.Type == 1 ? FixedLists.Floats32(tween.Arg.AsSpan(0, Math.Min(2, tween.Arg.Length)), "Arg", tween.Id) : default,
                Time = tween.Time,
                MaxTime = tween.Time,
            });
        }
        AddItemKind(context, manager, ecb, entity, item);
        int[] limit = item.LimitByCircle;
        // The list is radius, count and drop group, with missing entries read as 0: [5] gives
        // radius 5, count 0 and group 0. An empty list means no limit component.
        if (limit.Length > 0)
        {
            ecb.AddComponent(entity, new LimitByCircle
            {
                radius = limit[0],
                limitCount = limit.Length > 1 ? limit[1] : 0,
                DropGroupId = limit.Length > 2 ? limit[2] : 0,
                type = item.Type,
            });
        }
    }

    // Float arguments become whole numbers by truncation. Items that grant abilities or buffs get those templates,
    // on the player's side.
    private void AddItemKind(CombatContext context, EntityManager manager, CommandBuffer ecb, Entity entity, IDropItemDef item)
    {
        int arg1 = (int)item.Arg1;
        int arg2 = (int)item.Arg2;
        int arg3 = (int)item.Arg3;
        switch (item.Type)
        {
            case 1:
                ecb.AddComponent(entity, new ExpItem { Value = arg1 });
                break;
            case 2:
                ecb.AddComponent<MeatItem>(entity);
                break;
            case 3:
                ecb.AddComponent<MagnetExpItem>(entity);
                break;
            case 4:
                ecb.AddComponent(entity, new BoomItem { Damage = arg1 });
                break;
            case 5:
                // Multiplies before truncating, unlike the use of arg1 elsewhere: with Arg1 2.5
                // and DropCoin 2 the value is 5, where truncating first would give 4.
                ecb.AddComponent(entity, new GoldItem { Value = (int)(item.Arg1 * DropCoin) });
                break;
            case 6:
                // Chests carry the id of their own item row, not an argument.
                ecb.AddComponent(entity, new GoldChest { Id = item.Id });
                break;
            case 7:
                ecb.AddComponent(entity, new AbilityChest { Id = item.Id });
                break;
            case 8:
                ecb.AddComponent<MagnetGoldItem>(entity);
                break;
            case 12:
                ecb.AddComponent(entity, new EnergyItem { Value = arg1 });
                break;
            case 13:
                ecb.AddComponent(entity, new HorseItem { AbilityId = arg1, BuffId = arg2, Dur = arg3 });
                // The component holds only ids, so the templates behind them are built now for the
                // item to refer to.
                BuildPlayerTemplates(manager, ecb, abilities: [arg1], buff: arg2);
                break;
            case 14:
                ecb.AddComponent(entity, new WineBottleItem { AbilityId = arg1, BuffId = arg2 });
                BuildPlayerTemplates(manager, ecb, abilities: [arg1], buff: arg2);
                break;
            case 16:
                ecb.AddComponent(entity, new PropItem { Id = arg1, Count = arg2 });
                break;
            case 17:
                ecb.AddComponent(entity, new TowerDefenseHpRecoverItem { Value = arg1, PickEffectId = item.EffectId });
                break;
            case 18:
                ecb.AddComponent(entity, new ChaosItem { Scope = arg1, PickEffectId = item.EffectId, Random = new SeededRandom { state = ChaosRandomState } });
                break;
            case 19:
                AddGeneralItem(context, manager, ecb, entity, arg1, arg2, arg3);
                break;
            case 20:
                ecb.AddComponent(entity, new PUBGItem { Id = arg1 });
                break;
            case 21:
                // A template has no shooter to point at, so the reference starts as Entity.Null.
                ecb.AddComponent(entity, new RotateKnifePickTag { ShooterEntity = Entity.Null });
                break;
            default:
                // Types without a case become gold worth nothing, so the item still has a kind.
                ecb.AddComponent(entity, new GoldItem { Value = 0 });
                break;
        }
    }

    // The item needs both abilities and the buff; the templates of those that exist are built either way.
    private void AddGeneralItem(CombatContext context, EntityManager manager, CommandBuffer ecb, Entity entity, int ability1, int ability2, int buff)
    {
        // Checks the three rows up front, because the ids come from free arguments and may name
        // nothing.
        var loader = context.resLoader;
        bool has1 = loader.HasConfig<IAbilityDef>(ability1);
        bool has2 = loader.HasConfig<IAbilityDef>(ability2);
        bool hasBuff = loader.HasConfig<IBuffDef>(buff);
        // Without its rows the item is consumed without effect, like any item without a kind of its own.
        if (has1 && has2 && hasBuff)
            ecb.AddComponent(entity, new GeneralItem { AbilityId1 = ability1, AbilityId2 = ability2, BuffId = buff });
        else
            ecb.AddComponent(entity, new GoldItem { Value = 0 });
        // A missing row becomes 0, which BuildPlayerTemplates skips. If only the first ability
        // exists, its template is built although the item itself became worthless gold.
        BuildPlayerTemplates(manager, ecb, abilities: [has1 ? ability1 : 0, has2 ? ability2 : 0], buff: hasBuff ? buff : 0);
    }

    /// <summary>
    /// Loads each id on its own into the caller's buffer, with 0 meaning none. The final false puts
    /// the templates on the player's side. Abilities already in the store return at once, so items
    /// may share them.
    /// </summary>
    private void BuildPlayerTemplates(EntityManager manager, CommandBuffer ecb, int[] abilities, int buff)
    {
        foreach (int ability in abilities)
        {
            if (ability != 0)
                _abilityPrefabLoader.Load(manager, ecb, ability, 0, 0, false);
        }
        // The buff gets a call of its own: Load returns early when its ability is already stored,
        // so a buff passed along with that ability would be skipped.
        if (buff != 0)
            _abilityPrefabLoader.Load(manager, ecb, 0, 0, buff, false);
    }
}
