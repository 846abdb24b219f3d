using Engine.Network;

namespace Engine.Tests.Network;

public sealed class RemoteAddressTests
{
    [Theory]
    [InlineData("https://cdn.example/bundles", true, true)]
    [InlineData("http://127.0.0.1:8080/bundles", true, true)]
    [InlineData("http://[::1]:8080/bundles", true, true)]
    [InlineData("http://localhost/bundles", true, true)]
    [InlineData("https://user:secret@cdn.example/bundles", true, false)]
    [InlineData("http://cdn.example/bundles", false, false)]
    [InlineData("http://127.0.0.1.example/bundles", false, false)]
    [InlineData("ftp://127.0.0.1/bundles", false, false)]
    [InlineData("file:///tmp/bundles", false, false)]
    [InlineData("/LinuxPlayer", false, false)]
    [InlineData("", false, false)]
    public void Https_anywhere_and_http_of_this_machine_are_allowed_and_a_base_carries_no_user_information(string url, bool allowed, bool allowedBase)
    {
        Assert.Equal(allowed, RemoteAddress.IsAllowed(url));
        Assert.Equal(allowedBase, RemoteAddress.IsAllowedBase(url));
    }

    [Fact]
    public void A_refused_address_is_named_without_its_credentials_or_query()
    {
        var error = Assert.Throws<RefusedAddressException>(() => RemoteAddress.EnsureAllowed("http://user:pw@cdn.example/a.bundle?token=1"));

        Assert.Contains("http://cdn.example/a.bundle", error.Message);
        Assert.DoesNotContain("pw", error.Message);
        Assert.DoesNotContain("token", error.Message);
    }
}
