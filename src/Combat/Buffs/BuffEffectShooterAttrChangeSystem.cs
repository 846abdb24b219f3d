using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Core;
using Combat.Items;
using Combat.Shooting;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Buffs;

/// <summary>
/// Gives every shooter of a shooter-change buff's owner the buff's matching changes once, recording the shooter, so
/// a change made in a tick already governs that tick's shots and a shooter made later is caught in its first tick.
/// Main thread.
/// </summary>
[InGroup(typeof(CombatGenerateSystemGroup)), After(typeof(CombatTimedDropItemSystem)), Before(typeof(BulletShootSystem))]
public sealed class BuffEffectShooterAttrChangeSystem : SystemBase
{
    private EntityQuery _buffs = null!;
    private EntityQuery _shooters = null!;
    private readonly List<Entity> _buffList = new();
    private readonly List<Entity> _shooterList = new();

    protected override void OnCreate()
    {
        _buffs = Query().Read<BuffShooterAttrChangeData>().Read<BuffData>().Read<SourceEntity>().ReadWrite<BuffShooterAttrChangeAddedData>().Build();
        _shooters = Query().Read<BulletShooterData>().Build();
    }

    protected override void OnUpdate()
    {
        if (_buffs.IsEmpty || _shooters.IsEmpty)
            return;
        var em = Manager;
        _shooters.ToEntityList(_shooterList);
        _buffs.ToEntityList(_buffList);
        foreach (var buff in _buffList)
            Apply(em, em.GetComponent<SourceEntity>(buff).Value, em.GetBuffer<BuffShooterAttrChangeData>(buff, readOnly: true),
                em.GetBuffer<BuffShooterAttrChangeAddedData>(buff), _shooterList);
    }

    /// <summary>Applies the buff's changes whose tags the shooter shares to each not yet recorded shooter of the owner.</summary>
    public static void Apply(EntityManager em, Entity owner, DynamicBuffer<BuffShooterAttrChangeData> changes,
        DynamicBuffer<BuffShooterAttrChangeAddedData> added, List<Entity> shooters)
    {
        foreach (var shooter in shooters)
        {
            if (!em.TryGetComponent(shooter, out SourceEntity source) || source.Value != owner || Holds(added, shooter)
                || !em.TryGetComponent(shooter, out TagData tags))
                continue;
            bool applied = false;
            for (int c = 0; c < changes.Length; c++)
            {
                var e = changes[c];
                if (e.Tags.IsEmpty || !e.Tags.Contains(tags))
                    continue;
                CombatUtils.ChangeShooterAttr(em, shooter, e.Type, e.ParamList.AsSpan(), false);
                applied = true;
            }
            if (applied)
                added.Add(new BuffShooterAttrChangeAddedData { AddedEntity = shooter });
        }
    }

    private static bool Holds(DynamicBuffer<BuffShooterAttrChangeAddedData> added, Entity shooter)
    {
        foreach (var a in added)
        {
            if (a.AddedEntity == shooter)
                return true;
        }
        return false;
    }
}
