using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Items;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Buffs;

// Runs the life of equipment suits: set-up, clock, following, enter and leave scripts, and the early end when the
// owner's suit shield is used up. A suit ends only what it gave: the owner's suit state and shield go only while
// they still belong to this suit, so a later suit keeps its own. A suit whose leave script has run out (or that has
// none) is marked dying instead of staying invincible in the battle for good.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(PickItemSystem)), Before(typeof(GenericCdSystem))]
public sealed class EquipSuitSystem : SystemBase
{
    private EntityQuery _suits = null!;
    private EntityQuery _followPos = null!;
    private EntityQuery _followAnimation = null!;
    private EntityQuery _actions = null!;
    private readonly List<Entity> _scratch = new();
    private readonly int[] _group = new int[1];

    protected override void OnCreate()
    {
        _suits = Query().ReadWrite<EquipSuitChangeModelData>().Read<SummonedBy>().None<DyingTag>().Build();
        _followPos = Query().Read<SummonedBy>().Read<EquipSuitChangeModelData>().Read<EquipSuitFollowPosTag>().None<DyingTag>().Build();
        _followAnimation = Query().Read<SummonedBy>().Read<EquipSuitFollowAnimationTag>().ReadWrite<EquipSuitChangeModelData>()
            .None<DyingTag>().Build();
        _actions = Query().Read<SummonedBy>().Read<EquipSuitAction>().ReadWrite<EquipSuitChangeModelData>().None<DyingTag>().Build();
    }

    protected override void OnUpdate()
    {
        var em = Manager;
        float dt = Time.DeltaSeconds;
        var commands = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
        if (!_suits.IsEmptyIgnoreFilter)
        {
            _suits.ToEntityList(_scratch);
            foreach (var suit in _scratch)
                SetUpAndClock(em, commands, suit, dt);
        }
        if (!_followPos.IsEmptyIgnoreFilter)
        {
            _followPos.ToEntityList(_scratch);
            foreach (var suit in _scratch)
                FollowPosition(em, suit);
        }
        if (!_followAnimation.IsEmptyIgnoreFilter)
        {
            _followAnimation.ToEntityList(_scratch);
            foreach (var suit in _scratch)
                FollowAnimation(em, suit, dt);
        }
        var context = CombatContext.Instance;
        if (context != null && !_actions.IsEmptyIgnoreFilter)
        {
            _actions.ToEntityList(_scratch);
            foreach (var suit in _scratch)
                RunScript(context, em, suit, _group);
        }
        if (!_suits.IsEmptyIgnoreFilter)
        {
            _suits.ToEntityList(_scratch);
            foreach (var suit in _scratch)
                KeepShield(em, commands, suit);
        }
    }

    /// <summary>The set-up of a new suit and the clock of a running one.</summary>
    public static void SetUpAndClock(EntityManager em, CommandBuffer commands, Entity suit, float dt)
    {
        var owner = em.GetComponent<SummonedBy>(suit).Entity;
        if (owner == Entity.Null)
            return;
        ref var data = ref em.GetComponentRef<EquipSuitChangeModelData>(suit);
        if (!data.Init && !data.End)
        {
            commands.AddComponent(owner, new SuitStateData { Value = suit });
            if (data.Shield > 0f)
                commands.AddComponent(owner, new EquipSuitShield { RemainShield = data.Shield, MaxRemainShield = data.Shield });
            commands.AddComponent(suit, new EquipSuitAction { Type = 0 });
            data.Init = true;
            if (data.FollowAnimation)
                commands.AddComponent<EquipSuitFollowAnimationTag>(suit);
        }
        // The clock runs in the set-up tick too, so a suit lasts Dur.
        if (!data.Init || data.End)
            return;
        data.Dur -= dt;
        if (data.Dur >= 0f)
            return;
        data.End = true;
        commands.AddComponent(suit, new EquipSuitAction { Type = 1 });
        if (em.TryGetComponent(owner, out SuitStateData state) && state.Value == suit)
        {
            commands.RemoveComponent<SuitStateData>(owner);
            if (em.HasComponent<EquipSuitShield>(owner))
                commands.RemoveComponent<EquipSuitShield>(owner);
        }
    }

    public static void FollowPosition(EntityManager em, Entity suit)
    {
        var owner = em.GetComponent<SummonedBy>(suit).Entity;
        if (owner == Entity.Null)
            return;
        var offset = em.GetComponent<EquipSuitChangeModelData>(suit).Offset;
        if (em.TryGetComponent(owner, out LocalRotation rotation) && em.HasComponent<LocalRotation>(suit))
            em.SetComponent(suit, rotation);
        if (em.TryGetComponent(owner, out WorldTransform world) && em.HasComponent<WorldTransform>(suit))
            em.GetComponentRef<WorldTransform>(suit).Position = world.Position;
        if (em.TryGetComponent(owner, out LocalTranslation local) && em.HasComponent<LocalTranslation>(suit))
            em.SetComponent(suit, new LocalTranslation { Value = local.Value + offset });
    }

    public static void FollowAnimation(EntityManager em, Entity suit, float dt)
    {
        var owner = em.GetComponent<SummonedBy>(suit).Entity;
        if (owner == Entity.Null)
            return;
        ref var data = ref em.GetComponentRef<EquipSuitChangeModelData>(suit);
        if (data.DelayFollowAnimationTime > 0f)
        {
            data.DelayFollowAnimationTime -= dt;
            return;
        }
        if (data.LeaveActionOver || !em.TryGetComponent(owner, out PlayAnimation animation) || !em.HasComponent<PlayAnimation>(suit))
            return;
        ref var own = ref em.GetComponentRef<PlayAnimation>(suit);
        own.Name = animation.Name;
        own.Loop = animation.Loop;
    }

    /// <summary>Starts the enter or leave script that the suit's request names; <paramref name="group"/> is a one-id scratch array.</summary>
    public static void RunScript(CombatContext context, EntityManager em, Entity suit, int[] group)
    {
        if (em.GetComponent<SummonedBy>(suit).Entity == Entity.Null)
            return;
        int type = em.GetComponent<EquipSuitAction>(suit).Type;
        em.RemoveComponent<EquipSuitAction>(suit);
        var data = em.GetComponent<EquipSuitChangeModelData>(suit);
        if (type == 1)
        {
            data.LeaveActionOver = true;
            group[0] = data.LeaveAction;
        }
        else if (type == 0)
        {
            data.EnterActionOver = true;
            group[0] = data.EnterAction;
        }
        else
        {
            return;
        }
        em.RemoveComponent<CommandExecutor>(suit);
        if (group[0] != 0)
            CombatContextMethodBridge.ExecuteActionGroups(context, suit, group, 0f, executeHeroSkill: false);
        em.SetComponent(suit, data);
    }

    /// <summary>Ends a suit early when the owner's suit shield is used up; takes an ended suit out once its leave script is over.</summary>
    public static void KeepShield(EntityManager em, CommandBuffer commands, Entity suit)
    {
        var owner = em.GetComponent<SummonedBy>(suit).Entity;
        if (owner == Entity.Null)
            return;
        ref var data = ref em.GetComponentRef<EquipSuitChangeModelData>(suit);
        if (data.LeaveActionOver && !em.HasComponent<CommandExecutor>(suit))
        {
            commands.AddComponent<DyingTag>(suit);
            return;
        }
        if (!data.Init || data.End || !data.EnterActionOver)
            return;
        if (em.TryGetComponent(owner, out EquipSuitShield shield) && shield.RemainShield <= 0f)
            data.Dur = 0f;
    }
}
