/*
 * Turns an existing entity into a hero or a computer-driven ally, with the creator's fields as the
 * template, and offers shortcuts that request or withdraw buffs. Both conversions run in two
 * phases: components are recorded into one command buffer and played back, then abilities are
 * added through the combat context while buffs are recorded into a second buffer. RecordHero and
 * RecordAlly fill the first buffer and share AddStats, StartingHealth, LoadModel and RecordHud. A
 * combat context has to exist before either conversion starts. The buff methods change no buff
 * themselves; they make request entities.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Engine;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Config.Templates;

public sealed partial class PlayerCreator
{
    public const string HudPrefabPath = "Assets/Res/Prefabs/Game2D/Misc/PlayerHud.prefab";

    // The hero's kind in StatBasic.CharacterType.
    public const short HeroCharacterType = 3;

    // Drop item whose Arg3 is the mount's duration.
    private const int HorseDropItemId = 21;
    private const float DefaultHorseDuration = 7f;
    /// <summary>
    /// A fixed state, so the StatRandom of each hero and ally starts from the same point.
    /// </summary>
    private const uint StatRandomState = 270369;
    private const int AbilityTypeWeapon = 2;
    private const int AbilityTypeHeroSkill = 5;

    /// <summary>
    /// Makes <paramref name="entity"/> a hero: its components, view, health bar and weapon look, then its abilities
    /// and starting buffs. An error while the components are recorded leaves the entity as it was and reaches the
    /// caller. The creator's <c>statBasic.CharacterType</c> becomes 3.
    /// </summary>
    public void Convert(Entity entity, EntityManager dstManager, bool isPlayer)
    {
        // Fetched before anything is recorded, so a missing context throws while the entity and
        // the creator are still unchanged.
        var context = RequireContext();
        var ecb = new CommandBuffer();
        try
        {
            RecordHero(context, entity, ecb, isPlayer);
            ecb.Playback(dstManager);
        }
        finally
        {
            // Runs whether or not the playback succeeded, and has to come before ecb is assigned
            // again, since the first buffer could no longer be reached after that.
            ecb.Dispose();
        }

        // AddAbility is given no command buffer, so the hero's components must be played back
        // before this phase; called earlier, it would meet an entity that lacks them. An error
        // from here on leaves those components in place, and buffs recorded so far are not applied
        // because their playback is never reached.
        ecb = new CommandBuffer();
        try
        {
            // A null array counts as an empty one, for abilities and buffs alike.
            foreach (int id in abilities ?? [])
                context.AddAbility(id, entity, false);
            // The hero is its own instigator here, whereas ConvertClanPUBG names the player for an
            // ally's buffs.
            foreach (int id in buffs ?? [])
                SpawnUtils.AddBuff(ecb, id, entity, new Instigator { Value = entity }, 0f);
            ecb.Playback(dstManager);
        }
        finally
        {
            ecb.Dispose();
        }
    }

    /// <summary>
    /// Makes <paramref name="entity"/> a computer-driven ally of the clan team mode that follows
    /// <paramref name="playerEntity"/>; its first ability is its main weapon, and the player applies its buffs.
    /// </summary>
    public void ConvertClanPUBG(Entity playerEntity, Entity entity, EntityManager dstManager)
    {
        var context = RequireContext();
        var ecb = new CommandBuffer();
        try
        {
            RecordAlly(entity, ecb, playerEntity);
            ecb.Playback(dstManager);
        }
        finally
        {
            ecb.Dispose();
        }

        ecb = new CommandBuffer();
        try
        {
            var ids = abilities ?? [];
            // Position alone sets the flag: the ability at index 0 gets true even if its row is
            // not of the weapon type, so reordering the array changes the main weapon. A hero's
            // abilities all get false.
            for (int i = 0; i < ids.Length; i++)
                context.AddAbility(ids[i], entity, i == 0);
            foreach (int id in buffs ?? [])
                SpawnUtils.AddBuff(ecb, id, entity, new Instigator { Value = playerEntity }, 0f);
            ecb.Playback(dstManager);
        }
        finally
        {
            ecb.Dispose();
        }
    }

    /// <summary>Records an add-buff request with an increment of 0.</summary>
    public static Entity AddBuff(CommandBuffer dstManager, int buffId, Entity targetEntity, Entity instigatorEntity) =>
        SpawnUtils.AddBuff(dstManager, buffId, targetEntity, new Instigator { Value = instigatorEntity }, 0f);

    /// <summary>Creates an add-buff request at once with an increment of 0.</summary>
    public static Entity AddBuff(EntityManager dstManager, int buffId, Entity targetEntity, Entity instigatorEntity) =>
        SpawnUtils.AddBuff(dstManager, buffId, targetEntity, new Instigator { Value = instigatorEntity }, 0f);

    /// <summary>Records a remove-buff request; whether the target carries the buff is the buff system's affair.</summary>
    public static void RemoveBuff(CommandBuffer ecb, int buffId, Entity targetEntity)
    {
        // The request is an entity of its own and exists only once the caller plays ecb back;
        // until then the target is unaffected.
        var request = ecb.CreateEntity();
        ecb.AddComponent(request, new RemoveBuff { BuffId = buffId });
        ecb.AddComponent(request, new Target { Value = targetEntity });
    }

    /// <summary>Creates a remove-buff request at once.</summary>
    public static void RemoveBuff(EntityManager dstManager, int buffId, Entity targetEntity)
    {
        // Both component types are named at creation, so the two SetComponent calls below have
        // something to write to.
        var request = dstManager.CreateEntity(ComponentType.ReadWrite<RemoveBuff>(), ComponentType.ReadWrite<Target>());
        dstManager.SetComponent(request, new RemoveBuff { BuffId = buffId });
        dstManager.SetComponent(request, new Target { Value = targetEntity });
    }

    /// <summary>Creates a remove-buff request at once in the combat context's world.</summary>
    public static void RemoveBuff(int buffId, Entity targetEntity)
    {
        // Two failures are told apart: no context at all, which RequireContext reports, and a
        // context whose world has not been created yet.
        var manager = RequireContext().World?.Manager
            ?? throw new InvalidOperationException("The combat context has no world; call CreateWorld before removing buffs.");
        RemoveBuff(manager, buffId, targetEntity);
    }

    /// <summary>
    /// Records into ecb without touching the entity, though AddStats does change the creator's own
    /// statBasic. Some component types are recorded more than once, first with a plain value and
    /// later with the real one, so the order of these lines matters: the later record is the one
    /// meant to stand.
    /// </summary>
    private void RecordHero(CombatContext context, Entity entity, CommandBuffer ecb, bool isPlayer)
    {
        ecb.AddComponent(entity, new PickAgent { PickRadius = 0f });
        ecb.AddComponent(entity, new LifeSaverCounter { Count = 0 });
        ecb.AddComponent(entity, new Invincible { StackCount = 0 });
        ecb.AddComponent(entity, default(TagData));
        // A plain hero stays at the origin until its transforms are next composed.
        ecb.AddComponent(entity, new WorldTransform { Position = Vector2.Zero, Rotation = 0f, Scale = 1f });
        ecb.AddComponent(entity, new LocalTranslation { Value = initialPos });
        ecb.AddComponent(entity, new LocalRotation { Value = 0f });
        if (isPlayer)
        {
            ecb.AddComponent<PlayerTag>(entity);
            ecb.AddComponent(entity, new PlayerInput { axis = Vector2.Zero });
            ecb.AddComponent(entity, default(ShakeEffectClock));
            // Replaces the origin recorded above, so that the player's composed position agrees
            // with its LocalTranslation from the start.
            ecb.AddComponent(entity, new WorldTransform { Position = initialPos, Rotation = 0f, Scale = 1f });
        }
        ecb.AddComponent(entity, new WeaponHolder { Current = Entity.Null, Last = Entity.Null });
        ecb.AddComponent<ManualMarkDeadTag>(entity);
        ecb.AddComponent(entity, default(ActionCounter));
        ecb.AddComponent<InScreenRectTag>(entity);
        ecb.AddComponent(entity, default(PlayAnimation));
        ecb.AddComponent(entity, default(PlayWeaponAnimation));
        ecb.AddComponent(entity, default(BloodEffectClock));
        ecb.AddComponent(entity, default(ShakeEffectClock));
        // Must stay below the default ShakeEffectClock, which would otherwise wipe out
        // shankEffectCd. A hero converted with isPlayer false gets neither CanBeHitByEnemy nor
        // HpRecovery, while RecordAlly gives both to an ally.
        if (isPlayer)
        {
            ecb.AddComponent(entity, new CanBeHitByEnemy { Cd = 0f, CdMax = 0.1f });
            ecb.AddComponent(entity, new HpRecovery { CdMax = 5f, Cd = 5f, Value = 0f });
            ecb.AddComponent(entity, new ShakeEffectClock { lastHp = 0f, cd = 0f, cdMax = shankEffectCd });
        }
        ecb.AddComponent(entity, new EnergyRecovery { CdMax = 1f, Cd = 1f, Value = 0f });
        ecb.AddComponent(entity, new UnitCombatStat { KillCount = 0 });
        ecb.AddComponent(entity, new PushOthers { Priority = 0.5f, PrivateSpace = 0.5f });
        ecb.AddComponent(entity, new RvoAgent { radius = agentRadius, priority = 0.5f });
        // With an HpMax of 100, a creator hp of 0 means unset and starts the hero at 100, 40
        // starts it at 40, and 250 is held to 100.
        ecb.AddComponent(entity, StartingHealth());
        // An energy of 0 also means unset and falls back to EnergyCrnt, so a hero cannot be made
        // to start empty through the energy field alone.
        ecb.AddComponent(entity, new EnergyData { maxEnergy = statPlayer.EnergyMax, energy = energy != 0f ? energy : statPlayer.EnergyCrnt });
        ecb.AddComponent(entity, new DesignatedWeapon { WeaponId = -1 });
        ecb.AddComponent(entity, new HorseData { HorseState = -1, Dur = 0f, MaxDur = HorseDuration(context) });
        ecb.AddBuffer<DamageData>(entity);
        AddStats(entity, ecb);
        ecb.AddComponent(entity, new Movement { rotation = 0f, velocity = Vector2.Zero });
        ecb.AddComponent(entity, new Movable { maxSpeed = 0f });
        ecb.AddComponent(entity, new SphereColliderData { Radius = colliderRadius, Offset = Vector2.Zero });
        ecb.AddBuffer<StatefulTriggerEvent>(entity);
        ecb.AddComponent(entity, new GoldStore { Value = 0 });
        ecb.AddBuffer<BuffChild>(entity);
        LoadModel(entity, ecb, modelId, 0f, null, false);
        // Takes the place of the default BloodEffectClock recorded earlier. The seed range begins
        // at 1, which keeps the seed from being 0.
        ecb.AddComponent(entity, new BloodEffectClock
        {
            lastHp = 0f,
            Random = new SeededRandom((uint)EngineRandom.Range(1, 10000)),
            cd = 0f,
            cdMax = bloodEffectCd,
        });
        ecb.AddComponent(entity, new ViewRemain { accurateTime = false, remainingTime = 1f });
        if (rideData.ModelPath != 0)
            ecb.AddComponent(entity, rideData);
        ecb.AddBuffer<AddBuffToEnemy>(entity);

        // The HUD and the weapon look belong to the player alone; a hero converted with isPlayer
        // false ends here without a health bar.
        if (!isPlayer)
            return;
        RecordHud(entity, ecb, isPlayerTag: true);
        // The arrays are used only when the loader returns true; otherwise the hero gets no
        // LoadWeaponAndChangeSkin component.
        if (context.resLoader.GetWeaponGroupIdAndSkin(out int[] groupIds, out int[] skins))
            ecb.AddComponent(entity, WeaponLook(groupIds, skins));
    }

    /// <summary>
    /// An ally has no PickAgent, EnergyData, GoldStore or HorseData, unlike a hero, but it always
    /// gets a HUD, marked as not the player's.
    /// </summary>
    private void RecordAlly(Entity entity, CommandBuffer ecb, Entity playerEntity)
    {
        ecb.AddComponent(entity, new WorldTransform { Position = initialPos, Rotation = 0f, Scale = 1f });
        ecb.AddComponent(entity, new LocalTranslation { Value = initialPos });
        ecb.AddComponent(entity, new LocalRotation { Value = 0f });
        ecb.AddComponent(entity, new WeaponHolder { Current = Entity.Null, Last = Entity.Null });
        ecb.AddComponent(entity, default(ActionCounter));
        ecb.AddComponent<InScreenRectTag>(entity);
        ecb.AddComponent(entity, default(PlayAnimation));
        ecb.AddComponent(entity, default(PlayWeaponAnimation));

        ecb.AddComponent(entity, new CanBeHitByEnemy { Cd = 0f, CdMax = 0.1f });
        ecb.AddComponent(entity, new HpRecovery { CdMax = 5f, Cd = 5f, Value = 0f });
        ecb.AddComponent(entity, new PushOthers { Priority = 0.5f, PrivateSpace = 0.5f });
        ecb.AddComponent(entity, new RvoAgent { radius = agentRadius, priority = 0.5f });
        ecb.AddComponent(entity, StartingHealth());
        ecb.AddBuffer<DamageData>(entity);

        AddStats(entity, ecb);
        ecb.AddComponent(entity, new Movement { rotation = 0f, velocity = Vector2.Zero });
        ecb.AddComponent(entity, new Movable { maxSpeed = 0f });
        ecb.AddComponent(entity, new SphereColliderData { Radius = colliderRadius, Offset = Vector2.Zero });
        ecb.AddBuffer<StatefulTriggerEvent>(entity);
        ecb.AddBuffer<BuffChild>(entity);

        LoadModel(entity, ecb, modelId, 0f, null, false);
        if (rideData.ModelPath != 0)
            ecb.AddComponent(entity, rideData);
        ecb.AddBuffer<AddBuffToEnemy>(entity);
        RecordHud(entity, ecb, isPlayerTag: false);

        var look = default(LoadWeaponAndChangeSkin);
        var ai = new ClanPUBGAiTag { HeroAbilityId = 0 };
        bool heroSkillFound = false;
        // Sorts the abilities for display and AI use only; ConvertClanPUBG grants each id later,
        // including those skipped here. For rows of type 2, 5, 2, 5 in that order, ai.abilities
        // holds the first and third ids, HeroAbilityId is the second, and the fourth is left out
        // of both.
        foreach (int id in abilities ?? [])
        {
            if (!CombatUtils.TryGetAbilityDef(id, out var row))
                continue;
            if (row.Type == AbilityTypeWeapon)
            {
                // One check covers three lists, because GroupId, Skin and ai.abilities grow
                // together and index i means the same weapon in each. An addition to one of them
                // has to be matched in the others.
                if (ai.abilities.IsFull)
                {
                    Log.Warn($"Ally weapon ability {id} is beyond the {FixedList32Bytes<int>.Capacity} weapons an ally shows; it is granted without a weapon look.");
                    continue;
                }
                look.GroupId.Add(row.GroupId);
                look.Skin.Add(0);
                ai.abilities.Add(id);
            }
            else if (row.Type == AbilityTypeHeroSkill && !heroSkillFound)
            {
                heroSkillFound = true;
                ai.HeroAbilityId = id;
            }
        }
        // Recorded after the loop, once look and ai hold their final contents; an ally without
        // weapon abilities still gets both, with empty lists.
        ecb.AddComponent(entity, look);
        ecb.AddComponent<ManualMarkDeadTag>(entity);
        ecb.AddComponent(entity, new FollowEntity
        {
            Target = playerEntity,
            OuterDistance = 5f,
            InnerDistance = 0.5f,
            AttackRange = 5f,
            State = 0,
            RelativeStopPos = Vector2.Zero,
            FreeMove = false,
        });
        ecb.AddComponent(entity, ai);
    }

    // The stat system sets the maximum from HpMax on its first tick; a maximum of 0 keeps it from rescaling hp.
    private HealthData StartingHealth() =>
        new() { maxHp = 0f, hp = hp == 0 ? statBasic.HpMax : MathF.Min(hp, statBasic.HpMax) };

    /// <summary>
    /// The kind is written to the creator's field first so that the recorded StatBasic carries it;
    /// allies therefore count as heroes by CharacterType too.
    /// </summary>
    private void AddStats(Entity entity, CommandBuffer ecb)
    {
        statBasic.CharacterType = HeroCharacterType;
        ecb.AddComponent(entity, statBasic);
        ecb.AddComponent(entity, statPlayer);
        ecb.AddComponent(entity, statAdv);
        ecb.AddComponent(entity, new StatRandom { Value = new SeededRandom { state = StatRandomState } });
    }

    /// <summary>
    /// Makes the HUD a separate entity in the same buffer, so it appears in the playback that
    /// completes its owner. SourceEntity names that owner, and the transform starts at the origin
    /// because SyncSourceTranslation ties its position to the owner's.
    /// </summary>
    private static void RecordHud(Entity hero, CommandBuffer ecb, bool isPlayerTag)
    {
        var hud = ecb.CreateEntity();
        ecb.SetName(hud, "hud");
        ecb.AddComponent(hud, new CompanionGameObject { path = ConfigUtils.GetResourcePathHashCode(HudPrefabPath) });
        ecb.AddComponent(hud, new LocalTranslation { Value = Vector2.Zero });
        ecb.AddComponent(hud, new LocalScale { Value = 1f });
        ecb.AddComponent(hud, new WorldTransform { Position = Vector2.Zero, Rotation = 0f, Scale = 1f });
        ecb.AddComponent(hud, new SourceEntity(hero));
        ecb.AddComponent<SyncSourceTranslation>(hud);
        ecb.AddComponent<LinkSource>(hud);
        ecb.AddComponent(hud, new HudComponent { IsSetEntity = false, IsPlayerTag = isPlayerTag });
    }

    // Groups beyond the look's capacity are dropped with a warning; a group without a skin wears skin 0.
    private static LoadWeaponAndChangeSkin WeaponLook(int[] groupIds, int[] skins)
    {
        var look = default(LoadWeaponAndChangeSkin);
        for (int i = 0; i < groupIds.Length; i++)
        {
            if (look.GroupId.IsFull)
            {
                Log.Warn($"The hero has {groupIds.Length} weapon groups; only the first {FixedList32Bytes<int>.Capacity} are shown.");
                break;
            }
            look.GroupId.Add(groupIds[i]);
            // A null or shorter skins array is allowed: groups 4 and 9 with the single skin 2 give
            // skins 2 and 0, keeping both lists equally long.
            look.Skin.Add(skins != null && i < skins.Length ? skins[i] : 0);
        }
        return look;
    }

    /// <summary>
    /// The row's Arg3 counts only when it is above 0; a missing row, a 0 or a negative value gives
    /// the default of 7.
    /// </summary>
    private static float HorseDuration(CombatContext context) =>
        context.resLoader.TryGetConfig<IDropItemDef>(HorseDropItemId, out var row) && row.Arg3 > 0f ? row.Arg3 : DefaultHorseDuration;

    private static CombatContext RequireContext() =>
        CombatContext.Instance
        ?? throw new InvalidOperationException("No combat context exists; call CombatContext.Init before converting a hero.");
}
