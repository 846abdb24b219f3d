/*
 * Checks the text of a buff line and which of the player's buffs the overlay lists. Format is
 * tested alone on a caller's buffer; Draw is tested on a real world, where it goes from the
 * context's playerEntity through its BuffChild buffer to each buff's BuffData.
 */
using Combat.Buffs.Components;
using Combat.Core;
using Engine.DebugDrawing;

namespace Desktop.Tests;

[Collection(ProcessWideState.Name)]
public sealed class BuffOverlayTests
{
    [Theory]
    [InlineData(3, 0, 4f, 2.44f, "Buff 4001 x3 2.4 s")]
    [InlineData(2, 0, 4f, -0.3f, "Buff 4001 x2 0.0 s")] // a time run out shows 0
    [InlineData(2, 2, 4f, 1f, "Buff 4001 x2")] // resting at its minimum: not timed
    [InlineData(1, 0, 0f, 0f, "Buff 4001 x1")]
    public void A_line_shows_the_id_the_stacks_and_the_time_to_the_next_fall(byte stacks, byte min, float duration, float remaining, string expected)
    {
        var data = new BuffData { Id = 4001, StackCount = stacks, MinStackCount = min, Duration = duration, RemainingTime = remaining };
        // Format writes into the caller's array and reports the length, so only the first written
        // characters are compared.
        var line = new char[48];

        Assert.True(BuffOverlay.Format(line, data, out int written));
        Assert.Equal(expected, new string(line, 0, written));
    }

    [Fact]
    public void The_players_living_buffs_are_listed_in_their_order_below_the_corner_panel()
    {
        Assert.Null(CombatContext.Instance);
        CombatContext.Init(new BuiltInResourceLoader());
        var context = CombatContext.Instance!;
        try
        {
            context.CreateWorld();
            var manager = context.World!.Manager;
            var hero = manager.CreateEntity();
            context.playerEntity = hero;
            manager.AddBuffer<BuffChild>(hero);
            // Buff 8 has no stacks left and must be skipped. Duration stays 0, so the lines carry
            // no time.
            foreach (var (id, stacks) in new[] { (7, (byte)2), (8, (byte)0), (9, (byte)1) })
            {
                var buff = manager.CreateEntity();
                manager.AddComponent(buff, new BuffData { Id = id, StackCount = stacks });
                manager.GetBuffer<BuffChild>(hero).Add(new BuffChild { Value = buff });
            }
            var list = new DebugDrawList();

            new BuffOverlay().Draw(context, list);

            var shapes = list.Shapes.ToArray();
            Assert.Equal(["Buff 7 x2", "Buff 9 x1"], shapes.Select(s => list.TextOf(s).ToString()));
            Assert.All(shapes, s => Assert.Equal(DebugSpace.Screen, s.Space));
            // Rows are counted by lines shown, not by buffer index: buff 9 is third in the buffer
            // but sits one line height below the origin, with no gap for buff 8.
            Assert.Equal(BuffOverlay.Origin.Y + BuffOverlay.LineHeightPixels, shapes[1].Position.Y);
        }
        finally
        {
            // Also runs after a failed assertion, so the context does not leak into the next test.
            context.Dispose();
        }
    }
}
