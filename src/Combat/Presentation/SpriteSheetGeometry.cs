using System.Numerics;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// The frame clock and the two geometries of a sprite-sheet view. The instanced path turns only by whole degrees
/// (a sub-degree heading draws unturned) while the mesh path turns by the exact angle.
/// </summary>
public static class SpriteSheetGeometry
{
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>
    /// The three sets of on-screen sprites with geometry <typeparamref name="T"/>, disabled ones included: mirrored by
    /// heading, never turned, and turned.
    /// </summary>
    internal static (EntityQuery Flipping, EntityQuery Unturned, EntityQuery Turning) GeometryQueries<T>(Func<QueryBuilder> query) =>
    (
        query().Read<InScreenRectTag>().ReadWrite<T>().Read<WorldTransform>().Read<FlipXRotationTag>().IncludeDisabled().Build(),
        query().Read<InScreenRectTag>().ReadWrite<T>().Read<WorldTransform>().Read<NoRotation>().None<FlipXRotationTag>().IncludeDisabled().Build(),
        query().Read<InScreenRectTag>().ReadWrite<T>().Read<WorldTransform>().None<FlipXRotationTag>().None<NoRotation>().IncludeDisabled().Build()
    );

    /// <summary>
    /// Writes geometry <typeparamref name="T"/> of every on-screen row of the three sets of
    /// <see cref="GeometryQueries{T}"/>.
    /// </summary>
    internal static void Build<T, TMaker>(EntityQuery flipping, EntityQuery unturned, EntityQuery turning)
        where T : unmanaged where TMaker : struct, IGeometryMaker<T>
    {
        var flip = new FlippingWalk<T, TMaker>();
        flipping.ForEach<FlippingWalk<T, TMaker>, T, WorldTransform, FlipXRotationTag>(ref flip);
        var still = new FixedWalk<T, TMaker> { Turns = false };
        unturned.ForEach<FixedWalk<T, TMaker>, T, WorldTransform>(ref still);
        var turn = new FixedWalk<T, TMaker> { Turns = true };
        turning.ForEach<FixedWalk<T, TMaker>, T, WorldTransform>(ref turn);
    }

    private struct FlippingWalk<T, TMaker> : IForEach<T, WorldTransform, FlipXRotationTag>
        where T : unmanaged where TMaker : struct, IGeometryMaker<T>
    {
        public readonly void Execute(ref T output, in WorldTransform t, in FlipXRotationTag flip) => output = TMaker.Flipping(t, flip.UpdateRotation);
    }

    private struct FixedWalk<T, TMaker> : IForEach<T, WorldTransform>
        where T : unmanaged where TMaker : struct, IGeometryMaker<T>
    {
        public bool Turns;

        public readonly void Execute(ref T output, in WorldTransform t) => output = TMaker.Fixed(t, Turns);
    }

    /// <summary>+1 for a heading that faces right, -1 for one that faces left (fmod keeps its first argument's sign).</summary>
    public static float FlipFactor(float rotationDegrees)
    {
        float a = rotationDegrees + 360f;
        // The remainder by 360 is a itself below 360 and exactly a - 360 below 720, so the usual headings need no fmod.
        if (a >= 0f && a < 720f)
            return a < 180f || (a >= 360f && a < 540f) ? 1f : -1f;
        return 180f - a % 360f > 0f ? 1f : -1f;
    }

    public static bool TurnsByWholeDegrees(float rotationDegrees) => (int)rotationDegrees % 360 != 0;

    /// <summary>The instance matrix: a turn by <paramref name="angleDegrees"/> about the vertical axis, scaled by (f s, s, s), at (x, 0, y).</summary>
    public static Matrix4x4 InstanceMatrix(Vector2 position, float angleDegrees, float flip, float scale)
    {
        // No turn is the identity, and a finite scale times the identity is the scale, bit for bit.
        if (angleDegrees == 0f && float.IsFinite(scale))
            return Matrix4x4.CreateScale(flip * scale, scale, scale) * Matrix4x4.CreateTranslation(position.X, 0f, position.Y);
        float r = angleDegrees * DegreesToRadians;
        var rotation = new Quaternion(0f, MathF.Sin(r * 0.5f), 0f, MathF.Cos(r * 0.5f));
        return Matrix4x4.CreateScale(flip * scale, scale, scale) * Matrix4x4.CreateFromQuaternion(rotation)
            * Matrix4x4.CreateTranslation(position.X, 0f, position.Y);
    }

    /// <summary>The quad of side s centred on the position, mirrored by a flip of -1, turned clockwise about its centre.</summary>
    public static SpriteMeshVertices Corners(Vector2 position, float angleDegrees, float flip, float scale)
    {
        float h = scale * 0.5f;
        float right = position.X + flip * h, left = position.X - flip * h;
        float bottom = position.Y - h, top = position.Y + h;
        float r = angleDegrees * DegreesToRadians;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new SpriteMeshVertices
        {
            bottomRight = Turn(position, right, bottom, cos, sin),
            topRight = Turn(position, right, top, cos, sin),
            topLeft = Turn(position, left, top, cos, sin),
            bottomLeft = Turn(position, left, bottom, cos, sin),
        };
    }

    private static Vector3 Turn(Vector2 pivot, float x, float y, float cos, float sin) =>
        new(pivot.X + (x - pivot.X) * cos + (y - pivot.Y) * sin, pivot.Y + (y - pivot.Y) * cos - (x - pivot.X) * sin, 0f);

    /// <summary>
    /// Advances the frame clock by one rendered frame of <paramref name="dt"/> seconds; the frame steps in the frame
    /// after the clock reached <c>samples</c>, so each frame shows for samples + 1 rendered frames at the clock's rate.
    /// </summary>
    public static void Step(ref SpriteSheetAnimation animation, ref SpriteIndex index, float dt)
    {
        if (!animation.play)
            return;
        int n = (int)MathF.Floor(animation.elapsedFrames);
        if (n == 0 || animation.samples == 0 || n % animation.samples != 0)
        {
            float next = animation.elapsedFrames + dt / animation.frameInterval * animation.timeScale;
            animation.elapsedFrames = next < animation.samples ? next : animation.samples;
            return;
        }
        switch (animation.repetition)
        {
            case SpriteSheetAnimation.RepetitionType.Loop:
                index.Value = index.Value + 1 >= animation.maxSprites ? 0 : index.Value + 1;
                break;
            case SpriteSheetAnimation.RepetitionType.Once:
                if (index.Value + 1 < animation.maxSprites)
                    index.Value++;
                else
                    animation.play = false;
                break;
        }
        animation.elapsedFrames = 0f;
    }
}

/// <summary>How one sprite's geometry <typeparamref name="T"/> is made from its transform.</summary>
internal interface IGeometryMaker<T> where T : unmanaged
{
    /// <summary>A sprite mirrored by its heading; <paramref name="turn"/> whether it also turns with it.</summary>
    static abstract T Flipping(in WorldTransform t, bool turn);

    /// <summary>A sprite never mirrored; <paramref name="turns"/> whether it turns with its heading.</summary>
    static abstract T Fixed(in WorldTransform t, bool turns);
}
