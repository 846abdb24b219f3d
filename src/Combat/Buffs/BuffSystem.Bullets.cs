/*
 * Keeps player bullets in step with their source's bullet attributes, and takes shooter changes
 * back when a buff's stacks fall. A raised flag makes UpdatePlayerBullets run Rescale over the
 * player bullets; UpdatePlayerBulletsEnd lowers the flag as a step of its own and has to come
 * after it. Taking back pairs with BuffEffectShooterAttrChangeSystem, which gives the changes and
 * records each shooter; the code here undoes them from that same record. Both walks fill the
 * shared _scratch list, so neither may run inside the other.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    private void UpdatePlayerBullets()
    {
        if (!_needUpdatePlayerBulletsRef!.Value)
            return;
        var em = Manager;
        _playerBullets.ToEntityList(_scratch);
        foreach (var bullet in _scratch)
            Rescale(em, bullet);
    }

    private void UpdatePlayerBulletsEnd() => _needUpdatePlayerBulletsRef!.Value = false;

    /// <summary>
    /// Recomputes a player bullet's shape, orbit, scale, speed and lifetime from its base values and the bullet
    /// attributes of its source (or its own copy); a bullet without either record is left alone.
    /// </summary>
    public static void Rescale(EntityManager em, Entity bullet)
    {
        var source = em.GetComponent<SourceEntity>(bullet).Value;
        if (!em.TryGetComponent(source, out StatPlayer s) && !em.TryGetComponent(bullet, out s))
            return;
        var ignore = em.GetComponent<IgnoreAttribute>(bullet);
        var initial = em.GetComponent<BulletInitialData>(bullet);
        ref var data = ref em.GetComponentRef<BulletData>(bullet);
        // Results are r times a stored base value, not the current one, so repeated calls do not
        // compound: a base radius of 2 with a rate of 0.5 gives 3 however often this runs.
        float r = 1f + ignore.GetValue(s.BltRadIncRate, StatIndex.BltRadIncRate);
        if (em.HasComponent<SphereColliderData>(bullet))
        {
            em.GetComponentRef<SphereColliderData>(bullet).Radius = r * initial.radius;
        }
        else if (em.HasComponent<BoxColliderData>(bullet))
        {
            ref var box = ref em.GetComponentRef<BoxColliderData>(bullet);
            box.Extent = new Vector2(r * initial.extent.X, r * initial.extent.Y);
            // The second term shifts the box by a share of its scaled full height. With r 1.5,
            // offsetY 1, extent.Y 2 and selfOffsetY 0.5 the offset is 1.5 + 2 × 3 × 0.5 = 4.5.
            box.Offset = new Vector2(0f, r * initial.offsetY + 2f * (r * initial.extent.Y) * data.selfOffsetY);
        }
        else if (em.HasComponent<SectorColliderData>(bullet))
        {
            em.GetComponentRef<SectorColliderData>(bullet).RadiusOutter = r * initial.radius;
        }
        if (em.HasComponent<PathOrbit>(bullet))
        {
            ref var orbit = ref em.GetComponentRef<PathOrbit>(bullet);
            orbit.Radius = r * orbit.InitialRadius;
        }
        if (em.HasComponent<LocalScale>(bullet))
            em.GetComponentRef<LocalScale>(bullet).Value = r * initial.visualScale;
        if (em.HasComponent<FadeIn>(bullet))
            em.GetComponentRef<FadeIn>(bullet).TargetValue = 0f;
        if (em.HasComponent<FadeOut>(bullet))
            em.GetComponentRef<FadeOut>(bullet).TargetValue = 0f;
        if (em.HasComponent<Movable>(bullet) && em.HasComponent<Movement>(bullet))
        {
            ref var movable = ref em.GetComponentRef<Movable>(bullet);
            ref var movement = ref em.GetComponentRef<Movement>(bullet);
            movable.maxSpeed = initial.maxSpeed * (1f + ignore.GetValue(s.BltSpdIncRate, StatIndex.BltSpdIncRate));
            var v = movement.velocity;
            // Keeps the direction and sets the speed to the new maximum. The bound is the smallest
            // normal float: a bullet at rest has no direction, and normalizing it would divide by
            // zero and give NaN.
            movement.velocity = v.LengthSquared() > 1.1754944e-38f ? Vector2.Normalize(v) * movable.maxSpeed : Vector2.Zero;
        }
        data.maxLifetime = initial.maxLifetime * (1f + ignore.GetValue(s.BltDurIncRate, StatIndex.BltDurIncRate));
    }

    private void TakeBackShooterChanges()
    {
        var em = Manager;
        _shooterChanges.ToEntityList(_scratch);
        foreach (var buff in _scratch)
        {
            // State 2 marks a buff whose stacks fell this tick; only then is anything taken back.
            if (em.GetComponent<BuffData>(buff).State == 2)
                TakeBackShooterChanges(em, em.GetBuffer<BuffShooterAttrChangeData>(buff, readOnly: true), em.GetBuffer<BuffShooterAttrChangeAddedData>(buff));
        }
    }

    /// <summary>
    /// Takes the buff's changes back from the shooters that received them and forgets them, so a buff that lives on
    /// after a stack fall gives them again in the next generate step rather than losing them twice.
    /// </summary>
    public static void TakeBackShooterChanges(EntityManager em, DynamicBuffer<BuffShooterAttrChangeData> changes, DynamicBuffer<BuffShooterAttrChangeAddedData> added)
    {
        for (int i = 0; i < added.Length; i++)
        {
            var shooter = added[i].AddedEntity;
            if (shooter == Entity.Null || !em.Exists(shooter) || !em.TryGetComponent(shooter, out TagData tags))
                continue;
            for (int c = 0; c < changes.Length; c++)
            {
                var e = changes[c];
                // The same tag test as when the changes were given, with the last argument turned
                // to true, so exactly the matching changes are undone as long as the shooter's
                // tags have stayed the same.
                if (!e.Tags.IsEmpty && e.Tags.Contains(tags))
                    CombatUtils.ChangeShooterAttr(em, shooter, e.Type, e.ParamList.AsSpan(), true);
            }
        }
        // Shooters skipped above are forgotten too, which keeps destroyed ones from piling up in
        // the record.
        added.Clear();
    }
}
