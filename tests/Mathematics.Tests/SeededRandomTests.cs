/*
 * Pins the exact output of SeededRandom, so that a change to seeding, stepping or scaling shows up
 * as a changed number. The tests cover the xorshift states, seeding from an index through
 * WangHash, the floats and bounded integers derived from the states, and the handling of zero. A
 * draw returns the current state and then steps it, so the order of draws matters.
 */
namespace Mathematics.Tests;

public sealed class SeededRandomTests
{
    // Expected values computed outside C# from the xorshift 13/17/5 definition.
    [Theory]
    [InlineData(1u, 0x42021u, 0x4080601u, 0x9dcca8c5u, 0x1255994fu)]
    [InlineData(2u, 0x84042u, 0x8008c02u, 0x2998d882u, 0x6398b906u)]
    [InlineData(0x12345678u, 0x87985aa5u, 0x155b24a3u, 0x4820f4c4u, 0x81b3ac98u)]
    [InlineData(0xFFFFFFFFu, 0x3e01fu, 0xfc07fdffu, 0x74bb9843u, 0xf1cc88dau)]
    [InlineData(0u, 0xd12310cdu, 0xd467c350u, 0xadb77f96u, 0xaf64834u)] // zero seed acts as the substitute
    public void Seeded_generator_draws_the_state_before_each_step(uint seed, uint first, uint second, uint third, uint fourth)
    {
        var random = new SeededRandom(seed);

        // The constructor has already stepped the seed once. Seed 1 becomes 0x2001 after the shift
        // by 13, stays so after the shift by 17, and becomes 0x42021 after the shift by 5.
        Assert.Equal(first, random.state);
        Assert.Equal(new[] { first, second, third, fourth },
            new[] { random.NextState(), random.NextState(), random.NextState(), random.NextUInt() });
    }

    [Theory]
    [InlineData(0u, 0x506fc838u, 0x847b0d0cu, 0x5e8503c1u)]
    [InlineData(1u, 0x89d4c097u, 0x290326f4u, 0xf66d835au)]
    [InlineData(100u, 0xf56793d4u, 0xe4bf1b1au, 0xfc574674u)]
    [InlineData(0xFFFFFFC2u, 0xd90bc8a8u, 0xa3cd8c47u, 0x5ae9c9c5u)] // index + 62 wraps to 0
    public void Generator_from_index_is_seeded_with_the_hash_of_index_plus_62(uint index, uint first, uint second, uint third)
    {
        // Index 0 hashes 62 to 0xb9ff5ad, as the Wang hash test below also expects, and one
        // xorshift step turns that into the first state, 0x506fc838.
        var random = SeededRandom.CreateFromIndex(index);

        Assert.Equal(new[] { first, second, third }, new[] { random.NextState(), random.NextState(), random.NextState() });
    }

    [Theory]
    [InlineData(0u, 0xc0a9496au)]
    [InlineData(1u, 0x27922c9du)]
    [InlineData(62u, 0xb9ff5adu)]
    [InlineData(0xdeadbeefu, 0x572e7c2du)]
    public void Wang_hash_matches_known_answers(uint input, uint expected) =>
        Assert.Equal(expected, SeededRandom.WangHash(input));

    [Fact]
    public void Floats_and_bounded_integers_follow_the_drawn_states()
    {
        var floats = new SeededRandom(12345);
        Assert.Equal(new[] { 0x3f46e574u, 0x3eca5410u, 0x3f27e08eu },
            new[] { Bits(floats.NextFloat()), Bits(floats.NextFloat()), Bits(floats.NextFloat()) });

        // The same seed gives the same states as the floats above, scaled to the bound and cut:
        // about 0.777 × 10 gives 7, 0.395 × 1000 gives 395 and 0.656 × 7 gives 4.
        var below = new SeededRandom(12345);
        Assert.Equal(new[] { 7u, 395u, 4u }, new[] { below.NextUInt(10), below.NextUInt(1000), below.NextUInt(7) });

        var ranged = new SeededRandom(777);
        Assert.Equal(new[] { -5, 123, -723 }, new[] { ranged.NextInt(-5, 5), ranged.NextInt(100, 200), ranged.NextInt(-1000, -10) });

        // X comes from the first draw and Y from the second.
        var pair = new SeededRandom(777).NextFloat2();
        Assert.Equal(0x3d445440u, Bits(pair.X));
        Assert.Equal(0x3e7003e0u, Bits(pair.Y));
    }

    [Fact]
    public void Zero_state_is_replaced_by_the_substitute_before_it_is_read()
    {
        // A default value skips the constructor, so its state is zero. Xorshift maps zero to zero,
        // and without the substitute the generator would return zero forever.
        var fromDefault = default(SeededRandom);
        var fromSubstitute = new SeededRandom { state = SeededRandom.ZeroStateSubstitute };

        for (int i = 0; i < 4; i++)
            Assert.Equal(fromSubstitute.NextState(), fromDefault.NextState());
        Assert.Equal(SeededRandom.ZeroStateSubstitute, new SeededRandom { state = 0 }.NextState());
    }

    [Fact]
    public void Zero_seed_behaves_as_the_substitute_seed()
    {
        var zero = new SeededRandom(0);
        var substitute = new SeededRandom(SeededRandom.ZeroStateSubstitute);

        Assert.NotEqual(0u, zero.state);
        Assert.Equal(substitute.state, zero.state);
    }

    /// <summary>
    /// Comparing bit patterns demands the exact float, where a tolerance would hide a small change
    /// in the conversion.
    /// </summary>
    private static uint Bits(float value) => BitConverter.SingleToUInt32Bits(value);
}
