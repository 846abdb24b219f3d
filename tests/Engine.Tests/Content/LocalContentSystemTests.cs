using Engine.Content;
using Engine.Scene;

namespace Engine.Tests.Content;

public sealed class LocalContentSystemTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("content-").FullName;

    public LocalContentSystemTests()
    {
        Write("code/Game.dll.bytes", "MZ bytes");
        Write("views/hero.view", "Body/Gun/Muzzle\nBody/Shadow\n\n");
        Write("scenes/arena.scene", "Ground\nSpawns/North\nSpawns/South\n");
        Write("scenes/lobby.scene", "Menu\n");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_folder_catalog_addresses_files_by_relative_path_and_answers_by_type()
    {
        var catalog = ContentCatalog.FromFolder(_root);

        Assert.Equal(typeof(TextAsset), Assert.Single(catalog.Locate("code/Game.dll.bytes", typeof(TextAsset))).ResourceType);
        Assert.Single(catalog.Locate("views/hero.view", typeof(ViewObject)));
        Assert.Single(catalog.Locate("views/hero.view", typeof(object)));
        Assert.Empty(catalog.Locate("views/hero.view", typeof(TextAsset)));
        Assert.Empty(catalog.Locate("missing", typeof(object)));
        Assert.Throws<ArgumentException>(() => catalog.Add("secret", typeof(TextAsset), "../../etc/passwd"));
    }

    [Fact]
    public void Loads_of_one_location_share_one_asset_destroyed_at_the_last_release()
    {
        var (content, catalog) = System();
        var location = catalog.Locate("code/Game.dll.bytes", typeof(TextAsset))[0];

        var first = Finished(content.LoadAsset<TextAsset>(location));
        var second = Finished(content.LoadAsset<TextAsset>(location));
        content.Release(first);
        Assert.False(first.IsDestroyed);
        content.Release(second);

        Assert.Same(first, second);
        Assert.Equal("MZ bytes", first.Text);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, Finished(content.LoadAsset<TextAsset>(location)));
    }

    [Fact]
    public void Instances_are_built_from_their_template_text_and_only_tracked_ones_are_released()
    {
        var (content, catalog) = System();
        var location = catalog.Locate("views/hero.view", typeof(ViewObject))[0];
        var parent = new ViewObject("Units");

        var tracked = Finished(content.Instantiate(location, parent, false, trackHandle: true));
        var untracked = Finished(content.Instantiate(location, null, false, trackHandle: false));

        Assert.Equal("hero", tracked.Name);
        Assert.Same(parent, tracked.Parent);
        Assert.NotNull(tracked.Find("Body/Gun/Muzzle"));
        Assert.Equal(2, tracked.Find("Body")!.Children.Count);
        Assert.True(content.ReleaseInstance(tracked));
        Assert.True(tracked.IsDestroyed);
        Assert.False(content.ReleaseInstance(untracked));
        Assert.False(untracked.IsDestroyed);
    }

    [Fact]
    public void A_single_load_closes_the_other_scenes_and_an_unload_closes_its_own()
    {
        var (content, catalog) = System();
        var arena = Finished(content.LoadScene(catalog.Locate("scenes/arena.scene", typeof(SceneInstance))[0], LoadSceneMode.Additive, true, 100));
        var lobby = Finished(content.LoadScene(catalog.Locate("scenes/lobby.scene", typeof(SceneInstance))[0], LoadSceneMode.Single, false, 100));

        Assert.False(arena.Scene.IsValid);
        Assert.True(lobby.Scene.IsValid);
        Assert.False(lobby.Scene.IsLoaded);
        lobby.ActivateAsync();
        Assert.True(lobby.Scene.IsLoaded);
        Assert.Equal(new[] { "Menu" }, lobby.Scene.RootObjects.Select(root => root.Name));

        var root = lobby.Scene.RootObjects[0];
        var unload = content.UnloadScene(lobby, UnloadSceneOptions.None, autoReleaseHandle: true);
        Assert.True(unload.Task.IsCompletedSuccessfully);
        Assert.False(unload.IsValid);
        Assert.True(root.IsDestroyed);
        Assert.True(content.UnloadScene(lobby, UnloadSceneOptions.None, autoReleaseHandle: true).Task.IsFaulted);
    }

    [Fact]
    public void A_scene_description_gives_one_root_per_first_name()
    {
        var (content, catalog) = System();

        var arena = Finished(content.LoadScene(catalog.Locate("scenes/arena.scene", typeof(SceneInstance))[0], LoadSceneMode.Single, true, 100));

        Assert.Equal(new[] { "Ground", "Spawns" }, arena.Scene.RootObjects.Select(root => root.Name));
        Assert.NotNull(arena.Scene.RootObjects[1].Find("South"));
    }

    [Fact]
    public void A_missing_file_fails_the_operation_instead_of_throwing()
    {
        var catalog = new ContentCatalog();
        var location = catalog.Add("gone", typeof(TextAsset), "gone.bytes");
        var content = new LocalContentSystem(_root, catalog);

        Assert.IsAssignableFrom<IOException>(content.LoadAsset<TextAsset>(location).Task.Exception!.InnerException);
    }

    // The local system reads on the calling thread, so every operation has finished when it is returned.
    private static T Finished<T>(ContentOperation<T> operation)
    {
        Assert.True(operation.IsDone);
        return operation.Task.GetAwaiter().GetResult();
    }

    private (LocalContentSystem Content, ContentCatalog Catalog) System()
    {
        var catalog = ContentCatalog.FromFolder(_root);
        return (new LocalContentSystem(_root, catalog), catalog);
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
