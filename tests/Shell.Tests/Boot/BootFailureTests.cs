/*
 * Checks how a failed boot is reported, both in the log and on the loading view. The first test
 * drives a whole boot through the harness with code that carries no signature, then compares the
 * logged entry, the exception kept by the boot object and the prompt on the view. The theory skips
 * the boot and hands ready-made exceptions to Init.BootFailureLine, which has to turn each into
 * one printable line. Remote builds the download failures among them, with a URL whose query must
 * not reach that line.
 */
using System.Security;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Network;
using Shell.Localization;
using Shell.Tests.Support;

namespace Shell.Tests.Boot;

public sealed class BootFailureTests : IDisposable
{
    private readonly CodeLoadingHarness _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void A_failed_boot_is_one_entry_of_the_log_whose_first_line_names_what_failed_and_the_view_shows_the_prompt()
    {
        // The null key leaves the packed code unsigned, which is why the log line is later
        // expected to name the signature's address.
        _shell.PackSigned(null, "", ("EntryNoPatch", null), ("GameFixture", null));
        _shell.Lists("EntryNoPatch", "GameFixture");
        // Entries logged during setup would otherwise be searched along with those of the boot.
        _shell.Fixture.EngineEntries.Clear();

        var error = _shell.Failure(_shell.Boot.DoInit());

        var failure = Assert.Single(_shell.Fixture.EngineEntries, e => e.Message.Contains(error.Message, StringComparison.Ordinal));
        Assert.Equal(EngineLogEntryKind.Error, failure.Kind);
        Assert.DoesNotContain(_shell.Fixture.EngineEntries, e => e.Kind == EngineLogEntryKind.Exception);
        string[] lines = failure.Message.Split('\n');
        // The entry is a summary line followed by the raw error, so the error's message must not
        // contain a line feed itself.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("The boot failed: ", lines[0]);
        Assert.Contains(Init.AssemblyManifestSignatureAddress, lines[0]);
        Assert.Equal("init error: " + error.Message, lines[1]);
        Assert.Same(error, failure.Exception);
        Assert.Same(error, _shell.Boot.BootFailure);
        Assert.Equal("", _shell.View.Message);
        Assert.Equal(LanguageTexts.Text(13), _shell.RetryText);
    }

    public static TheoryData<Exception, string, string> Failures => new()
    {
        {
            new InvalidOperationException("检查资源更新失败: https://cdn.example/LinuxPlayer. Could not download", Remote(404)),
            "Could not download https://cdn.example/LinuxPlayer/catalog_main.hash: HTTP/1.1 404 Not Found",
            "Serve this build's content at that address"
        },
        {
            new InvalidDataException("The bundle code.bundle at /game/bundles/code.bundle is not a readable zip file: Central Directory corrupt.",
                new InvalidDataException("Central Directory corrupt.", new IOException("Invalid argument"))),
            "code.bundle at /game/bundles/code.bundle is not a readable zip file", "build the program again"
        },
        { Remote(0), "Could not download https://cdn.example/LinuxPlayer/catalog_main.hash", "Check the network and the content server" },
        {
            new InvalidDataException("The bundle news.bundle from https://cdn.example/LinuxPlayer/news.bundle does not match its catalog's hash; it was not kept."),
            "news.bundle does not match its catalog's hash", "Serve this build's content again"
        },
        { new RefusedAddressException("Refused to fetch http://cdn.example/a.bundle: content is fetched over https"), "http://cdn.example/a.bundle", "Give https addresses" },
        { new SecurityException("The code's signed manifest has version 4, older than version 5"), "version 4", "not older than the code this install ran" },
        { new InvalidOperationException("start failed\u001b[2J\nsecond line"), "start failed\\u001b[2J\\nsecond line", "Tap the loading window to restart" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_line_names_the_file_or_address_without_secrets_and_says_what_to_do(Exception error, string names, string advice)
    {
        string line = Init.BootFailureLine(error);

        Assert.StartsWith("The boot failed: ", line);
        Assert.Contains(names, line);
        Assert.Contains(advice, line);
        // Bites on the rows built by Remote, whose request URL ends in a token query.
        Assert.DoesNotContain("token", line);
        Assert.DoesNotContain(line, c => char.IsControl(c));
    }

    private static RemoteProviderException Remote(long code)
    {
        // The query is in the request result's URL but not in the message, so a line built from
        // the URL has to cut it off.
        const string url = "https://cdn.example/LinuxPlayer/catalog_main.hash?token=secret";
        // Code 0 gives a request that got no HTTP answer; any other code gives the 404 text.
        string error = code == 0 ? "Request timeout" : "HTTP/1.1 404 Not Found";
        return new RemoteProviderException("Could not download https://cdn.example/LinuxPlayer/catalog_main.hash: " + error, new WebRequestResult(error, code, url));
    }
}
