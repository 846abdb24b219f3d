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
    public enum DestroyerShape : byte { Sphere, Sector, Box }

    /// <summary>The destroyable enemy bullets of the tick, taken once and shared by every destroyer.</summary>
    public sealed class EnemyBullets
    {
        public readonly List<WorldTransform> Transforms = [];
        public readonly List<DestoyableBullet> Layers = [];
        public readonly List<Entity> Entities = [];

        public void Take(EntityQuery query)
        {
            query.ToComponentList(Transforms);
            query.ToComponentList(Layers);
            query.ToEntityList(Entities);
        }
    }

    /// <summary>
    /// Whether a destroyer's shape at <paramref name="destroyer"/> clears a bullet at <paramref name="point"/>. The
    /// shape's offset is in the destroyer's own frame. Circles and sectors reach twice their radius; a box reaches its
    /// larger half size beyond its sides; a sector opens its full angle to either side of its facing.
    /// </summary>
    public static bool SphereClears(in WorldTransform destroyer, in SphereColliderData sphere, Vector2 point) =>
        Vector2.Distance(point, ShapeCentre(destroyer, sphere.Offset)) <= 2f * sphere.Radius;

    /// <inheritdoc cref="SphereClears"/>
    public static bool SectorClears(in WorldTransform destroyer, in SectorColliderData sector, Vector2 point)
    {
        var centre = ShapeCentre(destroyer, sector.Offset);
        float dist = Vector2.Distance(point, centre);
        if (dist < sector.RadiusInner || dist > 2f * sector.RadiusOutter)
            return false;
        float h = MathF.Atan2(point.Y - centre.Y, point.X - centre.X) * RadToHeading + 90f;
        float off = MathUtils.Repeat(destroyer.Rotation - h + 180f, 360f) - 180f;
        return sector.Angle > MathF.Abs(off);
    }

    /// <inheritdoc cref="SphereClears"/>
    public static bool BoxClears(in WorldTransform destroyer, in BoxColliderData box, Vector2 point)
    {
        float b = destroyer.Rotation * MathUtils.Deg2Rad;
        float cos = MathF.Cos(b);
        float sin = MathF.Sin(b);
        var d = point - destroyer.Position;
        var q = new Vector2(cos * d.X - sin * d.Y, sin * d.X + cos * d.Y);
        float m = MathF.Max(box.Extent.X, box.Extent.Y);
        return new Spatial.AABB2D(box.Offset, box.Extent).DistanceSq(q) <= m * m;
    }

    private static Vector2 ShapeCentre(in WorldTransform transform, Vector2 offset) =>
        transform.Position + MathUtils.Rotate(offset, transform.Rotation);

    /// <summary>Tags dying every enemy bullet of a shared layer that a destroyer's shape clears; the destroyer goes on.</summary>
    public struct BulletDestroyerJob(EntityManager manager, CommandBuffer commands, EnemyBullets targets, bool creditSectors)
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
            var spheres = sphere ? chunk.Read<SphereColliderData>() : default;
            var sectors = sector ? chunk.Read<SectorColliderData>() : default;
            var boxes = !sphere && !sector ? chunk.Read<BoxColliderData>() : default;
            var abilities = manager.GetComponentLookup<BelongsToAbility>(readOnly: true);
            var finishes = manager.GetBufferLookup<SpawnBulletWhenFinish>(readOnly: true);
            for (int i = 0; i < entities.Length; i++)
            {
                for (int t = 0; t < targets.Entities.Count; t++)
                {
                    if ((targets.Layers[t].LayerMask & masks[i].LayerMask) == 0)
                        continue;
                    var point = targets.Transforms[t].Position;
                    bool clears = sphere ? SphereClears(transforms[i], spheres[i], point)
                        : sector ? SectorClears(transforms[i], sectors[i], point)
                        : BoxClears(transforms[i], boxes[i], point);
                    if (!clears)
                        continue;
                    var bullet = targets.Entities[t];
                    commands.AddComponent<DyingTag>(bullet);
                    if (SpawnsWhenDestroyed(finishes, bullet))
                        commands.AddComponent<BulletFinished>(bullet);
                    if (!sector || creditSectors)
                    {
                        int ability = abilities.TryGetComponent(entities[i], out var a) ? a.Id : 0;
                        commands.AddComponent(entities[i], new WithStandBullet { AbilityId = ability });
                    }
                }
            }
        }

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
        if (_sectorDestroyers.IsEmptyIgnoreFilter && _sphereDestroyers.IsEmptyIgnoreFilter && _boxDestroyers.IsEmptyIgnoreFilter)
            return;
        _enemyBullets.Take(_destroyable);
        _challenge ??= World.GetExistingSystem<ChallengeDataCollectSystem>();
        bool creditSectors = _challenge is { Enabled: true } && ChallengeDataCollectSystem.IsHaveWithStandBullet();
        var job = new BulletDestroyerJob(Manager, commands, _enemyBullets, creditSectors);
        RunDestroyers(_sectorDestroyers, ref job, DestroyerShape.Sector);
        RunDestroyers(_sphereDestroyers, ref job, DestroyerShape.Sphere);
        RunDestroyers(_boxDestroyers, ref job, DestroyerShape.Box);
    }

    private static void RunDestroyers(EntityQuery destroyers, ref BulletDestroyerJob job, DestroyerShape shape)
    {
        if (destroyers.IsEmptyIgnoreFilter)
            return;
        job.Shape = shape;
        destroyers.Run(ref job);
    }
}
