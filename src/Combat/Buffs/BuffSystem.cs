/*
 * Keeps the entity queries, the fixed call order and the run log for the buff handlers. OnCreate
 * builds the queries once; OnUpdate then walks a straight list of guarded calls, handing handlers
 * only what they need of the frame time, the combat context and one shared command buffer. Runs
 * does double duty: it tests a family's query and logs its number in _ran, which
 * FamiliesRunLastUpdate exposes. Besides that log, the handlers share the boxed flag for the
 * player's bullets, which outlives a single update. Guards are tested one by one as the list is
 * walked, so a structural change made at once by one family can open or close the guard of a later
 * one.
 */
using System.Runtime.CompilerServices;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Resources;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Buffs;

/// <summary>
/// Turns add-buff and remove-buff requests into buff entities and runs their handler families, numbered 1 to 53, in
/// that fixed order once per combat tick. A family runs only while its own query has entities (change filters do not
/// count). Structural changes of families that run as jobs go into one begin-damage-settle command buffer, so they
/// land at the start of this tick's damage settlement and later families do not see them; main-thread families
/// marked direct change structure at once.
/// </summary>
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(StatSystem)), Before(typeof(GenericCdSystem))]
public sealed partial class BuffSystem : SystemBase
{
    /// <summary>
    /// Sizes _ran, so it must be no smaller than the count of numbers one update can log. A new
    /// family 54 needs this raised to 54, or an update in which all families run would index past
    /// the end of the array.
    /// </summary>
    public const int FamilyCount = 53;

    /// <summary>
    /// The query fields from here to _healthBars start as null and get their value in OnCreate. A
    /// new one must be built there too, because a guard reads its query without a null check.
    /// </summary>
    private EntityQuery _addRequests = null!;
    private EntityQuery _removeRequests = null!;
    private EntityQuery _unlisted = null!;
    private EntityQuery _buffs = null!;
    private EntityQuery _decreaseSpawns = null!;
    private EntityQuery _attrBuffs = null!;
    private EntityQuery _specialAttrs = null!;
    private EntityQuery _statWhenDead = null!;
    private EntityQuery _recoverEnergy = null!;
    private EntityQuery _conversions = null!;
    private EntityQuery _blocking = null!;
    private EntityQuery _allBuffs = null!;
    private EntityQuery _listeners = null!;
    private EntityQuery _addStates = null!;
    private EntityQuery _resetStates = null!;
    private EntityQuery _statHolders = null!;
    private EntityQuery _liveSummons = null!;
    private EntityQuery _bulletTemplateQuery = null!;
    private EntityQuery _taggedTargets = null!;
    private EntityQuery _attrChanges = null!;
    private EntityQuery _damageBuffs = null!;
    private EntityQuery _scaleBuffs = null!;
    private EntityQuery _colorBuffs = null!;
    private EntityQuery _opposites = null!;
    private EntityQuery _shields = null!;
    private EntityQuery _attrShieldHolders = null!;
    private EntityQuery _attrShieldBuffs = null!;
    private EntityQuery _invincibles = null!;
    private EntityQuery _playerBullets = null!;
    private EntityQuery _damageOverTime = null!;
    private EntityQuery _lifeSavers = null!;
    private EntityQuery _revives = null!;
    private EntityQuery _usedRevives = null!;
    private EntityQuery _disables = null!;
    private EntityQuery _rvoPriorities = null!;
    private EntityQuery _freezes = null!;
    private EntityQuery _shooterChanges = null!;
    private EntityQuery _hides = null!;
    private EntityQuery _skeletonHides = null!;
    private EntityQuery _monsterAttractions = null!;
    private EntityQuery _sourceAttractions = null!;
    private EntityQuery _itemAttractions = null!;
    private EntityQuery _attractableItems = null!;
    private EntityQuery _immunities = null!;
    private EntityQuery _modelRequests = null!;
    private EntityQuery _modelChanges = null!;
    private EntityQuery _commandBuffs = null!;
    private EntityQuery _ghosts = null!;
    private EntityQuery _wallRecovers = null!;
    private EntityQuery _healthBars = null!;

