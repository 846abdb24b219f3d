/*
 * Lets a finished bullet burst into further bullets as its SpawnBulletWhenFinish entries describe.
 * OnUpdate copies the matching bullets into _ended, then takes them one by one: it copies the
 * entries, looks up the template, gets a base heading from BaseHeading and has Spawn place the fan
 * around the bullet's position. Owner, stats and instigator pass on to the new bullets. One random
 * generator and one _budget, begun before the first spawn, serve the whole update.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Engine.Diagnostics;
using Entities;
using Mathematics;

namespace Combat.Shooting;

// An ended bullet spawns its fans once, in the removal group that tags it, before it is marked dead. Bullets are made
// at once on the main thread, so everything read of the ended bullets is copied before the first is made.
[InGroup(typeof(RemoveEntitiesSystemGroup)), Before(typeof(MarkDeadSystem))]
public sealed class SpawnBulletWhenFinishSystem : SystemBase
{
    private const float Deg2Rad = 0.017453292f;

    private readonly List<Ended> _ended = new();
    private readonly List<SpawnBulletWhenFinish> _entries = new();
    private readonly SpawnBudget _budget = new(ConfigReport.EndOfLifeLimit, "The end-of-life spawn step");
    private EntityQuery _finished = null!;

    private struct Ended
    {
        public Entity Bullet;
        public WorldTransform World;
        public SourcePosition Source;
        public SourceEntity Owner;
        public StatSource Stats;
        public Instigator Instigator;
    }

    /// <summary>
    /// Movement is left out of the query because it is optional and looked up per bullet later;
    /// disabled bullets are included.
    /// </summary>
    protected override void OnCreate() =>
        _finished = Query().Read<WorldTransform>().Read<BulletFinished>().Read<SourcePosition>().Read<SourceEntity>()
            .Read<StatSource>().Read<Instigator>().Read<SpawnBulletWhenFinish>().Any<DyingTag>().Any<DeadTag>()
            .IncludeDisabled().Build();

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null || _finished.IsEmptyIgnoreFilter)
            return;
        _ended.Clear();
        foreach (var chunk in _finished.Chunks)
        {
            var entities = chunk.Entities;
            var worlds = chunk.Read<WorldTransform>();
            var sources = chunk.Read<SourcePosition>();
            var owners = chunk.Read<SourceEntity>();
            var stats = chunk.Read<StatSource>();
            var instigators = chunk.Read<Instigator>();
            for (int i = 0; i < entities.Length; i++)
            {
                _ended.Add(new Ended
                {
                    Bullet = entities[i], World = worlds[i], Source = sources[i], Owner = owners[i], Stats = stats[i],
                    Instigator = instigators[i],
                });
            }
        }
        // Updates within one whole second share a seed: 12.7 s becomes 12, then 12000, and with
        // the low bit set 12001.
        var random = new SeededRandom(SeedOf(Time.ElapsedSeconds));
        _budget.Begin(context, Manager);
        foreach (var ended in _ended)
        {
            _entries.Clear();
            foreach (var entry in Manager.GetBuffer<SpawnBulletWhenFinish>(ended.Bullet, readOnly: true))
                _entries.Add(entry);
            bool hasMovement = Manager.TryGetComponent(ended.Bullet, out Movement movement);
            foreach (var entry in _entries)
            {
                // An unknown id costs that entry alone; the bullet's other entries still spawn.
                if (!context.PrefabStore.TryGetValue(entry.bulletPrefabId, out var template))
                {
                    EngineLog.LogError("SpawnBulletWhenFinish: id not found: " + entry.bulletPrefabId);
                    continue;
                }
                float heading = BaseHeading(entry, hasMovement, movement.rotation, ended.World.Position, context.playerPos, ref random);
                Spawn(Manager, template, entry, heading, ended, _budget);
            }
            // The query asks for this component, so removing it keeps the bullet from spawning
            // again on the next update, even when an entry failed or the budget ran out.
            Manager.RemoveComponent<SpawnBulletWhenFinish>(ended.Bullet);
        }
        _ended.Clear();
    }

    // Whole seconds times 1000, odd.
    public static uint SeedOf(double elapsedSeconds) => (uint)((long)elapsedSeconds * 1000L) | 1u;

    // Degrees, 0 = +y, clockwise. Aimed at the player, the whole fan shares one deviation in [-towardAngle, towardAngle).
    public static float BaseHeading(in SpawnBulletWhenFinish entry, bool hasMovement, float rotation, Vector2 position, Vector2 playerPos,
        ref SeededRandom random)
    {
        // A negative angle ignores the bullet's own rotation and starts from +y, as does a bullet
        // without Movement.
        float heading = entry.angle < 0 || !hasMovement ? 0f : rotation;
        // Returns before a draw, so entries that do not aim leave the random sequence untouched.
        if (entry.towardAngle == 0f)
            return heading;
        // Replaces the heading from above; a player due right of the bullet gives 90. With
        // towardAngle 15, a draw of 0.75 then adds 22.5 - 15 = 7.5 degrees.
        heading = -MathUtils.SignedAngle(new Vector2(0f, 1f), playerPos - position);
        return heading + random.NextFloat() * 2f * entry.towardAngle - entry.towardAngle;
    }

    private static void Spawn(EntityManager em, Entity template, in SpawnBulletWhenFinish entry, float heading, in Ended ended,
        SpawnBudget budget)
    {
        for (int j = 0; j < entry.count; j++)
        {
            // The budget is shared, so a fan can be cut short; bullets already made stay.
            if (!budget.TryTake())
                return;
            float a = heading + MathUtils.GetSplitAngle(j, entry.count, entry.angle);
            float rad = a * Deg2Rad;
            // Sine goes to x because 0 degrees is +y and angles run clockwise: 90 degrees at
            // distance 2 lands 2 units to the right.
            var p = ended.World.Position + entry.distance * new Vector2(MathF.Sin(rad), MathF.Cos(rad));
            var bullet = BulletUtils.CreateBullet(em, template, ended.Owner.Value, ended.Source.Value, p, p, a, ended.Owner,
                ended.Stats, Entity.Null, ended.Instigator);
            // A null result from CreateBullet leaves no entity to set the instigator on.
            if (bullet != Entity.Null)
                em.SetComponent(bullet, ended.Instigator);
        }
    }
}
