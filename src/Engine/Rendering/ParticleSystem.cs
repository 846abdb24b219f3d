using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Emits short-lived particles on the arena plane around its object: a burst when a cycle starts and a steady rate
/// while it lasts. Particles live in the object's space, so they follow it and scale with it. Directions come from
/// the engine's seeded random source. A system that does not loop stops playing once its cycle is over and its last
/// particle has died. Its <see cref="ParticleSystemRenderer"/> on the same object says how particles look. Stepping
/// allocates nothing; main thread only.
/// </summary>
public sealed class ParticleSystem : ViewBehaviour
{
    private static readonly List<ParticleSystem> Live = new();
    private static readonly List<ParticleSystem> Scratch = new();

    private Particle[] _particles = [];
    private int _count;
    private float _emitted;

    public ParticleSystem() => Live.Add(this);

    /// <summary>Systems not yet destroyed; main thread only.</summary>
    public static IReadOnlyList<ParticleSystem> All => Live;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float StartLifetime { get; set; } = 0.5f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; }
    public Vector4 StartColor { get; set; } = Vector4.One;
    public Vector4 EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>Particles when a cycle starts.</summary>
    public int BurstCount { get; set; } = 8;
    /// <summary>Particles per second while a cycle lasts.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Particles start this far from the object, in a random direction.</summary>
    public float ShapeRadius { get; set; }
    public int MaxParticles { get; set; } = 32;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Starts a cycle, or goes on after a pause; with children, the systems below it too.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static system => system.PlaySelf());
    }

    /// <summary>Holds particles and clock where they are until the next <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static system => system.IsPaused = system.IsPlaying || system.IsPaused);

    /// <summary>Stops emitting and clears every particle.</summary>
    public void Stop(bool withChildren = true) => ForEach(withChildren, static system => system.StopSelf());

    /// <summary>
    /// Advances by <paramref name="seconds"/> at once, from a fresh start when <paramref name="restart"/>; the system is
    /// left paused there, as a following <see cref="Play"/> expects.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        var systems = Collect(withChildren);
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (restart)
                system.Restart();
            system.IsPlaying = true;
            system.IsPaused = false;
            system.Advance(seconds);
            system.IsPaused = system.IsPlaying;
        }
        systems.Clear();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            PlaySelf();
    }

    protected override void OnDisable() => StopSelf();

    protected override void OnUpdate(float deltaSeconds) => Advance(deltaSeconds);

    protected internal override ViewComponent? CopyFor(ViewObject target) => new ParticleSystem
    {
        Duration = Duration, Loop = Loop, PlayOnAwake = PlayOnAwake, StartLifetime = StartLifetime, StartSpeed = StartSpeed,
        StartSize = StartSize, EndSize = EndSize, StartColor = StartColor, EndColor = EndColor, BurstCount = BurstCount,
        EmissionRate = EmissionRate, ShapeRadius = ShapeRadius, MaxParticles = MaxParticles,
        // Its own buffer from the start, so a copy made ahead of need plays for the first time without allocating.
        _particles = new Particle[Math.Max(0, MaxParticles)],
    };

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Live.Remove(this);
    }

    private void PlaySelf()
    {
        if (IsPlaying && IsPaused)
        {
            IsPaused = false;
            return;
        }
        if (IsPlaying)
            return;
        Restart();
        IsPlaying = true;
    }

    private void StopSelf()
    {
        IsPlaying = false;
        IsPaused = false;
        _count = 0;
    }

    private void Restart()
    {
        if (_particles.Length < MaxParticles)
            _particles = new Particle[Math.Max(0, MaxParticles)];
        _count = 0;
        Time = 0f;
        _emitted = 0f;
        Emit(BurstCount);
    }

    private void Advance(float seconds)
    {
        if (!IsPlaying || IsPaused || !(seconds > 0f))
            return;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var particle = ref _particles[i];
            particle.Age += seconds;
            if (particle.Age >= particle.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            particle.Position += particle.Velocity * seconds;
        }
        float before = Time;
        Time += seconds;
        if (Time < Duration || Loop)
        {
            _emitted += EmissionRate * seconds;
            int due = (int)_emitted;
            _emitted -= due;
            Emit(due);
        }
        if (Time >= Duration && Duration > 0f)
        {
            if (Loop)
            {
                Time %= Duration;
                if (before < Duration)
                    Emit(BurstCount);
            }
            else if (_count == 0)
            {
                IsPlaying = false;
            }
        }
    }

    private void Emit(int count)
    {
        for (int n = 0; n < count && _count < _particles.Length; n++)
        {
            float angle = EngineRandom.Range(0f, MathF.Tau);
            var direction = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            _particles[_count++] = new Particle
            {
                Position = direction * ShapeRadius,
                Velocity = direction * StartSpeed * EngineRandom.Range(0.5f, 1f),
                Lifetime = StartLifetime,
            };
        }
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        var systems = Collect(withChildren);
        for (int i = 0; i < systems.Count; i++)
            action(systems[i]);
        systems.Clear();
    }

    private List<ParticleSystem> Collect(bool withChildren)
    {
        Scratch.Clear();
        if (withChildren)
            Owner.GetComponentsInChildren(includeInactive: false, Scratch);
        if (!Scratch.Contains(this))
            Scratch.Insert(0, this);
        return Scratch;
    }

    /// <summary>One particle, in its system's object space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;

        /// <summary>0 when born, 1 when it dies.</summary>
        public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
    }
}