    // Raised by the attribute family when the player's bullet attributes changed; the bullet update lowers it.
    private StrongBox<bool>? _needUpdatePlayerBulletsRef;

    /// <summary>
    /// Reused by each update without being cleared: only the first _ranCount entries belong to the
    /// last update, and what lies beyond is left over from earlier ones. The span handed out by
    /// FamiliesRunLastUpdate looks straight into this array, so a caller who wants to keep the
    /// numbers past the next update must copy them.
    /// </summary>
    private readonly int[] _ran = new int[FamilyCount];
    private int _ranCount;
    private readonly List<Entity> _scratch = new();

    /// <summary>The archetype of damage-number requests, made when the system is created.</summary>
    public EntityArchetype DamageTextArchetype { get; set; }

    /// <summary>Whether the player's bullets wait to be rescaled after a bullet attribute of the player changed.</summary>
    public bool NeedUpdatePlayerBullets => _needUpdatePlayerBulletsRef?.Value ?? false;

    /// <summary>The numbers of the families that ran in the last update, in the order they ran.</summary>
    public ReadOnlySpan<int> FamiliesRunLastUpdate => _ran.AsSpan(0, _ranCount);

    /// <summary>
    /// Read and ReadWrite declare how a component is accessed, and None shuts out entities that
    /// carry it. A handler that starts to write a component declared with Read here needs its query
    /// changed as well.
    /// </summary>
    protected override void OnCreate()
    {
        _addRequests = Query().Read<AddBuff>().Read<Target>().Read<Instigator>().Build();
        _removeRequests = Query().Read<RemoveBuff>().Read<Target>().Build();
        // Matches only buffs without SourceChildState, so a buff that already carries that state
        // does not open family 3 again.
        _unlisted = Query().Read<SourceEntity>().Read<BuffData>().None<SourceChildState>().Build();
        _buffs = Query().Read<SourceEntity>().ReadWrite<BuffData>().Build();
        _decreaseSpawns = Query().Read<SourceEntity>().Read<Instigator>().Read<HaveDecreaseSpawnTag>().Read<BuffData>().Build();
        _attrBuffs = Query().Read<BuffChangeAttr>().Read<SourceEntity>().Read<IgnoreAttribute>().ReadWrite<BuffData>().Build();
        _specialAttrs = Query().Read<SourceEntity>().Read<BuffData>().ReadWrite<BuffSpecialChangeAttr>().Build();
        // Disabled entities count here, so a disabled buff of this kind is enough to let family 20
        // past this part of its guard.
        _statWhenDead = Query().ReadWrite<BuffAddStatWhenDead>().Read<SourceEntity>().Read<Instigator>().Read<BuffData>()
            .IncludeDisabled().Build();
        _recoverEnergy = Query().Read<RecoverEnergy>().Read<BuffData>().Read<SourceEntity>().Read<Instigator>().Build();
        _conversions = Query().Read<SourceEntity>().ReadWrite<BuffAttrsConversion>().Build();
        _blocking = Query().Read<BuffRemove>().Read<SourceEntity>().Read<BuffData>().Build();
        // Asks for BuffData alone, so it is wider than _buffs: a buff without SourceEntity still
        // gets to the cooldown family, 45, but not to families 4 and 6.
        _allBuffs = Query().ReadWrite<BuffData>().Build();
        _listeners = Query().Read<Instigator>().ReadWrite<BuffAttrChangedListener>().Build();
        _addStates = Query().Read<SourceEntity>().Read<BuffData>().ReadWrite<BuffAddBuffState>().Build();
        _resetStates = Query().Read<SourceEntity>().Read<BuffData>().ReadWrite<BuffResetBuffState>().Build();
        _statHolders = Query().Read<StatBasic>().Read<StatAdv>().Build();
        _liveSummons = Query().Read<SummonedBy>().Read<IdData>().None<DyingTag>().Build();
        // Requires Prefab, so it finds bullet templates instead of the bullets in flight.
        _bulletTemplateQuery = Query().Read<BulletData>().Read<TagData>().Read<Prefab>().IncludeTemplates().Build();
        CreateSpawningQueries();
        CreateShooterQueries();
        _taggedTargets = Query().Read<BuffChild>().ReadWrite<TagData>().Build();
        _attrChanges = Query().Read<BuffAttrChangeData>().Read<SourceEntity>().ReadWrite<BuffAttrChangeAddedData>().Build();
        _damageBuffs = Query().Read<BuffDamage>().Build();
        _scaleBuffs = Query().Read<SourceEntity>().ReadWrite<BuffData>().ReadWrite<SpriteScaleChange>().Build();
        _colorBuffs = Query().Read<SourceEntity>().ReadWrite<BuffData>().ReadWrite<SpriteColorChange>().Build();
        _opposites = Query().Read<BuffOpposite>().Read<SourceEntity>().ReadWrite<BuffData>().Build();
        _shields = Query().Read<SourceEntity>().Read<BuffShield>().ReadWrite<BuffData>().Build();
        _attrShieldHolders = Query().Read<AttrShield>().Build();
        _attrShieldBuffs = Query().Read<BuffAttrShield>().Read<SourceEntity>().ReadWrite<BuffData>().Build();
        _invincibles = Query().Read<SourceEntity>().Read<BuffInvincible>().ReadWrite<BuffData>().Build();
        // Player bullets are told apart by the absence of BelongsToEnemy, not by a tag of their
        // own. A bullet that lacks that component is treated as the player's here.
        _playerBullets = Query().Read<BulletInitialData>().Read<IgnoreAttribute>().Read<SourceEntity>().ReadWrite<BulletData>()
            .None<BelongsToEnemy>().Build();
        _damageOverTime = Query().Read<BuffDamage>().Read<Instigator>().Read<StatSource>().Read<SourceEntity>().Read<BelongsToAbilityGroup>()
            .ReadWrite<BuffData>().Build();
        _lifeSavers = Query().Read<SourceEntity>().Read<LifeSaver>().ReadWrite<BuffData>().Build();
        _revives = Query().Read<BuffData>().Read<BuffCanRevive>().Read<Instigator>().Build();
        _usedRevives = Query().Read<PlayerUsedReviveWithBuffId>().Build();
        _disables = Query().Read<BuffDisableComponent>().Read<SourceEntity>().ReadWrite<BuffData>().Build();
        _rvoPriorities = Query().Read<BuffIncRvoPriority>().Read<SourceEntity>().ReadWrite<BuffData>().Build();
        _freezes = Query().Read<SourceEntity>().Read<BuffFreezeFrame>().ReadWrite<BuffData>().Build();
        _shooterChanges = Query().Read<BuffShooterAttrChangeData>().Read<SourceEntity>().ReadWrite<BuffShooterAttrChangeAddedData>()
            .ReadWrite<BuffData>().Build();
        _hides = Query().Read<SourceEntity>().ReadWrite<BuffHide>().Build();
        _skeletonHides = Query().Read<SourceEntity>().ReadWrite<BuffHideBySpine>().Build();
        _monsterAttractions = Query().Read<BuffAttractMonsterData>().Read<SourceEntity>().ReadWrite<BuffData>().Build();
        _sourceAttractions = Query().Read<BuffAttractToSourceData>().Read<SourceEntity>().ReadWrite<BuffData>().Build();
        _itemAttractions = Query().Read<BuffAttractItemData>().Build();
        // Items that already carry AttractItemData are left out, so an item being attracted is not
        // picked a second time.
        _attractableItems = Query().Read<InScreenRectTag>().Read<PickableTag>().None<AttractItemData>().Build();
        _immunities = Query().Read<BuffImmunityDamageByDis>().Read<Instigator>().None<DyingTag>().Build();
        // Model changes are split over two queries. This one matches a buff only while it has no
        // RequestResource; the next one, for family 40, matches it only once ResourceLoaded is
        // present, so a change waits there until its resource is in.
        _modelRequests = Query().Read<BuffChangePrefab>().None<RequestResource>().Build();
        _modelChanges = Query().Read<SourceEntity>().Read<ResourceLoaded>().ReadWrite<BuffData>().ReadWrite<BuffChangePrefab>()
            .None<DyingTag>().Build();
        _commandBuffs = Query().Read<SourceEntity>().Read<BuffExecuteCommandGroup>().ReadWrite<BuffData>().Build();
        _ghosts = Query().Read<BuffData>().Read<SourceEntity>().ReadWrite<BuffAddGhostEffectData>().Build();
        _wallRecovers = Query().Read<SourceEntity>().Read<BuffData>().Read<BuffWallHpRecover>().Build();
        _healthBars = Query().Read<SourceEntity>().Read<CompanionGameObjectView>().Read<BuffData>().Read<BuffShowHpTag>().Build();
        DamageTextArchetype = Manager.CreateArchetype(ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<DamageText>());
        // A box is a heap object, so whoever holds the reference sees the same flag. It starts
        // lowered.
        _needUpdatePlayerBulletsRef = new StrongBox<bool>(false);
    }

