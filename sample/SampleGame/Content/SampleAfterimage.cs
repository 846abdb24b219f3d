/*
 * Trails a view with copies kept in a queue, oldest first. Start finds or adds the component on a
 * view and sets its four settings; OnUpdate then ages, fades and destroys copies before deciding
 * whether to make another. Stop empties the queue but leaves the component in place with a count
 * of 0, so a later Start reuses it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Content;

/// <summary>
/// Leaves fading copies of its view behind: one every interval, each fading out over its duration, at most the given
/// number alive at once.
/// </summary>
public sealed class SampleAfterimage : ViewBehaviour
{
    private readonly Queue<(ViewObject Copy, float Age)> _copies = new();
    /// <summary>
    /// Keeps growing while the trail is full or stopped, so once an interval has passed a copy
    /// appears in the first update with room.
    /// </summary>
    private float _sinceLast;

    public float Interval { get; set; } = 0.2f;
    public float Duration { get; set; } = 0.6f;
    public Vector4 Color { get; set; } = new(0f, 1f, 1f, 1f);
    public int Count { get; set; }

    /// <summary>Starts the trail on <paramref name="root"/>, or retunes the one it has.</summary>
    public static void Start(ViewObject root, float interval, Vector4 color, float duration, int count)
    {
        var trail = root.GetComponent<SampleAfterimage>() ?? root.AddComponent<SampleAfterimage>();
        trail.Interval = interval;
        trail.Color = color;
        trail.Duration = duration;
        trail.Count = count;
    }

    /// <summary>Stops the trail of <paramref name="root"/> and removes its copies.</summary>
    public static void Stop(ViewObject root)
    {
        if (root.GetComponent<SampleAfterimage>() is { } trail)
            trail.Clear();
    }

    protected override void OnUpdate(float deltaSeconds)
    {
        // Taken up front because survivors rejoin the same queue; one full turn visits each copy
        // once and keeps their order.
        int alive = _copies.Count;
        for (int i = 0; i < alive; i++)
        {
            var (copy, age) = _copies.Dequeue();
            age += deltaSeconds;
            // Ending at age >= Duration also keeps a zero duration from reaching the division
            // below.
            if (copy.IsDestroyed || age >= Duration)
            {
                copy.Destroy();
                continue;
            }
            // With a duration of 0.6 and Color.W at 1, a copy aged 0.3 gets alpha 0.5.
            Fade(copy, Color.W * (1f - age / Duration));
            _copies.Enqueue((copy, age));
        }
        _sinceLast += deltaSeconds;
        if (_sinceLast < Interval || Count <= 0 || _copies.Count >= Count)
            return;
        // Starts again from 0 instead of subtracting the interval, so a long frame makes one copy,
        // not several.
        _sinceLast = 0f;
        var made = Owner.Instantiate();
        made.Name = Owner.Name + " (Afterimage)";
        made.Position = Owner.Position;
        made.LocalRotation = Owner.Rotation;
        made.LocalScale = Owner.LocalScale;
        Fade(made, Color.W);
        _copies.Enqueue((made, 0f));
    }

    private void Fade(ViewObject copy, float alpha)
    {
        var tint = new Vector4(Color.X, Color.Y, Color.Z, alpha);
        if (copy.GetComponent<SkeletonAnimation>() is { } skeleton)
            skeleton.DrawColor = tint;
        if (copy.GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Color = tint;
    }

    private void Clear()
    {
        while (_copies.Count > 0)
            _copies.Dequeue().Copy.Destroy();
        Count = 0;
    }
}
