/*
 * Checks how a DamageText request becomes text and how long it stays on screen. The view has no
 * clock of its own: the test sets the world's time before each Draw, and Draw both adds the shapes
 * and destroys the requests whose time is up.
 */
using System.Numerics;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Engine.DebugDrawing;
using Entities;

namespace Desktop.Tests;

[Collection(ProcessWideState.Name)]
public sealed class DamageNumberViewTests
{
    [Theory]
    [InlineData(29.6f, false, false, "30")]
    [InlineData(1234.4f, true, false, "1234!")]
    [InlineData(-45f, false, false, "+45")]
    [InlineData(1f, false, true, "KILL")]
    [InlineData(3e38f, true, false, "9223372036854775807!")] // saturates instead of overflowing the text
    public void A_request_reads_as_its_rounded_amount_with_its_marks(float damage, bool critical, bool kill, string expected)
    {
        // The longest case needs 20 characters, the 19 digits of the largest long and the critical
        // mark, so 24 are enough. A kill replaces the number altogether, and a negative amount is
        // shown with a plus.
        Span<char> text = stackalloc char[24];
        int length = DamageNumberView.Format(new DamageText { damage = damage, isCritical = critical, isKill = kill }, text);
        Assert.Equal(expected, text[..length].ToString());
    }

    [Fact]
    public void Each_request_shows_at_its_position_until_its_time_is_up_and_is_then_removed()
    {
        Assert.Null(CombatContext.Instance);
        CombatContext.Init(new BuiltInResourceLoader());
        var context = CombatContext.Instance!;
        try
        {
            context.CreateWorld();
            var world = context.World!;
            var manager = world.Manager;
            var first = Request(manager, new Vector2(1f, 2f), 12f);
            var view = new DamageNumberView();
            var list = new DebugDrawList();
            world.SetTime(new TimeData(5.0, 0f));
            view.Draw(world, list);
            world.SetTime(new TimeData(5.5, 0f));
            var second = Request(manager, new Vector2(-3f, 0f), 7f);
            // Draw only appends, so without this the first frame's "12" would be counted again.
            list.Clear();
            view.Draw(world, list);
            Assert.Equal(["12", "7"], list.Shapes.ToArray().Select(s => list.TextOf(s).ToString()));
            Assert.All(list.Shapes.ToArray(), s => Assert.Equal(DebugSpace.World, s.Space));

            // The first request is now 1.0 past its first draw and the second 0.5. The first was
            // still shown at 0.5, so the display time lies above 0.5 and is at most 1.0.
            world.SetTime(new TimeData(6.0, 0f)); // past the first request's time, within the second's
            list.Clear();
            view.Draw(world, list);

            var shown = Assert.Single(list.Shapes.ToArray());
            Assert.Equal(new Vector2(-3f, 0f), shown.Position);
            // No system is run in this test, so it is Draw that removed the entity.
            Assert.False(manager.Exists(first));
            Assert.True(manager.Exists(second));
        }
        finally
        {
            context.Dispose();
        }
    }

    private static Entity Request(EntityManager manager, Vector2 at, float damage)
    {
        // The entity is created with both component types, so the values only need to be set
        // afterwards.
        var request = manager.CreateEntity(typeof(LocalTranslation), typeof(DamageText));
        manager.SetComponent(request, new LocalTranslation { Value = at });
        manager.SetComponent(request, new DamageText { damage = damage });
        return request;
    }
}
