using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Core;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

public static partial class BulletUtils
{
    /// <summary>
    /// Applies to a new bullet the buff-driven bullet changes of its owner: the <see cref="BuffBulletAttrChangeData"/>
    /// list of <paramref name="source"/>, or else of its root instigator, whose <see cref="ReduceNegativeAttr"/> then
    /// weakens negative changes. Only entries sharing a tag with the bullet apply, in list order, each on the bullet and
    /// on its template; the template is then marked <see cref="BulletAttrUpdated"/>, also when nothing applied, and the
    /// bullets made from a marked template take nothing more: the changes come with the copy. A reset world gets its
    /// templates back as loaded. Walking the list allocates nothing.
    /// </summary>
    public static void CheckBuffBulletAttrChangeData(EntityManager entityManager, Entity source, Entity bullet)
    {
        var template = EntityManagerUtils.TryGetComponent(entityManager, bullet, out BelongToPrefab prefab) && entityManager.Exists(prefab.Prefab)
            ? prefab.Prefab
            : Entity.Null;
        if (template != Entity.Null && entityManager.HasComponent<BulletAttrUpdated>(template))
            return;
        if (TryGetChangeList(entityManager, source, out var holder, out float negativeMul)
            && EntityManagerUtils.TryGetComponent(entityManager, bullet, out TagData tags))
        {
            // The list is read again for every entry: a change may restructure the bullet, and a handle does not
            // outlive that.
            for (int i = 0; i < entityManager.GetBuffer<BuffBulletAttrChangeData>(holder, readOnly: true).Length; i++)
            {
                var entry = entityManager.GetBuffer<BuffBulletAttrChangeData>(holder, readOnly: true)[i];
                if (!entry.Tags.Contains(tags))
                    continue;
                CombatUtils.ChangeBulletAttr(entityManager, bullet, entry.Type, entry.ParamList.AsSpan(), negativeMul);
                if (template == Entity.Null)
                    continue;
                CombatContext.Instance?.KeepBulletTemplateAsLoaded(entityManager, template);
                CombatUtils.ChangeBulletAttr(entityManager, template, entry.Type, entry.ParamList.AsSpan(), negativeMul);
            }
        }
        if (template != Entity.Null)
            entityManager.AddComponent<BulletAttrUpdated>(template);
    }

    // The source's own list comes with a factor of 1; the root instigator's with 1 + its ReduceNegativeAttr.Mul.
    private static bool TryGetChangeList(EntityManager entityManager, Entity source, out Entity holder, out float negativeMul)
    {
        holder = source;
        negativeMul = 1f;
        if (entityManager.HasBuffer<BuffBulletAttrChangeData>(source))
            return true;
        if (!EntityManagerUtils.TryGetComponent(entityManager, source, out Instigator instigator))
            return false;
        holder = BulletShootSystem.RootInstigator(entityManager, instigator.Value);
        if (!entityManager.HasBuffer<BuffBulletAttrChangeData>(holder))
            return false;
        if (EntityManagerUtils.TryGetComponent(entityManager, holder, out ReduceNegativeAttr reduce))
            negativeMul = 1f + reduce.Mul;
        return true;
    }
}
