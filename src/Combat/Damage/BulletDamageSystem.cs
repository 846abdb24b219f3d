using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Damage;

// The one system in which bullets act on what they touch: it rebuilds every bullet's hit list from the tick's
// trigger events, then runs its steps in a fixed order. Everything runs inline, one step after another, so each
// step sees what the previous ones wrote; structural changes wait for the start of damage settlement.
[InGroup(typeof(CombatInProgressSystemGroup), OrderLast = true)]
public sealed partial class BulletDamageSystem : SystemBase
{
    private EntityQuery _collect = null!;
    private EntityQuery _knockBack = null!;
    private EntityQuery _damage = null!;
    private EntityQuery _shake = null!;
    private readonly List<Entity> _addedSpawnLists = [];
    private readonly List<Entity> _addedEffectLists = [];

    protected override void OnCreate()
    {
        _collect = Query().Read<BulletData>().ReadWrite<BulletHitTarget>().Read<StatefulTriggerEvent>().Build();
        _knockBack = Query().Read<BulletHitTarget>().Read<LocalTranslation>().Read<KnockBackWhenHit>().Read<BulletData>()
            .Read<BulletHasHitTarget>().Build();
        _damage = Query().Read<BulletHitTarget>().Read<Instigator>().Read<StatSource>().Read<BelongsToAbilityGroup>()
            .Read<BulletHasHitTarget>().ReadWrite<BulletData>().Build();
        _shake = Query().Read<BulletData>().Read<BulletHitTarget>().Read<ShakeData>().Read<ShakeWhenHit>()
            .Read<BulletHasHitTarget>().Build();
        RequireForUpdate(_collect);
    }

    protected override void OnUpdate()
    {
        var collect = new CollectHitTargetJob(Manager, IsRotateKnife());
        _collect.Run(ref collect);
        var commands = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
        float dt = Time.DeltaSeconds;
        if (!_knockBack.IsEmptyIgnoreFilter)
        {
            var knockBack = new KnockBackJob(Manager, commands);
            _knockBack.Run(ref knockBack);
        }
        if (!_damage.IsEmptyIgnoreFilter && CombatContext.Instance is { } context)
        {
            var damage = new BulletDamageSystemDamage(Manager, context, commands, dt, Time.ElapsedSeconds, _addedSpawnLists,
                _addedEffectLists);
            _damage.Run(ref damage);
        }
        if (!_shake.IsEmptyIgnoreFilter)
        {
            var shake = new ShakeScreenJob(CommandBufferOf<BeginPresentationCommandBufferSystem>());
            _shake.Run(ref shake);
        }
    }

    private static bool IsRotateKnife() =>
        CombatContext.Instance?.GameData is { } data && data.Type == GameMode.RotateKnife;
}
