/*
 * Lets destroyer shapes wipe out bullets that share a layer with them. DestroyEnemyBullets builds
 * one job and passes it through RunDestroyers for sectors, spheres and boxes in turn, setting the
 * job's Shape before each run. The job turns each destroyer into a Reach, tests the target bullets
 * against it and records tags in the command buffer, so no bullet changes while the chunks are
 * being walked. The public Clears methods go through the same Reach, so a single test and the job
 * give the same answer.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Damage;

public sealed partial class BulletDamageSystem
{
    /// <summary>
    /// Selects both the collider component the job reads and the formula Reach.Clears applies, so a
    /// new shape needs a branch in each.
    /// </summary>
    public enum DestroyerShape : byte { Sphere, Sector, Box }

    /// <summary>
    /// Whether a destroyer's shape at <paramref name="destroyer"/> clears a bullet at <paramref name="point"/>. The
    /// shape's offset is in the destroyer's own frame. Circles and sectors reach twice their radius; a box reaches its
    /// larger half size beyond its sides; a sector opens its full angle to either side of its facing.
    /// </summary>
    public static bool SphereClears(in WorldTransform destroyer, in SphereColliderData sphere, Vector2 point) =>
        Reach.Of(destroyer, sphere).Clears(point);

    /// <inheritdoc cref="SphereClears"/>
    public static bool SectorClears(in WorldTransform destroyer, in SectorColliderData sector, Vector2 point) =>
        Reach.Of(destroyer, sector).Clears(point);

    /// <inheritdoc cref="SphereClears"/>
    public static bool BoxClears(in WorldTransform destroyer, in BoxColliderData box, Vector2 point) =>
        Reach.Of(destroyer, box).Clears(point);

    /// <summary>
    /// Turns the offset with the destroyer before adding it. Spheres and sectors use this; a box
    /// keeps its offset inside its own bounds instead.
    /// </summary>
    private static Vector2 ShapeCentre(in WorldTransform transform, Vector2 offset) =>
        transform.Position + MathUtils.Rotate(offset, transform.Rotation);

    // One destroyer's shape with what does not depend on the bullet worked out once; the tests are those above.
    private readonly struct Reach
    {
        private readonly DestroyerShape _shape;
        /// <summary>
        /// Includes the turned offset for spheres and sectors, but is the bare destroyer position
        /// for a box, whose offset sits in _box.
        /// </summary>
        private readonly Vector2 _centre;
        /// <summary>
        /// In degrees, and read only by the sector test; a box uses the cosine and sine worked out
        /// from it.
        /// </summary>
        private readonly float _rotation;
        // Sphere: reach; sector: inner radius, reach, opening; box: cosine, sine, squared reach.
        private readonly float _a;
        private readonly float _b;
        private readonly float _c;
        /// <summary>
        /// Lies in the destroyer's unrotated frame, so a point must be turned into that frame
        /// before it is measured.
        /// </summary>
        private readonly Spatial.AABB2D _box;

        private Reach(DestroyerShape shape, Vector2 centre, float rotation, float a, float b, float c, Spatial.AABB2D box)
        {
            _shape = shape;
            _centre = centre;
            _rotation = rotation;
            _a = a;
            _b = b;
            _c = c;
            _box = box;
        }

        public static Reach Of(in WorldTransform destroyer, in SphereColliderData sphere) =>
            new(DestroyerShape.Sphere, ShapeCentre(destroyer, sphere.Offset), destroyer.Rotation, 2f * sphere.Radius, 0f, 0f, default);

        /// <summary>
        /// Only the outer radius is doubled; the inner one is taken as it is.
        /// </summary>
        public static Reach Of(in WorldTransform destroyer, in SectorColliderData sector) =>
            new(DestroyerShape.Sector, ShapeCentre(destroyer, sector.Offset), destroyer.Rotation, sector.RadiusInner, 2f * sector.RadiusOutter,
                sector.Angle, default);

        public static Reach Of(in WorldTransform destroyer, in BoxColliderData box)
        {
            float b = destroyer.Rotation * MathUtils.Deg2Rad;
            // The larger half size is the margin around the box, squared because Clears compares
            // it with a squared distance. An extent of (3, 1) gives 9, so a point 3 units off any
            // side is still cleared.
            float m = MathF.Max(box.Extent.X, box.Extent.Y);
            return new(DestroyerShape.Box, destroyer.Position, destroyer.Rotation, MathF.Cos(b), MathF.Sin(b), m * m,
                new Spatial.AABB2D(box.Offset, box.Extent));
        }

        public bool Clears(Vector2 point)
        {
            if (_shape == DestroyerShape.Sphere)
                return Vector2.Distance(point, _centre) <= _a;
            if (_shape == DestroyerShape.Sector)
            {
                float dist = Vector2.Distance(point, _centre);
                // Both radii count as inside: only a point nearer than the inner or farther than
                // the outer one is dropped.
                if (dist < _a || dist > _b)
                    return false;
                // Headings run clockwise from +Y, in degrees: a point straight above gives 0, one
                // to the right 90, one to the left -90.
                float h = MathF.Atan2(point.Y - _centre.Y, point.X - _centre.X) * RadToHeading + 90f;
                // Wraps the difference into -180 to 180, so that facings on either side of the
                // 0/360 seam compare properly. Rotation 350 and heading 10 differ by 340, which
                // becomes -20.
                float off = MathUtils.Repeat(_rotation - h + 180f, 360f) - 180f;
                // The comparison is strict: with an angle of 30 a point 30 degrees off the facing
                // is kept, and an angle of 0 clears nothing.
                return _c > MathF.Abs(off);
            }
            var d = point - _centre;
            // Undoes the destroyer's clockwise rotation by turning the point counterclockwise. At
            // rotation 90 a point at (1, 0) from the centre lands on (0, 1), straight ahead in the
            // box's own frame.
            var q = new Vector2(_a * d.X - _b * d.Y, _b * d.X + _a * d.Y);
            return _box.DistanceSq(q) <= _c;
        }
    }

    /// <summary>
    /// Tags dying every enemy bullet of a shared layer that a destroyer's shape clears; the destroyer goes on. The
    /// bullets are read from their chunks, in the order of <paramref name="targets"/>.
    /// </summary>
    public struct BulletDestroyerJob(EntityManager manager, CommandBuffer commands, EntityQuery targets, bool creditSectors)
        : IJobChunk
    {
        // The shape the current query's destroyers are tested by.
        public DestroyerShape Shape;

        public void Execute(in ArchetypeChunk chunk, int sortKey)
        {
            var transforms = chunk.Read<WorldTransform>();
            var masks = chunk.Read<BulletDestroyer>();
            var entities = chunk.Entities;
            bool sphere = Shape == DestroyerShape.Sphere;
            bool sector = Shape == DestroyerShape.Sector;
            // Only the collider that matches Shape is read; the other two stay default and are not
            // indexed below. Shape must therefore fit the query the chunk came from.
            var spheres = sphere ? chunk.Read<SphereColliderData>() : default;
            var sectors = sector ? chunk.Read<SectorColliderData>() : default;
            var boxes = !sphere && !sector ? chunk.Read<BoxColliderData>() : default;
            var abilities = manager.GetComponentLookup<BelongsToAbility>(readOnly: true);
            var finishes = manager.GetBufferLookup<SpawnBulletWhenFinish>(readOnly: true);
            bool credits = !sector || creditSectors;
            for (int i = 0; i < entities.Length; i++)
            {
                // Built once per destroyer, before the bullet walk, so the trigonometry of a box
                // is not repeated for each bullet.
                var reach = sphere ? Reach.Of(transforms[i], spheres[i]) : sector ? Reach.Of(transforms[i], sectors[i]) : Reach.Of(transforms[i], boxes[i]);
                int mask = masks[i].LayerMask;
                // The same credit at every cleared bullet: the first one gives it, the others would only write it again.
                bool credited = false;
                foreach (var bullets in targets.Chunks)
                {
                    var layers = bullets.Read<DestoyableBullet>();
                    var places = bullets.Read<WorldTransform>();
                    var ids = bullets.Entities;
                    for (int t = 0; t < ids.Length; t++)
                    {
                        // One shared bit is enough: masks 6 and 4 meet, 2 and 4 do not. The cheap
                        // mask test comes first and spares the distance work.
                        if ((layers[t].LayerMask & mask) == 0 || !reach.Clears(places[t].Position))
                            continue;
                        var bullet = ids[t];
                        // Recorded rather than applied, as adding a component would move the
                        // bullet out of the chunk being walked. A later destroyer still finds this
                        // bullet and can earn its own credit from it.
                        commands.AddComponent<DyingTag>(bullet);
                        if (SpawnsWhenDestroyed(finishes, bullet))
                            commands.AddComponent<BulletFinished>(bullet);
                        if (credits && !credited)
                        {
                            credited = true;
                            // A destroyer without BelongsToAbility is credited under ability 0.
                            int ability = abilities.TryGetComponent(entities[i], out var a) ? a.Id : 0;
                            commands.AddComponent(entities[i], new WithStandBullet { AbilityId = ability });
                        }
                    }
                }
            }
        }

        /// <summary>
        /// True when at least one entry has the lowest bit of spawnFlag set: 1 and 3 qualify, 2
        /// does not. A bullet without the buffer, or with an empty one, gives false.
        /// </summary>
        private static bool SpawnsWhenDestroyed(BufferLookup<SpawnBulletWhenFinish> finishes, Entity bullet)
        {
            if (!finishes.TryGetBuffer(bullet, out var entries))
                return false;
            foreach (var entry in entries)
            {
                if ((entry.spawnFlag & 1) != 0)
                    return true;
            }
            return false;
        }
    }

    private void DestroyEnemyBullets(CommandBuffer commands)
    {
        // With no destroyers at all, the challenge lookup and the job are both skipped.
        if (_sectorDestroyers.IsEmptyIgnoreFilter && _sphereDestroyers.IsEmptyIgnoreFilter && _boxDestroyers.IsEmptyIgnoreFilter)
            return;
        // Kept once found; while it is null the lookup is repeated on the next call that has
        // destroyers.
        _challenge ??= World.GetExistingSystem<ChallengeDataCollectSystem>();
        // The static question is asked only when the system exists and is enabled; otherwise
        // sectors clear bullets without earning credit.
        bool creditSectors = _challenge is { Enabled: true } && ChallengeDataCollectSystem.IsHaveWithStandBullet();
        var job = new BulletDestroyerJob(Manager, commands, _destroyable, creditSectors);
        RunDestroyers(_sectorDestroyers, ref job, DestroyerShape.Sector);
        RunDestroyers(_sphereDestroyers, ref job, DestroyerShape.Sphere);
        RunDestroyers(_boxDestroyers, ref job, DestroyerShape.Box);
    }

    /// <summary>
    /// The job comes by reference and is reused, so Shape still holds the previous run's value
    /// until it is set here, ahead of Run.
    /// </summary>
    private static void RunDestroyers(EntityQuery destroyers, ref BulletDestroyerJob job, DestroyerShape shape)
    {
        if (destroyers.IsEmptyIgnoreFilter)
            return;
        job.Shape = shape;
        destroyers.Run(ref job);
    }
}
