/*
 * Checks that WeaponAndSkin makes its loader from a class name only after DllRunner has loaded the
 * assembly of that class. RecordingWeaponLoader is the class named: it keeps the node it was built
 * with and the group ids of each call, for the test to read back.
 */
using Combat.Presentation.Views;
using Combat.Tests.Support;
using Engine.Scene;
using Framework.Assemblies;

namespace Combat.Tests.Presentation;

public sealed class RecordingWeaponLoader(ViewObject node) : ILoadCombatWeaponAndChangeSkin
{
    public ViewObject Node { get; } = node;
    public List<int[]> Groups { get; } = new();

    public void LoadWeapon(ViewObject character, int[] groupId, int[] initialSkinName) => Groups.Add(groupId);
}

[Collection(ProcessWideState.Name)]
public sealed class WeaponLoaderTests
{
    [Fact]
    public async Task The_loader_class_is_made_only_once_the_assembly_runner_has_registered_it()
    {
        var view = new ViewObject("Hero");
        var weapons = view.AddComponent<WeaponAndSkin>();
        weapons.className = typeof(RecordingWeaponLoader).FullName!;
        weapons.Character = view;
        weapons.GroupId = [3];

        // Loaded in the process but never registered: not a loader.
        weapons.LoadWeapon();
        Assert.Null(weapons._loadCombatWeaponAndChangeSkin);

        await DllRunner.Instance.LoadAssembly(typeof(RecordingWeaponLoader).Assembly.GetName().Name!);
        weapons.LoadWeapon();
        weapons.LoadWeapon();

        var loader = Assert.IsType<RecordingWeaponLoader>(weapons._loadCombatWeaponAndChangeSkin);
        Assert.Same(view, loader.Node);
        // Two groups on one instance show that the second call reused the loader; a fresh one
        // would hold a single group.
        Assert.Equal(2, loader.Groups.Count);
        view.Destroy();
    }
}