    /// <summary>
    /// With the box gone, NeedUpdatePlayerBullets falls back to false instead of throwing.
    /// </summary>
    protected override void OnDestroy() => _needUpdatePlayerBulletsRef = null;

    protected override void OnUpdate()
    {
        // Reset ahead of the context check, so an update that leaves early reports no families
        // instead of repeating the list of the one before.
        _ranCount = 0;
        var context = CombatContext.Instance;
        if (context == null)
            return;
        float dt = Time.DeltaSeconds;
        // Taken once, after the context check, and passed to each family that defers its changes,
        // so their commands share one buffer.
        var commands = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();

        if (Runs(_addRequests, 1))
            AddBuffs(context);
        if (Runs(_removeRequests, 2))
            RemoveBuffs(commands);
        if (Runs(_unlisted, 3))
            AddChildren();
        if (Runs(_buffs, 4))
            RunTimers(commands, dt);
        if (Runs(_decreaseSpawns, 5))
            SpawnOnDecrease(commands, context);
        // Tests the same query as family 4 again instead of reusing the first answer, since what
        // ran in between may have changed which buffs exist.
        if (Runs(_buffs, 6))
            RemoveChildren();
        if (Runs(_attrBuffs, 7))
            ChangeAttributes(context.playerEntity);
        if (Runs(_specialAttrs, 8))
            ChangeSpecialAttributes(dt);
        if (Runs(_taggedTargets, 9))
            RebuildTags();
        // Runs stands last because it logs as it tests: with no damage buff or no buff at all, the
        // condition stops early and 10 is not logged.
        if (!_damageBuffs.IsEmptyIgnoreFilter && !_allBuffs.IsEmptyIgnoreFilter && Runs(_attrChanges, 10))
            ChangeDamages();
        if (Runs(_scaleBuffs, 11))
            ChangeScales(commands);
        if (Runs(_colorBuffs, 12))
            ChangeColors(commands);
        if (Runs(_opposites, 13))
            ReverseMovements(commands);
        if (Runs(_shields, 14))
            GiveShields(commands);
        if (Runs(_attrShieldHolders, 15))
            RemoveUsedAttrShields(commands);
        if (Runs(_attrShieldBuffs, 16))
            GiveAttrShields(commands);
        if (Runs(_invincibles, 17))
            GiveInvincibility(commands);
        if (Runs(_spawnBuffs, 18))
            SpawnFromBuffs(commands, context, dt);
        // Here Runs comes first, so 19 is logged as soon as an ammo buff exists, even when there
        // is no shooter and the handler is not called. Families 32, 46 and 51 follow the same
        // pattern.
        if (Runs(_ammoBuffs, 19) && !_shooters.IsEmptyIgnoreFilter)
            AddAmmoWhenDead();
        // The stat holders are tested first, so without any of them 20 is neither logged nor
        // handled.
        if (!_statHolders.IsEmptyIgnoreFilter && Runs(_statWhenDead, 20))
            RewardInstigatorsOfTheDying();
        // Comes after family 7, which raises the bullet flag, so a changed attribute can reach the
        // player's bullets within the same update.
        if (Runs(_playerBullets, 21))
            UpdatePlayerBullets();
        // Logged without a guard: 22 appears in every update that has a context, even when no
        // player bullet exists and family 21 is skipped.
        RunsAlways(22);
        UpdatePlayerBulletsEnd();
        if (Runs(_damageOverTime, 23))
            DealDamageOverTime(context);
        if (Runs(_recoverEnergy, 24))
            RecoverPlayerEnergy(commands, context.playerEntity);
        if (Runs(_lifeSavers, 25))
            GiveLifeSavers(commands);
        if (Runs(_revives, 26))
            GiveRevives(commands);
        if (Runs(_usedRevives, 27))
            CountUsedRevives(commands, context);
        if (Runs(_disables, 28))
            DisableComponents(commands);
        if (Runs(_rvoPriorities, 29))
            ChangeAvoidancePriorities();
        if (Runs(_freezes, 30))
            FreezeFrames(commands);
        if (Runs(_shooterChanges, 31))
            TakeBackShooterChanges();
        if (Runs(_changeBullets, 32) && !_shooters.IsEmptyIgnoreFilter)
            ChangeBullets(commands);
        // Read once here and shared by both hide families, so they work with the same radius value
        // within an update.
        float extent = context.GlobalConfig.rvoAgentRadiusExtent;
        if (Runs(_hides, 33))
            Hide(commands, dt, extent);
        if (Runs(_skeletonHides, 34))
            HideSkeletons(dt, extent);
        if (Runs(_monsterAttractions, 35))
            RetuneAttractors(commands);
        if (Runs(_sourceAttractions, 36))
            AttractToSources(commands);
        if (Runs(_itemAttractions, 37))
            AttractItems(commands);
        if (Runs(_immunities, 38))
            GiveDamageImmunity(commands);
        if (Runs(_modelRequests, 39))
            RequestModels(commands);
        if (Runs(_modelChanges, 40))
            ChangeModels(commands, context);
        if (Runs(_commandBuffs, 41))
            ExecuteCommands(context);
        if (Runs(_resetShooters, 42))
            ResetShooterCooldowns(dt);
        if (Runs(_conversions, 43))
            ConvertAttributes(commands);
        if (Runs(_blocking, 44))
            Block();
        // Has no family number and is not logged. It shares its query with family 52 but runs
        // before family 45 ticks the cooldowns, while the repair itself comes after that tick;
        // moving it below would change which cooldown state it sees.
        if (!_wallRecovers.IsEmptyIgnoreFilter)
            NoteWallRepairs();
        if (Runs(_allBuffs, 45))
            TickCooldowns();
        if (Runs(_shooterEffects, 46) && !_shooters.IsEmptyIgnoreFilter)
            AddShooterEffects(commands, context);
        if (Runs(_listeners, 47))
            UpdateListeners();
        if (Runs(_ghosts, 48))
            StartAfterimages(context);
        if (Runs(_addStates, 49))
            GrantBuffStates();
        if (Runs(_resetStates, 50))
            ResetBuffStates(commands, context.ExtraBuffDatas);
        if (Runs(_clipBuffs, 51) && !_shooters.IsEmptyIgnoreFilter)
            ResetShooterClips();
        if (Runs(_wallRecovers, 52))
            RepairWalls();
        if (Runs(_healthBars, 53))
            ShowHealth();
    }

    /// <summary>
    /// Logs without testing a query. Each number may be logged only once per update, since _ran has
    /// just FamilyCount slots.
    /// </summary>
    private void RunsAlways(int family) => _ran[_ranCount++] = family;

    /// <summary>
    /// Returns whether the guard has entities and, if so, appends the number to the log. Because of
    /// that side effect it must be called once per family and update. Example: if only _buffs and
    /// _allBuffs have matches throughout an update, the log reads 4, 6, 22, 45.
    /// </summary>
    private bool Runs(EntityQuery guard, int family)
    {
        // Looks at whether entities match at all, not at whether they changed. A handler can
        // therefore be called with nothing new to do and has to cope with that.
        if (guard.IsEmptyIgnoreFilter)
            return false;
        _ran[_ranCount++] = family;
        return true;
    }
}
