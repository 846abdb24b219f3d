using System.Globalization;
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Items;
using Combat.Motion;
using Combat.Shooting.Components;
using Engine;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Shooting;

/// <summary>
/// The bullets of one volley share their source, aim point, target, owner, snapshot and instigator; only template,
/// spawn point and heading differ.
/// </summary>
public readonly struct Volley
{
    private readonly EntityManager _em;
    private readonly Entity _shooter;
    private readonly SourceEntity _source;
    private readonly StatSource _statSource;
    private readonly Instigator _instigator;

    public readonly ShotAim Aim;

    // The template of the shooter's own bullet, and the one chosen for this volley.
    public readonly Entity Ordinary;
    public readonly Entity Chosen;

    /// <summary>Above 0: the ability group of the bullets made from the chosen template.</summary>
    public readonly int ChosenGroup;

    public Volley(EntityManager em, Entity shooter, Entity ordinary, Entity chosen, int chosenGroup, in ShotAim aim,
        in SourceEntity source, in StatSource statSource, Instigator instigator)
    {
        _em = em;
        _shooter = shooter;
        _source = source;
        _statSource = statSource;
        _instigator = instigator;
        Aim = aim;
        Ordinary = ordinary;
        Chosen = chosen;
        ChosenGroup = chosenGroup;
    }

    public Entity Shoot(Entity template, Vector2 spawnPos, float heading)
    {
        // Both changes go on the bullets of this volley; on the template they would outlive the volley and the battle.
        bool straight = Aim.FliesStraight && template == Ordinary;
        var bullet = BulletUtils.Create(_em, template, _shooter, Aim.SourcePos, spawnPos, Aim.AimPos, heading, _source, _statSource,
            Aim.Target, _instigator, keepDestination: !straight);
        if (bullet != Entity.Null && template == Chosen && ChosenGroup > 0)
            _em.AddComponent(bullet, new BelongsToAbilityGroup { Group = ChosenGroup });
        return bullet;
    }
}

public sealed partial class BulletShootSystem
{
    public const string BulletIndexOutOfRangeFormat = "Shooter id = {0} ChangeBullet IndexOutOfRange";

    /// <summary>
    /// Turns the heading by the shooter's split: a fixed offset (or an absolute heading), then a random spread, or a fan
    /// swept across the volleys of a clip from one side to the other.
    /// </summary>
    public static void SplitHeading(EntityManager em, Entity shooter, in BulletShooterData data, ref float heading)
    {
        if (!EntityManagerUtils.TryGetComponent(em, shooter, out ShootSplit split))
            return;
        heading = OffsetHeading(heading, split.angleOffset);
        if (split.splitAngle == 0)
            return;
        if (split.random.state != 0)
        {
            float r = split.random.NextFloat();
            heading += -split.splitAngle / 2f + split.splitAngle * r;
            em.SetComponent(shooter, split);
            return;
        }
        heading += MathUtils.GetSplitAngle(data.clipCapacity - data.remainingAmmo, data.clipCapacity, split.splitAngle);
    }

    private static float OffsetHeading(float heading, float angleOffset) => angleOffset < 0f ? -angleOffset : heading + angleOffset;

    /// <summary>
    /// The template of this volley: the shooter's own, or one of its list taken in turn, by weight or at a fixed place.
    /// Answers false, and the volley fires nothing, when the chosen id has no template.
    /// </summary>
    public static bool ChooseBullet(EntityManager em, Entity shooter, in BulletShooterData data, Entity ordinary, in FiringFrame frame,
        out Entity chosen, out int chosenGroup)
    {
        chosen = ordinary;
        chosenGroup = 0;
        if (!EntityManagerUtils.TryGetComponent(em, shooter, out SelectBulletWhenShoot select))
            return true;
        int length = select.Bullets.Length;
        // An empty list has no entry to fall back on; the shooter fires its own bullet.
        if (length == 0)
        {
            ReportBulletIndex(data.bulletShooterDefId, frame.Reports);
            return true;
        }
        int index = select.Index;
        if (select.Mode == 1)
        {
            // A small seed stepped once leaves the top bits of the state almost never set, which would give the first
            // entries far more than their weight; hashed first, the draw honours the weights.
            var random = SeededRandom.CreateFromIndex((uint)EngineRandom.Range(1, 10000));
            index = select.BulletWeight.Length == 0 ? 0 : DropItemOnDeadSystem.LuckDraw(select.BulletWeight.AsSpan(), random);
        }
        else if (select.Mode == 0)
        {
            select.Index = select.Index + 1 >= length ? 0 : select.Index + 1;
        }
        if ((uint)index >= (uint)length)
        {
            ReportBulletIndex(data.bulletShooterDefId, frame.Reports);
            index = length - 1;
        }
        em.SetComponent(shooter, select);
        chosenGroup = select.BelongAbilityGroupId;
        return TryTemplate(select.Bullets[index], frame, out chosen);
    }

