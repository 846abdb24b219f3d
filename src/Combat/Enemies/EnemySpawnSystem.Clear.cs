using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Enemies;

public sealed partial class EnemySpawnSystem
{
    /// <summary>
    /// Kills every enemy but wooden boxes (without their death bullets), every summoner, chain follower, scenario
    /// centre and range model, soul, bullet, summon, pending buff request and buff at once.
    /// </summary>
    public void ClearWave()
    {
        var manager = Manager;
        var enemies = manager.Query().Read<EnemyTag>().None<WoodenBoxTag>().Build();
        var killed = enemies.ToEntityArray();
        foreach (var enemy in killed)
            manager.AddComponent<DyingTag>(enemy);
        foreach (var enemy in killed)
            manager.RemoveComponent<SpawnBulletWhenDying>(enemy);
        MarkDying<SummonAtInterval>();
        MarkDying<SnakeFollowEntityTag>();
        MarkDying<ScenarioCenterEntity>();
        MarkDying<ScenarioFlyEntity>();
        MarkDying<BulletData>();
        MarkDying<SummonedBy>();
        MarkDying<AddBuff>();
        MarkDying<BuffData>();
        ScenarioWavedCount = 0;
    }

    /// <summary>Clears what belongs to the hero: picked drops, chain followers, summons, rides, buff requests and buffs.</summary>
    public void ClearWaveByHeroRelate()
    {
        ClearPickingTag();
        MarkDying<SnakeFollowEntityTag>();
        MarkDying<SummonedBy>();
        var rides = Manager.Query().Read<RideData>().Build();
        var first = rides.FirstOrNull();
        if (first != Entity.Null)
        {
            if (Manager.TryGetComponentObject<CompanionGameObjectView>(first, out var view) && view.Value != null)
                view.Value.SetActive(false);
            MarkDying<RideData>();
        }
        MarkDying<AddBuff>();
        MarkDying<BuffData>();
    }

    /// <summary>Kills every drop flying to its picker.</summary>
    public void ClearPickingTag() => MarkDying<PickingTag>();

    private void MarkDying<T>()
    {
        var query = Manager.Query().Read<T>().Build();
        foreach (var entity in query.ToEntityArray())
            Manager.AddComponent<DyingTag>(entity);
    }
}
