using Entities;

namespace Combat.Shooting;

// Scaffolding: the real operation lands from the bullet-creation work at merge; this file is removed then.
public static partial class BulletUtils
{
    public static void ChangeScale(EntityManager entityManager, Entity entity, float scaleInc) { }
}
