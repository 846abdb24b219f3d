using System.Numerics;
using System.Runtime.InteropServices;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Motion;

// Keeps InScreenRectTag on every taggable entity on or near the visible screen, so target choice and drawing can keep
// to what the player sees, and ends bullets marked to die off screen. Positions are the world transforms composed
// before this frame's preparation. All three passes see the tags as they stood before this update; the changes are
// applied together at its end, so a bullet untagged here is ended in the next update.
[InGroup(typeof(CombatFramePrepareSystemGroup))]
[After(typeof(PlayerInputSystem)), After(typeof(DisableDyingSystem)), Before(typeof(SpatialQueryUpdateSystem))]
public sealed class InScreenTaggingSystem : SystemBase
{
    // How far beyond the screen's edges an entity still counts as on screen.
    public static readonly Vector2 Margin = new(1.5f, 2.5f);

    private readonly List<Entity> _entering = new();
    private readonly List<Entity> _leaving = new();
    private readonly List<Entity> _ended = new();
    private EntityQuery _untagged = null!;
    private EntityQuery _tagged = null!;
    private EntityQuery _offScreenBullets = null!;

    protected override void OnCreate()
    {
        _untagged = Query().Read<WorldTransform>().Read<InScreenRectTaggable>().None<InScreenRectTag>().Build();
        _tagged = Query().Read<WorldTransform>().Read<InScreenRectTag>().Read<InScreenRectTaggable>().Build();
        _offScreenBullets = Query().Read<InScreenRectTaggable>().Read<OffScreenAutoDying>().ReadWrite<BulletData>()
            .None<InScreenRectTag>().Build();
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        var box = TaggingBox(context.ScreenBounds);
        var entering = new PickByBox { Box = box, Inside = true };
        _untagged.PickParallel(ref entering, _entering);
        var leaving = new PickByBox { Box = box, Inside = false };
        _tagged.PickParallel(ref leaving, _leaving);
        var ended = new PickOffScreen();
        _offScreenBullets.PickParallel(ref ended, _ended);
        Apply();
    }

    public static AABB2D TaggingBox(AABB2D screen) => new(screen.Center, screen.Extents + Margin);

    /// <summary>
    /// Records a template as looked at by the tagging. The tag comes with it, off, so the entities made from the
    /// template are born in the archetype they keep on screen and off: the first tagging turns a bit instead of moving
    /// the row.
    /// </summary>
    public static void AddTaggable(CommandBuffer commands, Entity template)
    {
        commands.AddComponent<InScreenRectTaggable>(template);
        commands.AddComponent<InScreenRectTag>(template);
        commands.SetComponentEnabled<InScreenRectTag>(template, false);
    }

    /// <summary>The types a template looked at by the tagging is made with; turn the tag off on the new entity.</summary>
    public static readonly ComponentType[] TaggableTypes =
        [ComponentType.ReadWrite<InScreenRectTaggable>(), ComponentType.ReadWrite<InScreenRectTag>()];

    /// <summary>Writes to the front of <paramref name="picked"/> the entities inside the box (or outside it); returns how many.</summary>
    public static int PickByPosition(ReadOnlySpan<Entity> entities, ReadOnlySpan<WorldTransform> worlds, AABB2D box, bool inside, Span<Entity> picked)
    {
        int n = 0;
        for (int i = 0; i < entities.Length; i++)
        {
            if (box.Contains(worlds[i].Position) == inside)
                picked[n++] = entities[i];
        }
        return n;
    }

    // A bullet not yet aged by a tick is left alone, so one made off screen gets its first tick. Its life is spent
    // rather than the bullet destroyed: the bullet's own life check ends it, and one without a life limit lives on.
    public static int EndOffScreen(ReadOnlySpan<Entity> entities, Span<BulletData> bullets, Span<Entity> ended)
    {
        int n = 0;
        for (int i = 0; i < entities.Length; i++)
        {
            ref var bullet = ref bullets[i];
            if (bullet.lifetime == 0f)
                continue;
            bullet.lifetime = bullet.maxLifetime;
            ended[n++] = entities[i];
        }
        return n;
    }

    // Each entity is looked at alone, so runs of chunks may go to any thread; the picks come back in query order.
    // Both queries filter on the tag's bit, so a run may leave rows out: each range of passing rows is picked alone.
    private struct PickByBox : IJobChunkPick
    {
        public AABB2D Box;
        public bool Inside;

        public readonly int Execute(in ArchetypeChunk chunk, Span<Entity> picked)
        {
            var entities = chunk.Entities;
            var worlds = chunk.Read<WorldTransform>();
            int n = 0;
            foreach (var range in chunk.PassingRanges)
            {
                n += PickByPosition(entities.Slice(range.Start, range.Length), worlds.Slice(range.Start, range.Length), Box, Inside,
                    picked[n..]);
            }
            return n;
        }
    }

    private struct PickOffScreen : IJobChunkPick
    {
        public readonly int Execute(in ArchetypeChunk chunk, Span<Entity> picked)
        {
            var entities = chunk.Entities;
            var bullets = chunk.ReadWrite<BulletData>();
            int n = 0;
            foreach (var range in chunk.PassingRanges)
                n += EndOffScreen(entities.Slice(range.Start, range.Length), bullets.Slice(range.Start, range.Length), picked[n..]);
            return n;
        }
    }

    // In the order the passes ran, without a command buffer to allocate per frame. The tag is a bit: an entity that
    // has carried it turns it on and off in place, and only one that never did gains it, all those in one call, which
    // moves the rows of a chunk column by column.
    private void Apply()
    {
        var em = Manager;
        int gaining = 0;
        var entering = CollectionsMarshal.AsSpan(_entering);
        for (int i = 0; i < entering.Length; i++)
        {
            if (em.HasComponent<InScreenRectTag>(entering[i]))
                em.SetComponentEnabled<InScreenRectTag>(entering[i], true);
            else
                entering[gaining++] = entering[i];
        }
        em.AddComponent(entering[..gaining], ComponentType.ReadWrite<InScreenRectTag>());
        foreach (var entity in _leaving)
            em.SetComponentEnabled<InScreenRectTag>(entity, false);
        em.RemoveComponent(CollectionsMarshal.AsSpan(_ended), ComponentType.ReadWrite<OffScreenAutoDying>());
        _entering.Clear();
        _leaving.Clear();
        _ended.Clear();
    }
}
