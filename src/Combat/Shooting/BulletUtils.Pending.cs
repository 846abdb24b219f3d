using Entities;

namespace Combat.Shooting;

// Scaffolding: the real operation lands from the attribute-change work at merge; this file is removed then.
public static partial class BulletUtils
{
    public static void CheckBuffBulletAttrChangeData(EntityManager entityManager, Entity source, Entity bullet) { }
}
