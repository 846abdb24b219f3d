using Combat.Damage.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

public static partial class BulletUtils
{
    // A knife joins its shooter's ring, and a copy of it becomes the template of the knives the ring gains later.
    // The copy it replaces is destroyed: no knife refers to its template, and templates outlive the battle.
    private static void JoinKnifeRing(EntityManager em, Entity bullet, Entity bulletPrefab, Entity shooter, Entity source)
    {
        em.AddComponent(bullet, new CollisionLayerData { CollisionLayer = shooter.Index });
        var template = em.Instantiate(bullet);
        em.AddComponent<Prefab>(template);
        var knife = em.GetComponent<RotateKnife>(shooter);
        var replaced = knife.BulletPrefab;
        if (replaced != Entity.Null && replaced != bulletPrefab && em.HasComponent<Prefab>(replaced))
            em.DestroyEntity(replaced);
        knife.BulletPrefab = template;
        knife.KnifeChildCount = 1;
        em.SetComponent(shooter, knife);

        if (!em.HasComponent<RotateKnifeBulletTag>(bullet))
            return;
        if (em.TryGetBuffer(shooter, out DynamicBuffer<KnifeChild> ring))
            ring.Add(new KnifeChild { Knife = bullet });
        em.GetComponentRef<RotateKnifeBulletTag>(bullet).ShooterEntity = shooter;
        if (em.HasComponent<Invincible>(source))
            em.GetComponentRef<Invincible>(source).StackCount += 1;
    }

    // The list never forgets a bullet, so a long-lived shooter fills it with handles of destroyed bullets; a full list
    // gives the first of those slots to the new bullet, keeping the places of the others.
    private static void Follow(ref FixedList512Bytes<Entity> bullets, Entity bullet, EntityManager em)
    {
        if (bullets.TryAdd(bullet))
            return;
        var slots = bullets.AsSpan();
        for (int i = 0; i < slots.Length; i++)
        {
            if (!em.Exists(slots[i]))
            {
                slots[i] = bullet;
                return;
            }
        }
        bullets.Add(bullet);
    }
}
