/*
 * Exercises the object tree: lookup by path, inherited activity, destruction of a subtree and
 * cloning of a bare hierarchy. Each test builds its own chain of Hero, Body, Gun and Muzzle
 * through one helper and reaches the nodes by slash-separated names.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class ViewObjectTests
{
    [Fact]
    public void Find_follows_a_path_of_child_names_and_answers_none_for_a_missing_step()
    {
        var root = Tree();

        Assert.Equal("Muzzle", root.Find("Body/Gun/Muzzle")!.Name);
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("Body/Sword"));
        // Gun is a grandchild of the root; a step matches direct children only, so the bare name
        // finds nothing.
        Assert.Null(root.Find("Gun"));
    }

    [Fact]
    public void Activity_is_inherited_and_a_parent_cannot_move_under_its_own_descendant()
    {
        var root = Tree();
        var gun = root.Find("Body/Gun")!;

        root.Find("Body")!.SetActive(false);

        // Only Body's own flag was cleared, so Gun keeps its flag and is inactive merely through
        // its ancestor.
        Assert.True(gun.ActiveSelf);
        Assert.False(gun.ActiveInHierarchy);
        Assert.Throws<ArgumentException>(() => root.SetParent(gun));
    }

    [Fact]
    public void Destroying_an_object_destroys_its_subtree_and_components_and_detaches_it()
    {
        var root = Tree();
        var body = root.Find("Body")!;
        var muzzle = root.Find("Body/Gun/Muzzle")!;
        var probe = muzzle.AddComponent<Probe>();

        body.Destroy();

        // The last flag is set by the probe's own OnDestroy, which shows that the hook ran and not
        // just that the state changed.
        Assert.True(muzzle.IsDestroyed && probe.IsDestroyed && probe.Destroyed);
        Assert.Null(body.Parent);
        Assert.Null(root.Find("Body"));
        Assert.False(EngineObject.IsAlive(body));
        Assert.False(EngineObject.IsAlive(null));
        Assert.True(EngineObject.IsAlive(root));
    }

    [Fact]
    public void A_hierarchy_clone_copies_names_and_active_flags_without_parent_or_components()
    {
        var root = Tree();
        root.Find("Body/Gun")!.AddComponent<Probe>();
        // Clearing one flag and giving the root a parent make the checks below meaningful: a clone
        // that ignored flags or kept the parent would fail them.
        root.Find("Body/Gun/Muzzle")!.SetActive(false);
        var parent = new ViewObject("parent");
        root.SetParent(parent);

        var copy = root.CloneHierarchy();

        Assert.Null(copy.Parent);
        Assert.False(copy.Find("Body/Gun/Muzzle")!.ActiveSelf);
        Assert.Null(copy.Find("Body/Gun")!.GetComponent<Probe>());
        Assert.NotSame(root.Find("Body"), copy.Find("Body"));
    }

    private static ViewObject Tree()
    {
        var root = new ViewObject("Hero");
        var body = new ViewObject("Body");
        body.SetParent(root);
        var gun = new ViewObject("Gun");
        gun.SetParent(body);
        new ViewObject("Muzzle").SetParent(gun);
        return root;
    }

    private sealed class Probe : ViewComponent
    {
        public bool Destroyed { get; private set; }

        protected override void OnDestroy() => Destroyed = true;
    }
}
