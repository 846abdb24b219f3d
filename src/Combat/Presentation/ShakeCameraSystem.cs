using Combat.Core;
using Combat.Presentation.Components;
using Combat.Presentation.Views;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Presentation;

/// <summary>
/// Serves camera-shake requests once their delay has run down by the world clock's last frame step, which goes on
/// counting while the battle is paused. Every rendered frame, on the main thread.
/// </summary>
[InGroup(typeof(PresentationSystemGroup)), After(typeof(RenderSystemGroup)), Before(typeof(WorldStreamingSystem))]
public sealed class ShakeCameraSystem : SystemBase
{
    private readonly List<Entity> _served = new();
    private EntityQuery _requests = null!;
    private bool _reportedNoCamera;

    // A bullet carries its ShakeData as the pattern of the shakes its hits request, never as a request itself.
    protected override void OnCreate() => _requests = Query().ReadWrite<ShakeData>().None<BulletData>().Build();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaSeconds;
        _served.Clear();
        foreach (var chunk in _requests.Chunks)
        {
            var shakes = chunk.ReadWrite<ShakeData>();
            var entities = chunk.Entities;
            for (int i = 0; i < shakes.Length; i++)
            {
                ref var shake = ref shakes[i];
                shake.delay -= dt;
                if (shake.delay > 0f)
                    continue;
                Serve(shake);
                _served.Add(entities[i]);
            }
        }
        foreach (var entity in _served)
            Manager.DestroyEntity(entity);
    }

    // Without a camera rig the request cannot be shown; it is dropped rather than failing every frame.
    private void Serve(in ShakeData shake)
    {
        if (CameraShake.Instance is { IsDestroyed: false } camera)
            camera.Shake(0f, shake.amp, shake.times, shake.freq, shake.attenuation);
        else if (!_reportedNoCamera)
        {
            _reportedNoCamera = true;
            Log.Warn("A camera shake was requested but the scene has no CameraShake; shakes are skipped.");
        }
        if (shake.vibrate == 1f)
            CombatEffectSystem.PlayerHitVibrate();
    }
}
