namespace Engine.Tests;

public sealed class EngineRandomTests : IDisposable
{
    public void Dispose() => EngineRandom.InitState(1u);

    [Fact]
    public void The_same_seed_repeats_the_same_draws_and_another_seed_does_not()
    {
        EngineRandom.InitState(42u);
        var first = Draw();
        EngineRandom.InitState(42u);
        var again = Draw();
        EngineRandom.InitState(43u);
        var other = Draw();

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Equal(43u, EngineRandom.Seed);
    }

    [Fact]
    public void Draws_stay_inside_their_ranges_and_an_empty_integer_range_gives_its_start()
    {
        EngineRandom.InitState(7u);
        for (int i = 0; i < 1000; i++)
        {
            int whole = EngineRandom.Range(1, 10000);
            float fraction = EngineRandom.Range(-2f, 3f);
            Assert.InRange(whole, 1, 9999);
            Assert.InRange(fraction, -2f, 3f);
            Assert.True(fraction < 3f);
        }
        Assert.Equal(5, EngineRandom.Range(5, 5));
        Assert.Equal(5, EngineRandom.Range(5, -3));
    }

    private static (float, int, float) Draw() => (EngineRandom.Value, EngineRandom.Range(0, 1000), EngineRandom.Range(1f, 4f));
}
