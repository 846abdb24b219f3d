/*
 * Checks the text, amount and font of a hit number, and that requests are used up. The formatting
 * and rounding tests call static functions of HitVisualEffectSystem with no world. The other two
 * build a CombatTestWorld: one asks the system inside it for the content of a request, the other
 * steps a frame over request entities.
 */
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.DamageTexts;
using Combat.Tests.Support;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class DamageNumberRequestTests
{
    /// <summary>
    /// Digits past the tenth are cut, not rounded: 12345 gives 12.3K and 999999 gives 999.9K, not
    /// 1000K. An exact multiple has no decimal, and 10000 is where thousands begin.
    /// </summary>
    [Theory]
    [InlineData(950L, "950")]
    [InlineData(0L, "0")]
    [InlineData(9999L, "9999")]
    [InlineData(10000L, "10K")]
    [InlineData(12000L, "12K")]
    [InlineData(12345L, "12.3K")]
    [InlineData(12001L, "12.0K")] // a remainder below a tenth still shows its ".0"
    [InlineData(999999L, "999.9K")]
    [InlineData(1000000L, "1M")]
    [InlineData(2500000L, "2.5M")]
    [InlineData(2147483647L, "2147.4M")]
    public void Numbers_are_written_in_digits_thousands_or_millions(long value, string expected)
    {
        var text = new DamageTextContent();
        HitVisualEffectSystem.WriteNumber(value, ref text);
        Assert.Equal(expected, text.ToString());
    }

    /// <summary>
    /// The sign is dropped and a half goes to the even neighbour, so -7.5 gives 8 but 6.5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(-7.5f, 8)] // healing shows its amount
    [InlineData(6.5f, 6)]
    [InlineData(0.4f, 0)]
    [InlineData(3e9f, int.MaxValue)] // past the 32-bit range the number stops at its largest value
    public void Amounts_round_halves_to_even_and_stay_in_range(float damage, int expected) =>
        Assert.Equal(expected, HitVisualEffectSystem.RoundedAmount(damage));

    /// <summary>
    /// A kill wins over a critical and gives "D" in font 5 whatever the type; a critical alone
    /// gives font 7, and otherwise the type itself is the font.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2, "12.3K", 2)]
    [InlineData(false, true, 2, "12.3K", 7)]
    [InlineData(true, true, 2, "D", 5)]
    [InlineData(true, false, 9, "D", 5)]
    public void Requests_choose_the_kill_mark_or_the_critical_font(bool kill, bool critical, short type, string text, int font)
    {
        using var test = new CombatTestWorld();
        var system = test.World.GetExistingSystem<HitVisualEffectSystem>()!;
        var request = new DamageText { damage = 12345f, type = type, isCritical = critical, isKill = kill };

        var content = system.TextOf(request, out int fontType);

        Assert.Equal(text, content.ToString());
        Assert.Equal(font, fontType);
    }

    [Fact]
    public void Every_request_of_the_frame_is_consumed_also_without_a_position()
    {
        using var test = new CombatTestWorld();
        var placed = test.Manager.CreateEntity(typeof(LocalTranslation), typeof(DamageText));
        // With no position there is nowhere to show this number, yet its request must not linger
        // into later frames.
        var bare = test.Manager.CreateEntity(typeof(DamageText));

        test.Driver.Step(1f / 60);

        Assert.False(test.Manager.Exists(placed));
        Assert.False(test.Manager.Exists(bare));
    }
}
