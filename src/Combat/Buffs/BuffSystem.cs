using System.Runtime.CompilerServices;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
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
    public const int FamilyCount = 53;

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

    // Raised by the attribute family when the player's bullet attributes changed; the bullet update lowers it.
    private StrongBox<bool>? _needUpdatePlayerBulletsRef;

    private readonly int[] _ran = new int[FamilyCount];
    private int _ranCount;
    private readonly List<Entity> _scratch = new();

    /// <summary>The archetype of damage-number requests, made when the system is created.</summary>
    public EntityArchetype DamageTextArchetype { get; set; }

    /// <summary>Whether the player's bullets wait to be rescaled after a bullet attribute of the player changed.</summary>
    public bool NeedUpdatePlayerBullets => _needUpdatePlayerBulletsRef?.Value ?? false;

    /// <summary>The numbers of the families that ran in the last update, in the order they ran.</summary>
    public ReadOnlySpan<int> FamiliesRunLastUpdate => _ran.AsSpan(0, _ranCount);

    protected override void OnCreate()
    {
        _addRequests = Query().Read<AddBuff>().Read<Target>().Read<Instigator>().Build();
        _removeRequests = Query().Read<RemoveBuff>().Read<Target>().Build();
        _unlisted = Query().Read<SourceEntity>().Read<BuffData>().None<SourceChildState>().Build();
        _buffs = Query().Read<SourceEntity>().ReadWrite<BuffData>().Build();
        _decreaseSpawns = Query().Read<SourceEntity>().Read<Instigator>().Read<HaveDecreaseSpawnTag>().Read<BuffData>().Build();
        _attrBuffs = Query().Read<BuffChangeAttr>().Read<SourceEntity>().Read<IgnoreAttribute>().ReadWrite<BuffData>().Build();
        _specialAttrs = Query().Read<SourceEntity>().Read<BuffData>().ReadWrite<BuffSpecialChangeAttr>().Build();
        _statWhenDead = Query().ReadWrite<BuffAddStatWhenDead>().Read<SourceEntity>().Read<Instigator>().Read<BuffData>()
            .IncludeDisabled().Build();
        _recoverEnergy = Query().Read<RecoverEnergy>().Read<BuffData>().Read<SourceEntity>().Read<Instigator>().Build();
        _conversions = Query().Read<SourceEntity>().ReadWrite<BuffAttrsConversion>().Build();
        _blocking = Query().Read<BuffRemove>().Read<SourceEntity>().Read<BuffData>().Build();
        _allBuffs = Query().ReadWrite<BuffData>().Build();
        _listeners = Query().Read<Instigator>().ReadWrite<BuffAttrChangedListener>().Build();
        _addStates = Query().Read<SourceEntity>().Read<BuffData>().ReadWrite<BuffAddBuffState>().Build();
        _resetStates = Query().Read<SourceEntity>().Read<BuffData>().ReadWrite<BuffResetBuffState>().Build();
        _statHolders = Query().Read<StatBasic>().Read<StatAdv>().Build();
        _liveSummons = Query().Read<SummonedBy>().Read<IdData>().None<DyingTag>().Build();
        _bulletTemplateQuery = Query().Read<BulletData>().Read<TagData>().Read<Prefab>().IncludeTemplates().Build();
        CreateSpawningQueries();
        CreateShooterQueries();
        DamageTextArchetype = Manager.CreateArchetype(ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<DamageText>());
        _needUpdatePlayerBulletsRef = new StrongBox<bool>(false);
    }

    protected override void OnDestroy() => _needUpdatePlayerBulletsRef = null;

    protected override void OnUpdate()
    {
        _ranCount = 0;
        var context = CombatContext.Instance;
        if (context == null)
            return;
        float dt = Time.DeltaSeconds;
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
        if (Runs(_buffs, 6))
            RemoveChildren();
        if (Runs(_attrBuffs, 7))
            ChangeAttributes(context.playerEntity);
        if (Runs(_specialAttrs, 8))
            ChangeSpecialAttributes(dt);
        if (Runs(_spawnBuffs, 18))
            SpawnFromBuffs(commands, context, dt);
        if (Runs(_ammoBuffs, 19) && !_shooters.IsEmptyIgnoreFilter)
            AddAmmoWhenDead();
        if (!_statHolders.IsEmptyIgnoreFilter && Runs(_statWhenDead, 20))
            RewardInstigatorsOfTheDying();
        if (Runs(_recoverEnergy, 24))
            RecoverPlayerEnergy(commands, context.playerEntity);
        if (Runs(_changeBullets, 32) && !_shooters.IsEmptyIgnoreFilter)
            ChangeBullets(commands);
        if (Runs(_resetShooters, 42))
            ResetShooterCooldowns(dt);
        if (Runs(_conversions, 43))
            ConvertAttributes(commands);
        if (Runs(_blocking, 44))
            Block();
        if (Runs(_allBuffs, 45))
            TickCooldowns();
        if (Runs(_shooterEffects, 46) && !_shooters.IsEmptyIgnoreFilter)
            AddShooterEffects(commands, context);
        if (Runs(_listeners, 47))
            UpdateListeners();
        if (Runs(_addStates, 49))
            GrantBuffStates();
        if (Runs(_resetStates, 50))
            ResetBuffStates(commands, context.ExtraBuffDatas);
        if (Runs(_clipBuffs, 51) && !_shooters.IsEmptyIgnoreFilter)
            ResetShooterClips();
    }

    private bool Runs(EntityQuery guard, int family)
    {
        if (guard.IsEmptyIgnoreFilter)
            return false;
        _ran[_ranCount++] = family;
        return true;
    }
}
