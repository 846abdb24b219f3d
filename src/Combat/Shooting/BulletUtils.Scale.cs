using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Shooting;

public static partial class BulletUtils
{
    // Ids from this value up belong to bullets of abilities; below it, to bullets of buffs.
    private const int FirstAbilityBulletId = 300000;

    public static bool IsBulletOfBuff(int id) => id < FirstAbilityBulletId;

    /// <summary>
    /// Rescales an entity and its trigger shapes by 1 + <paramref name="scaleInc"/>; calls compound. A running fade
    /// takes its target from the new scale, and an orbit's radius is the initial radius times the factor.
    /// </summary>
    public static void ChangeScale(EntityManager entityManager, Entity entity, float scaleInc)
    {
        var em = entityManager;
        float k = 1f + scaleInc;
        if (em.HasComponent<LocalScale>(entity))
            em.GetComponentRef<LocalScale>(entity).Value *= k;

        bool hasInitial = em.TryGetComponent(entity, out BulletInitialData initial);
        if (hasInitial)
        {
            initial.radius *= k;
            initial.visualScale *= k;
        }
        if (em.HasComponent<SphereColliderData>(entity))
            em.GetComponentRef<SphereColliderData>(entity).Radius *= k;
        if (em.HasComponent<BoxColliderData>(entity))
        {
            ref var box = ref em.GetComponentRef<BoxColliderData>(entity);
            box.Extent *= k;
            box.Offset *= k;
            initial.extent *= k;
            initial.offsetY *= k;
        }
        if (em.HasComponent<SectorColliderData>(entity))
            em.GetComponentRef<SectorColliderData>(entity).RadiusOutter *= k;
        if (em.HasComponent<FadeIn>(entity))
            em.GetComponentRef<FadeIn>(entity).TargetValue = 0f;
        if (em.HasComponent<FadeOut>(entity))
            em.GetComponentRef<FadeOut>(entity).TargetValue = 0f;
        if (em.HasComponent<PathOrbit>(entity))
        {
            ref var orbit = ref em.GetComponentRef<PathOrbit>(entity);
            orbit.Radius = orbit.InitialRadius * k;
        }
        if (hasInitial)
            em.SetComponent(entity, initial);
    }
}
