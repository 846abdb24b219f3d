/*
 * Prepares what a grid build reads: a centre, a size, and points with an entity list beside them.
 * Grow must make room first, since the FillPoints overloads write without resizing. Each overload
 * copies one run of units from index at on and returns the next free index, so runs can be
 * chained.
 */
using System.Numerics;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Entities;
using Mathematics;

namespace Combat.Spatial;

public sealed partial class SpatialQueryUpdateSystem
{
    // The grids follow the screen, whose centre is the ground position of the camera pivot. The context tracks no
    // camera pivot, so the screen is centred on the origin.
    private static Vector2 ScreenCenter() => Vector2.Zero;

    private static Int2 KnifeGridSize()
    {
        // GridContainer's constructor throws on a side below 1, so a configured (0, 60) becomes
        // (1, 60).
        var size = CombatContext.Instance?.GlobalConfig.rotateKnifeGridSize ?? new Int2(80, 80);
        return new Int2(Math.Max(1, size.X), Math.Max(1, size.Y));
    }

    // Grows both lists together, so an index into one stays valid in the other.
    private static void Grow<T>(ref Vector3[] points, ref T[] entities, int needed)
    {
        if (points.Length >= needed && entities.Length >= needed)
            return;
        // With 100 entries, needing 130 gives 200 and needing 500 gives 500. Resizing makes new
        // arrays, so a GridContainer whose Points still holds the old one misses later fills.
        int length = Math.Max(needed, points.Length * 2);
        Array.Resize(ref points, length);
        Array.Resize(ref entities, length);
    }

    private static int FillPoints(ReadOnlySpan<Entity> entities, ReadOnlySpan<WorldTransform> transforms, ReadOnlySpan<RvoAgent> agents,
        Vector3[] points, Entity[] list, int at)
    {
        for (int i = 0; i < entities.Length; i++, at++)
        {
            var position = transforms[i].Position;
            points[at] = new Vector3(position.X, position.Y, agents[i].radius);
            list[at] = entities[i];
        }
        // Ten units from at = 40 fill 40 to 49 and return 50.
        return at;
    }

    private static int FillPoints(ReadOnlySpan<Entity> entities, ReadOnlySpan<WorldTransform> transforms, ReadOnlySpan<SphereColliderData> spheres,
        Vector3[] points, Entity[] list, int at)
    {
        for (int i = 0; i < entities.Length; i++, at++)
        {
            var position = transforms[i].Position;
            points[at] = new Vector3(position.X, position.Y, spheres[i].Radius);
            list[at] = entities[i];
        }
        return at;
    }

    private static int FillPoints(ReadOnlySpan<Entity> entities, ReadOnlySpan<WorldTransform> transforms, Vector3[] points, Entity[] list, int at)
    {
        for (int i = 0; i < entities.Length; i++, at++)
        {
            var position = transforms[i].Position;
            // With radius 0, Insert puts the point in its home cell only, without ring copies.
            points[at] = new Vector3(position.X, position.Y, 0f);
            list[at] = entities[i];
        }
        return at;
    }
}