    // The bullets of the volley: a fan of extra bullets, or bullets on a circle ahead of the shooter, or one bullet.
    private static void FireVolley(EntityManager em, Entity shooter, Vector2 shooterPos, in Volley volley, in FiringFrame frame)
    {
        var aim = volley.Aim;
        if (EntityManagerUtils.TryGetComponent(em, shooter, out SplitMultiBullets split) && split.bulletPerShoot >= 1)
        {
            FireFan(em, volley, split, frame);
            return;
        }
        if (EntityManagerUtils.TryGetComponent(em, shooter, out ChangeShootPos circle) && circle.BulletsPerShoot >= 1)
        {
            for (int i = 0; i < circle.BulletsPerShoot; i++)
            {
                float a = MathUtils.GetSplitAngle(i, circle.BulletsPerShoot, circle.AngleDegree);
                volley.Shoot(volley.Chosen, CircleSpawnPos(shooterPos, aim.Heading, circle, a), circle.NeedSplitAngle ? aim.Heading + a : aim.Heading);
            }
            return;
        }
        volley.Shoot(volley.Chosen, aim.SpawnPos, aim.Heading);
    }

    // Each extra bullet starts distOffset × i further along its own fan angle from the one before; the fan angle alone
    // gives that direction, not turned by the heading.
    private static void FireFan(EntityManager em, in Volley volley, in SplitMultiBullets split, in FiringFrame frame)
    {
        var aim = volley.Aim;
        if (split.spawnOriginalBullet)
            volley.Shoot(volley.Chosen, aim.SpawnPos, aim.Heading);
        float baseHeading = OffsetHeading(aim.Heading, split.angleOffset);
        var templates = split.bulletPrefab;
        var intervals = split.intervals;
        var spawnPos = aim.SpawnPos;
        for (int i = 0; i < split.bulletPerShoot; i++)
        {
            float a = MathUtils.GetSplitAngle(i, split.bulletPerShoot, split.angle);
            spawnPos += split.distOffset * i * MathUtils.AngleToVec2(a);
            var template = volley.Chosen;
            if (templates.Length > 0 && !TryTemplate(templates[i % templates.Length], frame, out template))
                continue;
            var bullet = volley.Shoot(template, spawnPos, baseHeading + a);
            if (bullet == Entity.Null)
                continue;
            if (i < intervals.Length && intervals[i] > 0f)
            {
                em.AddComponent(bullet, new DelayEnable { RemainingTime = intervals[i] });
                em.AddComponent<Disabled>(bullet);
            }
            if (split.BelongAbilityGroupId > 0)
                em.AddComponent(bullet, new BelongsToAbilityGroup { Group = split.BelongAbilityGroupId });
        }
    }

    /// <summary>
    /// The spawn point of the bullet at fan angle <paramref name="fanAngle"/> of a <see cref="ChangeShootPos"/> volley: on a
    /// circle of radius Radius whose centre lies DistToCenter − Radius ahead of the shooter, the middle bullet
    /// DistToCenter ahead.
    /// </summary>
    public static Vector2 CircleSpawnPos(Vector2 shooterPos, float heading, in ChangeShootPos circle, float fanAngle) =>
        shooterPos + circle.Radius * MathUtils.AngleToVec2(heading + fanAngle)
        - (circle.Radius - circle.DistToCenter) * MathUtils.AngleToVec2(heading);

    // A bullet id without a template fires nothing in its place; the id is reported once.
    private static bool TryTemplate(int bulletId, in FiringFrame frame, out Entity template)
    {
        if (frame.PrefabStore.TryGetValue(bulletId, out template))
            return true;
        if (frame.Reports.MissingBullets.Add(bulletId))
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "Bullet {0} chosen by a shooter has no template; that bullet is not fired.", bulletId));
        return false;
    }

    private static void ReportBulletIndex(int shooterDefId, FiringReports reports)
    {
        if (reports.BulletIndexShooters.Add(shooterDefId))
            Log.Error(string.Format(CultureInfo.InvariantCulture, BulletIndexOutOfRangeFormat, shooterDefId));
    }
}
