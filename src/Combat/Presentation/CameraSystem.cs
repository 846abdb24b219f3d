using System.Numerics;
using Combat.Core;
using Combat.Motion;
using Engine;
using Engine.Rendering;
using Entities;
using Framework.Logging;

namespace Combat.Presentation;

/// <summary>
/// Eases the camera's size toward its target and keeps the pivot on the player, shifted so the view stays inside the
/// map area widened by the map's camera margins.
/// </summary>
[InGroup(typeof(PresentationSystemGroup)), After(typeof(BeginPresentationCommandBufferSystem)), Before(typeof(RenderSystemGroup)), AlwaysUpdate]
public sealed class CameraSystem : SystemBase
{
    private const float NarrowestAspect = 0.5625f;
    private bool _reportedNoMap;

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context?.MainCamera is not { IsDestroyed: false } camera)
            return;
        float aspect = (float)Screen.Width / Screen.Height;
        float speed = context.GameData?.Type == GameMode.RotateKnife
            ? context.GlobalConfig.cameraSizeChangeSpeedRotateKnife
            : context.GlobalConfig.cameraSizeChangeSpeed;
        float target = TargetSize(context.GlobalConfig.cameraSize, context.CameraSizeDelta, context.CameraSizeOffset, aspect);
        float size = EasedSize(camera.OrthographicSize, target, speed, Time.DeltaSeconds);
        // A size the outside has not set yet cannot be shown.
        if (size > 0f && float.IsFinite(size))
            camera.OrthographicSize = size;
        if (context.LockCameraPos || !EngineObject.IsAlive(context.cameraPivot))
            return;

        var area = context.MapArea;
        var map = context.resLoader.GetMapController();
        if (map != null)
            area.Extent(map.extents);
        else if (!_reportedNoMap)
        {
            _reportedNoMap = true;
            Log.Warn("The resource loader gives no map controller; the camera keeps to the map area without margins.");
        }
        var shift = Shift(area, context.playerPos, new Vector2(aspect * camera.OrthographicSize, camera.OrthographicSize));
        context.cameraPivot!.Position = new Vector3(context.playerPos.X + shift.X, 0f, context.playerPos.Y + shift.Y);
    }

    /// <summary>The configured size plus the two adjustments, widened on screens narrower than 9:16.</summary>
    public static float TargetSize(float cameraSize, float sizeDelta, float sizeOffset, float aspect)
    {
        float extra = aspect < NarrowestAspect ? MathF.Abs(aspect - NarrowestAspect) * 20f : 0f;
        return sizeOffset + (sizeDelta + (cameraSize + extra));
    }

    /// <summary>
    /// One step of the exponential approach; the step is at most the whole gap, so a long frame or a high speed lands on
    /// the target instead of overshooting it.
    /// </summary>
    public static float EasedSize(float size, float target, float speed, float dt)
    {
        if (MathF.Abs(target - size) <= 0.01f)
            return size;
        return size + (target - size) * MathF.Min(speed * dt, 1f);
    }

    /// <summary>How far the view centred on the player moves to lie inside the area; the minimum side's test comes last and wins.</summary>
    public static Vector2 Shift(in MapAreaLimit area, Vector2 playerPos, Vector2 halfExtents)
    {
        var viewMin = playerPos - halfExtents;
        var viewMax = playerPos + halfExtents;
        var min = viewMin;
        var max = viewMax;
        area.IntersectMinMax(ref min, ref max);
        float dx = 0f, dy = 0f;
        switch (area.Type)
        {
            case 2:
                if (viewMax.Y > max.Y) dy = max.Y - viewMax.Y;
                if (viewMin.Y < min.Y) dy = min.Y - viewMin.Y;
                break;
            case 4:
                if (viewMax.X > max.X) dx = max.X - viewMax.X;
                if (viewMin.X < min.X) dx = min.X - viewMin.X;
                break;
            case 3:
            case 5:
                if (viewMax.X > max.X) dx = max.X - viewMax.X;
                if (viewMax.Y > max.Y) dy = max.Y - viewMax.Y;
                if (viewMin.X < min.X) dx = min.X - viewMin.X;
                if (viewMin.Y < min.Y) dy = min.Y - viewMin.Y;
                break;
        }
        return new Vector2(dx, dy);
    }
}
