using System.Globalization;
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Core;
using Engine.DebugDrawing;
using Entities;

namespace Desktop;

/// <summary>
/// Lists the hero's buffs below the corner panel, one line each: the id, the stacks and the seconds until the next
/// stack falls. Allocates nothing per frame.
/// </summary>
internal sealed class BuffOverlay
{
    public const float TextSizePixels = 15f;
    public const float LineHeightPixels = 19f;
    public static readonly Vector2 Origin = new(14f, 84f);

    // Lines past this many are left out, so a hero covered in buffs does not fill the screen.
    public const int MaxLines = 12;

    private readonly char[] _line = new char[48];

    public void Draw(CombatContext context, DebugDrawList list)
    {
        var world = context.World;
        if (world is not { IsCreated: true })
            return;
        var em = world.Manager;
        if (!em.Exists(context.playerEntity) || !em.TryGetBuffer(context.playerEntity, out DynamicBuffer<BuffChild> children, readOnly: true))
            return;
        int lines = 0;
        foreach (var child in children)
        {
            if (lines == MaxLines)
                break;
            if (!em.TryGetComponent(child.Value, out BuffData data) || data.StackCount == 0)
                continue;
            if (Format(_line, data, out int written))
                list.Text(Origin + new Vector2(0f, lines * LineHeightPixels), _line.AsSpan(0, written), DebugColors.White, TextSizePixels);
            lines++;
        }
    }

    /// <summary>"Buff 4001 x3 2.4 s"; a buff resting at its minimum, or without time, shows no seconds.</summary>
    public static bool Format(Span<char> line, in BuffData data, out int written)
    {
        bool timed = data.Duration > 0f && !(data.MinStackCount != 0 && data.StackCount == data.MinStackCount);
        float left = Math.Max(0f, data.RemainingTime);
        return timed
            ? line.TryWrite(CultureInfo.InvariantCulture, $"Buff {data.Id} x{data.StackCount} {left:F1} s", out written)
            : line.TryWrite(CultureInfo.InvariantCulture, $"Buff {data.Id} x{data.StackCount}", out written);
    }
}
