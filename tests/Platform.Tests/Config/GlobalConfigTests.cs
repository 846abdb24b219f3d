/*
 * Covers how GlobalConfig is loaded, overridden and turned into addresses and platform names. Load
 * looks first for an enciphered shipped resource, which it reads at once and whose errors it
 * throws to the caller. Without one it reads the streaming file over later frames, reporting
 * failure as false through the callback and in the log. A successful load sets the static
 * Production, which later loads reuse; a failed one leaves it null.
 */
using System.Text;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Storage;
using Platform.Config;
using Platform.Tests.Support;

namespace Platform.Tests.Config;

public sealed class GlobalConfigTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    [Fact]
    public void A_second_load_confirms_the_first_and_reads_nothing()
    {
        var first = _platform.LoadConfig("""{"channel": 5, "remoteCatalogUrl": "http://cdn"}""");
        // With its file gone, a second load can succeed only from the instance in memory. No frame
        // is stepped either, so the callback must have run by the time Load returns.
        File.Delete(Path.Combine(Engine.Content.ShippedResources.Root, "globalConfig.txt"));

        bool? again = null;
        GlobalConfig.Load(ok => again = ok);

        Assert.True(again);
        Assert.Same(first, GlobalConfig.Production);
        Assert.Equal(5, first.channel);
    }

    /// <summary>
    /// Booleans ignore case, while flavour names must match it. .NET enum parsing accepts numbers
    /// outside the enumeration and comma-separated names, so both need a check beyond the parse
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("channel", "x", "channel", "0")]
    [InlineData("channel", "2001", "channel", "2001")]
    [InlineData("disableShushu", "TRUE", "disableShushu", "True")]
    [InlineData("disableShushu", "yes", "disableShushu", "False")]
    [InlineData("minigameType", "Wechat", "minigameType", "Wechat")]
    [InlineData("minigameType", "wechat", "minigameType", "None")]
    [InlineData("minigameType", "3", "minigameType", "H5")]
    // A number outside the enumeration names no flavour, as an unknown name does not.
    [InlineData("minigameType", "7", "minigameType", "None")]
    [InlineData("minigameType", "Wechat,ByteDance", "minigameType", "None")]
    [InlineData("language", "en", "language", "en")]
    public void Channel_properties_override_their_fields_and_unparsable_values_fall_back(string key, string value, string field, string expected)
    {
        // The starting values differ from the fallbacks 0, False and None, so the cases with
        // unparsable text show that the field is reset and does not keep its old value.
        var config = new GlobalConfig { channel = 9, disableShushu = true, minigameType = MinigameType.H5 };

        config.OverrideFromDict(new Dictionary<string, string> { [key] = value });

        Assert.Equal(expected, Convert.ToString(typeof(GlobalConfig).GetField(field)!.GetValue(config)));
    }

    [Fact]
    public void Keys_outside_the_list_are_ignored()
    {
        // Both keys name existing fields, so only the list of permitted keys keeps them from being
        // overridden.
        var config = new GlobalConfig { remoteCatalogUrl = "http://cdn", enableGM = true };

        config.OverrideFromDict(new Dictionary<string, string> { ["remoteCatalogUrl"] = "http://evil", ["enableGM"] = "false" });

        Assert.Equal("http://cdn", config.remoteCatalogUrl);
        Assert.True(config.enableGM);
    }

    [Theory]
    [InlineData(null, null, "", "/Android")]
    [InlineData(null, null, "http://cdn", "http://cdn/Android")]
    [InlineData(null, "http://once", "http://cdn", "http://once/Android")]
    [InlineData("http://stored", "http://once", "http://cdn", "http://stored/Android")]
    // An empty stored override counts as none.
    [InlineData("", "http://once", "http://cdn", "http://once/Android")]
    public void The_catalog_address_takes_the_stored_then_the_one_shot_then_the_configured_address(
        string? stored, string? once, string configured, string expected)
    {
        // The platform name is the last part of the address, so it is fixed before the address is
        // read.
        Application.Platform = RuntimePlatform.Android;
        _platform.LoadConfig($$"""{"remoteCatalogUrl": "{{configured}}"}""");
        // Null stands for a preference that was never written, so the setter is skipped. The empty
        // text is written, and must still give way to the one-shot address.
        if (stored != null)
            GlobalConfig.RemoteCatalogUrlOverride = stored;
        GlobalConfig.RemoteCatalogUrlOverrideOnce = once;

        Assert.Equal(expected, GlobalConfig.RemoteCatalogUrl);
    }

    [Fact]
    public void The_stored_override_lives_in_the_preferences_file()
    {
        GlobalConfig.RemoteCatalogUrlOverride = "http://stored";
        // The path is assigned anew between the write and the read, so the value has to survive
        // that assignment to be read back.
        Preferences.FilePath = Preferences.FilePath;

        Assert.Equal("http://stored", GlobalConfig.RemoteCatalogUrlOverride);
    }

    [Theory]
    [InlineData(MinigameType.Wechat)]
    [InlineData(MinigameType.ByteDance)]
    [InlineData(MinigameType.H5)]
    public void Mini_games_never_download_bundles(MinigameType type)
    {
        // The two other settings are false, as they would be for a build that downloads, so the
        // flavour alone has to prevent it. The default configuration below gives the opposite
        // answer.
        var config = new GlobalConfig { minigameType = type, useLocalCatalog = false, microClient = false };

        Assert.False(config.NeedDownloadBundles);
        Assert.True(new GlobalConfig().NeedDownloadBundles);
    }

    /// <summary>
    /// The mini-game type changes the name only in the WebGLPlayer rows: the iPhone row ignores
    /// Wechat, and None falls back to the player's own name.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, MinigameType.Wechat, "iOS")]
    [InlineData(RuntimePlatform.WebGLPlayer, MinigameType.Wechat, "WebGL")]
    [InlineData(RuntimePlatform.WebGLPlayer, MinigameType.ByteDance, "WebGLByteDance")]
    [InlineData(RuntimePlatform.WebGLPlayer, MinigameType.H5, "H5")]
    [InlineData(RuntimePlatform.WebGLPlayer, MinigameType.None, "WebGLPlayer")]
    [InlineData(RuntimePlatform.LinuxPlayer, MinigameType.None, "LinuxPlayer")]
    public void Platform_names_follow_the_player_and_the_mini_game(RuntimePlatform platform, MinigameType type, string expected) =>
        Assert.Equal(expected, GlobalConfig.GetPlatformName(new GlobalConfig { minigameType = type }, platform));

    [Fact]
    public void A_short_key_phrase_is_zero_padded_and_a_long_vector_phrase_is_cut()
    {
        // Despite the method's name, the filler goes after the data: 20 bytes are followed by 12
        // zeros to make 32. The 19 bytes of the vector phrase are cut to the first 16, and an
        // empty input gives filler only.
        byte[] key = GlobalConfig.ByteArrayLeftPad(Encoding.UTF8.GetBytes("abcdefghijklmnopqrst"), 0, 32);
        byte[] vector = GlobalConfig.ByteArrayLeftPad(Encoding.UTF8.GetBytes("ABCDEFGHIJKLMNOPQRS"), 0, 16);

        Assert.Equal(Encoding.UTF8.GetBytes("abcdefghijklmnopqrst").Concat(new byte[12]), key);
        Assert.Equal(Encoding.UTF8.GetBytes("ABCDEFGHIJKLMNOP"), vector);
        Assert.Equal([7, 7, 7], GlobalConfig.ByteArrayLeftPad([], 7, 3));
        // AES needs exactly these lengths, 32 bytes for a 256-bit key and 16 for the vector,
        // whatever the length of the phrases.
        Assert.Equal(32, GlobalConfig.KeyBytes.Length);
        Assert.Equal(16, GlobalConfig.VectorBytes.Length);
    }

    [Fact]
    public void A_resource_that_does_not_decipher_throws_to_the_caller_and_loads_nothing()
    {
        Directory.CreateDirectory(Engine.Content.ShippedResources.Root);
        // Sixteen bytes are one whole AES block, so the length is valid and the failure comes from
        // the content. It may surface as a padding error or as broken JSON, which is why any
        // exception is accepted.
        File.WriteAllBytes(Path.Combine(Engine.Content.ShippedResources.Root, "globalConfig.txt"), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        bool called = false;

        Assert.ThrowsAny<Exception>(() => GlobalConfig.Load(_ => called = true));

        Assert.False(called);
        Assert.Null(GlobalConfig.Production);
    }

    [Fact]
    public void A_missing_streaming_file_fails_the_load_in_a_later_frame()
    {
        bool? loaded = null;
        GlobalConfig.Load(ok => loaded = ok);
        // Load has returned without an answer. The failure has to come from a stepped frame, so a
        // caller must not expect the result straight after the call.
        Assert.Null(loaded);

        _platform.StepUntil(() => loaded != null);

        Assert.False(loaded);
        Assert.Null(GlobalConfig.Production);
    }

    /// <summary>
    /// Both texts are enciphered correctly, so deciphering works and the failure lies in reading
    /// them. The second is well-formed JSON whose number names no flavour; here that fails the
    /// load, whereas a channel property with the same number falls back to None.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"minigameType": 7}""")]
    public void A_streaming_file_that_will_not_parse_fails_the_load_with_an_error(string text)
    {
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, "globalConfig.txt"), PlatformFixture.Encipher(text));
        bool? loaded = null;

        GlobalConfig.Load(ok => loaded = ok);
        _platform.StepUntil(() => loaded != null);

        Assert.False(loaded);
        Assert.Null(GlobalConfig.Production);
        Assert.Contains(_platform.Lines(EngineLogEntryKind.Error), l => l.StartsWith("globalConfig.txt could not be deciphered or read as JSON"));
    }

    /// <summary>
    /// The message gives the path of the key, including the array index as in $.servers[0].port. A
    /// key that differs from a known one only in case is answered with the right spelling; port
    /// resembles none, so the advice is general.
    /// </summary>
    [Theory]
    [InlineData("""{"remoteCatalogURL": "http://cdn"}""", "'remoteCatalogURL' at $.remoteCatalogURL; give 'remoteCatalogUrl'")]
    [InlineData("""{"buglySettings": {"appID": "x"}}""", "'appID' at $.buglySettings.appID; give 'appId'")]
    [InlineData("""{"servers": [{"name": "a", "port": 1}]}""", "'port' at $.servers[0].port; give only the configuration's own keys")]
    public void An_unknown_key_is_refused_and_named_with_the_key_it_may_stand_for(string json, string named)
    {
        Directory.CreateDirectory(Engine.Content.ShippedResources.Root);
        File.WriteAllBytes(Path.Combine(Engine.Content.ShippedResources.Root, "globalConfig.txt"), PlatformFixture.Encipher(json));
        bool called = false;

        // The text comes from the shipped resource, so the exception reaches the caller directly
        // and the callback is never used.
        var error = Assert.Throws<System.Text.Json.JsonException>(() => GlobalConfig.Load(_ => called = true));

        Assert.Contains("The global configuration has the unknown key " + named, error.Message);
        Assert.False(called);
        Assert.Null(GlobalConfig.Production);
    }

    /// <summary>
    /// Property names are matched by case, so remotecatalogurl is an unknown key and not a second
    /// remoteCatalogUrl. An exact repeat is refused too, where a lenient reader would keep the last
    /// value.
    /// </summary>
    [Theory]
    [InlineData("""{"remoteCatalogUrl": "http://a", "remotecatalogurl": "http://b"}""", "remotecatalogurl")]
    [InlineData("""{"channel": 1, "channel": 2}""", "channel")]
    public void A_streaming_file_with_an_unknown_or_repeated_key_fails_the_load_naming_it(string json, string key)
    {
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, "globalConfig.txt"), PlatformFixture.Encipher(json));
        bool? loaded = null;

        GlobalConfig.Load(ok => loaded = ok);
        _platform.StepUntil(() => loaded != null);

        Assert.False(loaded);
        Assert.Null(GlobalConfig.Production);
        // A streaming failure has no caller left to throw to, so the key can be named only in the
        // log.
        Assert.Contains(_platform.Lines(EngineLogEntryKind.Error), l => l.StartsWith("globalConfig.txt could not be deciphered or read as JSON") && l.Contains($"'{key}'"));
    }

    [Fact]
    public void A_file_enciphered_with_other_phrases_fails_the_load()
    {
        // Aes.Create generates a random key and vector, so the file is properly enciphered but not
        // with the phrases that GlobalConfig uses.
        using var other = System.Security.Cryptography.Aes.Create();
        byte[] plain = Encoding.UTF8.GetBytes("""{"channel": 1}""");
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, "globalConfig.txt"), other.CreateEncryptor().TransformFinalBlock(plain, 0, plain.Length));
        bool? loaded = null;

        GlobalConfig.Load(ok => loaded = ok);
        _platform.StepUntil(() => loaded != null);

        Assert.False(loaded);
    }

    [Fact]
    public void A_load_during_a_streaming_read_joins_it_and_every_caller_sees_one_instance()
    {
        File.WriteAllBytes(Path.Combine(Application.StreamingAssetsPath, "globalConfig.txt"), PlatformFixture.Encipher("""{"channel": 3}"""));
        var seen = new List<GlobalConfig?>();

        // The second call comes before any frame is stepped, while the first read is still under
        // way. Both callbacks look at Production when they run, so a second read that replaced the
        // instance would show as two different objects.
        GlobalConfig.Load(_ => seen.Add(GlobalConfig.Production));
        GlobalConfig.Load(_ => seen.Add(GlobalConfig.Production));
        _platform.StepUntil(() => seen.Count == 2);
        // Five further frames would let a surplus callback arrive, so the count below is final.
        _platform.Step(5);

        Assert.Equal(2, seen.Count);
        Assert.NotNull(seen[0]);
        Assert.Same(seen[0], seen[1]);
        Assert.Same(seen[0], GlobalConfig.Production);
        Assert.Equal(3, seen[0]!.channel);
    }
}
