using System.Text.Json;
using Engine.Content;

namespace Engine.Tests.Content.Bundles;

public sealed class CatalogCheckTests
{
    private const string Hash = "0000000000000000000000000000000000000000000000000000000000000000";

    [Theory]
    [InlineData("tables.bundle", 1234, null)]
    [InlineData("Lang_EN-2.bundle", 1, null)]
    [InlineData("news.bundle?v=2", 10, "plain file name")]
    [InlineData("news.bundle#top", 10, "plain file name")]
    [InlineData("news%2Ebundle", 10, "plain file name")]
    [InlineData("news\u001b[2J.bundle", 10, "plain file name")]
    [InlineData("..", 10, "plain file name")]
    [InlineData("news bundle", 10, "plain file name")]
    [InlineData("tables.bundle", 0, "size 0")]
    [InlineData("tables.bundle", -1, "size -1")]
    [InlineData("tables.bundle", (1L << 30) + 1, "size 1073741825")]
    public void A_bundle_is_a_plain_name_of_letters_digits_dashes_and_dots_with_a_size_of_1_byte_to_the_limit(string name, long size, string? refusal)
    {
        byte[] catalog = JsonSerializer.SerializeToUtf8Bytes(new
        {
            format = 1,
            bundles = new[] { new { name, hash = Hash, size, local = false } },
            assets = Array.Empty<object>(),
        });

        var error = Record.Exception(() => CatalogDocument.Read(catalog, "remote"));

        if (refusal == null)
        {
            Assert.Null(error);
            return;
        }
        Assert.IsType<InvalidDataException>(error);
        Assert.Contains(refusal, error.Message);
        Assert.DoesNotContain(error.Message, c => char.IsControl(c));
    }

    [Fact]
    public void A_reader_may_allow_larger_bundles()
    {
        byte[] catalog = JsonSerializer.SerializeToUtf8Bytes(new
        {
            format = 1,
            bundles = new[] { new { name = "big.bundle", hash = Hash, size = 5L << 30, local = false } },
            assets = Array.Empty<object>(),
        });

        Assert.Single(CatalogDocument.Read(catalog, "remote", maxBundleBytes: 8L << 30).Bundles);
    }
}
