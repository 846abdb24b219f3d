using Framework.Logging;

namespace Framework.Tests.Logging;

public sealed class UrlRedactionTests
{
    [Theory]
    [InlineData("https://cdn.example/a/b.bundle?token=abc#frag", "https://cdn.example/a/b.bundle")]
    [InlineData("https://user:pw@cdn.example:8443/x", "https://cdn.example:8443/x")]
    [InlineData("http://user@host?q=1", "http://host")]
    [InlineData("failed: https://h/x?sig=1. retry later", "failed: https://h/x. retry later")]
    [InlineData("two https://a/x?k=1 and (ftp://u:p@b/y)", "two https://a/x and (ftp://b/y)")]
    [InlineData("Assets/Res/Code/Hotfix/Game.dll.bytes", "Assets/Res/Code/Hotfix/Game.dll.bytes")] // an address is no URL
    [InlineData("", "")]
    public void Urls_keep_scheme_host_port_and_path_only(string text, string expected) =>
        Assert.Equal(expected, UrlRedaction.Redact(text));
}
