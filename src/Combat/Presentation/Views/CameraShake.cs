using System.Numerics;
using Engine.Scene;
using Framework.Logging;

namespace Combat.Presentation.Views;

/// <summary>
/// Shakes the camera rig on the battle plane: each cycle moves <see cref="close2D"/> from rest straight out to the
/// amplitude and back, every cycle <see cref="attenuation"/> times the one before. It runs on the engine's frame time,
/// so the battle's pause does not stop it. Main thread only.
/// </summary>
public sealed class CameraShake : ViewBehaviour
{
    public static CameraShake? Instance;
    private static bool _reportedBadShake;

    public ViewObject? close2D;
    public Vector2 amplitude;
    public float attenuation;
    public uint times;
    public float delay;

    /// <summary>Seconds of one half cycle.</summary>
    public float duration;
    public bool isEnd = true;
    public float elapse;
    public bool isForward;

    /// <summary>
    /// Starts a shake from rest, replacing a running one. A shake without cycles or with a cycle of no length would
    /// shake forever or flicker, so it stops the rig at rest instead.
    /// </summary>
    public void Shake(float delay, Vector2 amplitude, uint times, float frequency, float attenuation)
    {
        this.amplitude = amplitude;
        this.times = times;
        this.attenuation = attenuation;
        this.delay = delay;
        duration = frequency * 0.5f;
        MoveTo(Vector2.Zero);
        isForward = true;
        elapse = 0f;
        isEnd = false;
        if (times == 0 || !(duration > 0f) || !float.IsFinite(duration))
        {
            isEnd = true;
            if (!_reportedBadShake)
            {
                _reportedBadShake = true;
                Log.Warn($"A camera shake of {times} cycles of {frequency} s cannot be shown; such shakes are skipped.");
            }
        }
    }

    public void Stop()
    {
        if (isEnd)
            return;
        isEnd = true;
        MoveTo(Vector2.Zero);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
            Instance = null;
    }

    protected override void OnUpdate(float deltaSeconds)
    {
        if (isEnd)
            return;
        elapse += deltaSeconds;
        if (elapse < delay)
            return;
        float t = (elapse - delay) / duration;
        if (t >= 1f)
        {
            t = 1f;
            elapse -= duration;
        }
        if (isForward)
        {
            if (t == 1f)
                isForward = false;
            MoveTo(t * amplitude);
            return;
        }
        MoveTo((1f - t) * amplitude);
        if (t != 1f)
            return;
        isForward = true;
        times--;
        if (times == 0)
            isEnd = true;
        else if (attenuation != 1f)
            amplitude *= attenuation;
    }

    private void MoveTo(Vector2 offset)
    {
        if (close2D == null || close2D.IsDestroyed)
            return;
        close2D.LocalPosition = new Vector3(offset.X, close2D.LocalPosition.Y, offset.Y);
    }
}
