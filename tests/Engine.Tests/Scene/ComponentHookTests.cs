/*
 * Checks when a component's wake, enable and disable hooks run as its own object and the objects
 * above it are switched on and off. A private probe appends one word to a list per hook, so one
 * comparison covers both the order and the number of calls. In both tests the probe is attached
 * below an inactive object, so its list has to stay empty until activation.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class ComponentHookTests
{
    private sealed class Probe : ViewComponent
    {
        public readonly List<string> Calls = new();

        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void OnDisable() => Calls.Add("disable");
        /// <summary>
        /// The copy gets a list of its own, so calls recorded on it cannot be mistaken for calls on
        /// the template's probe.
        /// </summary>
        protected override ViewComponent? CopyFor(ViewObject target) => new Probe();
    }

    [Fact]
    public void A_component_wakes_once_when_its_object_first_becomes_active_in_the_hierarchy()
    {
        var root = new ViewObject("Root");
        var child = new ViewObject("Child");
        child.SetParent(root);
        root.SetActive(false);
        var probe = child.AddComponent<Probe>();
        Assert.Empty(probe.Calls);

        root.SetActive(true);
        child.SetActive(false);
        child.SetActive(true);

        Assert.Equal(["awake", "enable", "disable", "enable"], probe.Calls);
    }

    [Fact]
    public void An_instantiated_copy_wakes_its_components_once_it_is_placed_under_an_active_parent()
    {
        var template = new ViewObject("Template");
        template.SetActive(false);
        new ViewObject("Part").SetParent(template);
        template.Find("Part")!.AddComponent<Probe>();
        var parent = new ViewObject("Parent");

        // The copy takes over the template's inactive flag, so an active parent alone wakes
        // nothing.
        var inactive = template.Instantiate(parent);
        Assert.Empty(inactive.Find("Part")!.GetComponent<Probe>()!.Calls);
        inactive.SetActive(true);
        var copy = inactive.Find("Part")!.GetComponent<Probe>()!;

        Assert.Equal(["awake", "enable"], copy.Calls);
        Assert.Empty(template.Find("Part")!.GetComponent<Probe>()!.Calls);
    }
}
