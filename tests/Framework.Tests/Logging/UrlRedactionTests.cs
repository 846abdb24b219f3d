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
    [InlineData("Assets/Res//Code/Game.dll.bytes", "Assets/Res//Code/Game.dll.bytes")] // nor is a doubled slash
    [InlineData("https://user:pa/ss@cdn.example/x", "https://cdn.example/x")] // unencoded '/' in the password
    [InlineData("https://user:pa?ss@cdn.example/x?token=1", "https://cdn.example/x")]
    [InlineData("https://user:pa#ss@cdn.example:8443/x", "https://cdn.example:8443/x")]
    [InlineData("https://cdn.example:8443/users/@me?k=1", "https://cdn.example:8443/users/@me")] // digits after a host are a port
    [InlineData("https://user:1234/5@cdn.example/x", "https://cdn.example/x")] // digits after a user name are a password
    [InlineData("https://user:pa/ss@", "https://")]
    [InlineData("fetch //user:secret@cdn.example/x?sig=1 now", "fetch //cdn.example/x now")]
    [InlineData("src=\"//user:secret@cdn.example/x\"", "src=\"//cdn.example/x\"")]
    [InlineData("https://cdn.example/app;jsessionid=A1B2/x.bundle?y=2", "https://cdn.example/app/x.bundle")]
    [InlineData("https://cdn.example/app/x.bundle;jsessionid=A1B2", "https://cdn.example/app/x.bundle")]
    [InlineData("https://proxy.example/r/https://user:secret@cdn.example/x?token=abc", "https://proxy.example/r/https://cdn.example/x")]
    [InlineData("https://proxy.example/r/https%3A%2F%2Fuser%3Asecret%40cdn.example%2Fx%3Ftoken%3Dabc",
        "https://proxy.example/r/https%3A%2F%2Fcdn.example%2Fx")]
    [InlineData("https://proxy.example/r/https%253A%252F%252Fuser%253Asecret%2540cdn.example%252Fx", // encoded twice
        "https://proxy.example/r/https%253A%252F%252Fcdn.example%252Fx")]
    [InlineData("https://cdn.example/a%20b/x.bundle", "https://cdn.example/a%20b/x.bundle")] // other escapes stay as they are
    [InlineData("", "")]
    public void Urls_keep_scheme_host_port_and_path_only(string text, string expected) =>
        Assert.Equal(expected, UrlRedaction.Redact(text));
}
