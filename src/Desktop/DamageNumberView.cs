/*
 * Shows pending damage requests as text in the world and removes them once their time is up. Each
 * call to Draw walks the entities that carry both a number and a position, notes the battle time
 * at which it first met each one, and writes the younger ones through Format and ColorOf. Older
 * ones are gathered and destroyed after the walk. The query and the noted times belong to one
 * world and start over when a different one is passed in.
 */
using System.Numerics;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Engine.DebugDrawing;
using Entities;

namespace Desktop;

/// <summary>
/// Stands in for the damage numbers while nothing draws them: each number request shows as text at its position for
/// <see cref="ShowSeconds"/> of battle time, then its entity is destroyed.
/// </summary>
internal sealed class DamageNumberView
{
    public const double ShowSeconds = 0.6;
    private const float SizePixels = 18f;
    private const string KillText = "KILL";

    private static readonly Vector4 DamageColor = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 CriticalColor = new(0.98f, 0.6f, 0.2f, 1f);
    private static readonly Vector4 HealColor = new(0.35f, 0.85f, 0.4f, 1f);

    private readonly Dictionary<Entity, double> _shownSince = [];
    private readonly List<Entity> _expired = [];
    private World? _world;
    private EntityQuery? _requests;

    public void Draw(World world, DebugDrawList list)
    {
        // Times noted on one world's clock mean nothing on another's, so the notes are dropped
        // together with the old query.
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _requests = world.Manager.Query().Read<DamageText>().Read<LocalTranslation>().Build();
            _shownSince.Clear();
        }
        double now = world.Time.ElapsedSeconds;
        _expired.Clear();
        // The longest number fits: 19 digits of a long, a plus and an exclamation mark make 21
        // characters.
        Span<char> text = stackalloc char[24];
        foreach (var chunk in _requests!.Chunks)
        {
            var numbers = chunk.Read<DamageText>();
            var positions = chunk.Read<LocalTranslation>();
            var entities = chunk.Entities;
            for (int i = 0; i < numbers.Length; i++)
            {
                // A number met for the first time has age zero, so it is drawn at least once.
                if (!_shownSince.TryGetValue(entities[i], out double since))
                    _shownSince[entities[i]] = since = now;
                if (now - since >= ShowSeconds)
                {
                    _expired.Add(entities[i]);
                    continue;
                }
                int length = Format(numbers[i], text);
                list.Text(positions[i].Value, text[..length], ColorOf(numbers[i]), SizePixels, DebugSpace.World);
            }
        }
        // Destroying entities changes the chunks, so it waits until the walk over them has ended.
        foreach (var entity in _expired)
        {
            _shownSince.Remove(entity);
            world.Manager.DestroyEntity(entity);
        }
    }

    /// <summary>The text of one request: the rounded amount, "+" before healing, "!" after a critical hit.</summary>
    public static int Format(in DamageText number, Span<char> text)
    {
        if (number.isKill)
        {
            KillText.CopyTo(text);
            return KillText.Length;
        }
        int length = 0;
        // Negative damage is healing: a critical -12.6 becomes "+13!". The sign is tested after
        // rounding, so -0.4 gives "0" with no plus.
        float amount = MathF.Round(number.damage);
        if (amount < 0f)
            text[length++] = '+';
        ((long)MathF.Abs(amount)).TryFormat(text[length..], out int digits);
        length += digits;
        if (number.isCritical)
            text[length++] = '!';
        return length;
    }

    private static Vector4 ColorOf(in DamageText number) =>
        number.damage < 0f ? HealColor : number.isCritical || number.isKill ? CriticalColor : DamageColor;
}
