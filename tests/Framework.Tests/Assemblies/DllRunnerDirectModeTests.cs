using Framework.Assemblies;
using Framework.Assets;

namespace Framework.Tests.Assemblies;

public sealed class DllRunnerDirectModeTests
{
    [Theory]
    [InlineData(DllRunner.RuntimeMode.Direct)]
    [InlineData(DllRunner.RuntimeMode.Wasm)]
    public void A_folder_and_dll_bytes_address_and_the_bare_name_resolve_to_the_contained_assembly(DllRunner.RuntimeMode mode)
    {
        using var runner = new DllRunner();
        runner.Init(mode, new Scope("Application"));

        Assert.True(runner.LoadAssembly("Assets/Res/Code/Hotfix/Engine.dll.bytes").IsCompletedSuccessfully);
        Assert.True(runner.LoadAssembly("Engine").IsCompletedSuccessfully);
        Assert.True(runner.LoadAssembly("Framework.dll").IsCompletedSuccessfully);

        Assert.Same(typeof(Engine.Content.ContentPath), runner.GetAssemblyType("Engine.Content.ContentPath"));
        Assert.Same(typeof(Scope.CoroutineRunner), runner.GetAssemblyType("Framework.Assets.Scope+CoroutineRunner"));
        Assert.Null(runner.GetAssemblyType("Engine.Content.LoadedScenes"));
        Assert.Equal(false, runner.Invoke("Engine.Content.ContentPath", "IsInsideContentFolder", ["../x"]));
    }

    [Fact]
    public void An_assembly_the_application_does_not_contain_fails_listing_the_loaded_names()
    {
        using var runner = new DllRunner();

        var error = runner.LoadAssembly("Assets/Res/Code/Hotfix/Nowhere.dll.bytes").Exception!.InnerException!;

        Assert.StartsWith("找不到程序集: Nowhere，已加载的程序集：", error.Message);
        Assert.Contains(",Framework,", "," + error.Message.Split('：')[1] + ",");
        Assert.Equal("Can't find type: Nowhere.Entry", Assert.Throws<Exception>(() => runner.Invoke("Nowhere.Entry", "Main")).Message);
    }

    [Fact]
    public void A_mode_outside_the_three_is_refused_by_load_invoke_and_instantiate()
    {
        using var runner = new DllRunner();
        runner.Init((DllRunner.RuntimeMode)7, new Scope("Application"));

        Assert.IsType<ArgumentOutOfRangeException>(runner.LoadAssembly("Engine").Exception!.InnerException);
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.Invoke("Engine.Content.ContentPath", "Resolve"));
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.Instantiate(typeof(object)));
        Assert.Null(runner.GetAssemblyType("Engine.Content.ContentPath"));
    }
}
