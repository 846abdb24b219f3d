/*
 * Pins down the order in which a group updates its members and the refusal of cyclic constraints.
 * The small nested systems carry ordering attributes, the tests add them to a group by hand, and
 * SortSystems resolves the order that is then read from Members. The last test checks the whole
 * order that the bootstrap produces for the framework systems.
 */
namespace Entities.Tests;

public sealed class SystemOrderTests
{
    [NoAutoCreate] public sealed class OrderGroup : ComponentSystemGroup { }
    /// <summary>
    /// The names of Z and Last disagree with their buckets or lengths on purpose, so sorting by
    /// name alone could not give the expected result.
    /// </summary>
    [NoAutoCreate, InGroup(typeof(OrderGroup), OrderLast = true)] public sealed class Z : ProbeSystem { }
    [NoAutoCreate, InGroup(typeof(OrderGroup), OrderFirst = true)] public sealed class Last : ProbeSystem { }
    [NoAutoCreate, InGroup(typeof(OrderGroup))] public sealed class Bb : ProbeSystem { }
    [NoAutoCreate, InGroup(typeof(OrderGroup))] public sealed class Aa : ProbeSystem { }
    [NoAutoCreate, InGroup(typeof(OrderGroup))] public sealed class Long : ProbeSystem { }
    [NoAutoCreate, InGroup(typeof(OrderGroup)), Before(typeof(Aa))] public sealed class Later : ProbeSystem { }
    [NoAutoCreate, InGroup(typeof(OrderGroup)), After(typeof(Long))] public sealed class C : ProbeSystem { }

    [NoAutoCreate] public sealed class CycleGroup : ComponentSystemGroup { }
    /// <summary>
    /// Each of the two asks to run after the other, so no order can satisfy both.
    /// </summary>
    [NoAutoCreate, After(typeof(CycleTwo))] public sealed class CycleOne : ProbeSystem { }
    [NoAutoCreate, After(typeof(CycleOne))] public sealed class CycleTwo : ProbeSystem { }
    [NoAutoCreate] public sealed class Bystander : ProbeSystem { }

    private static string[] Order(ComponentSystemGroup group)
    {
        // Members is read directly, without an update, so the sort has to be requested first.
        group.SortSystems();
        var names = new string[group.Members.Count];
        for (int i = 0; i < names.Length; i++)
            names[i] = group.Members[i].GetType().Name;
        return names;
    }

    [Fact]
    public void Buckets_come_first_then_constraints_then_shorter_full_names_then_character_order()
    {
        using var world = new World("test");
        var group = world.GetOrCreateSystem<OrderGroup>();
        foreach (var t in new[] { typeof(Z), typeof(Last), typeof(Bb), typeof(Aa), typeof(Long), typeof(Later), typeof(C) })
            group.AddSystemToUpdateList(world.GetOrCreateSystem(t));
        // Last is in the first bucket despite its name; C, the shortest name, waits for Long; Aa waits for Later.
        Assert.Equal(["Last", "Bb", "Long", "C", "Later", "Aa", "Z"], Order(group));
    }

    [Fact]
    public void A_cycle_is_refused_with_an_error_naming_its_systems()
    {
        using var world = new World("test");
        var group = world.GetOrCreateSystem<CycleGroup>();
        // Bystander is in the group but outside the cycle, which lets the test check that the
        // message leaves out uninvolved systems.
        group.AddSystemToUpdateList(world.GetOrCreateSystem<Bystander>());
        group.AddSystemToUpdateList(world.GetOrCreateSystem<CycleOne>());
        group.AddSystemToUpdateList(world.GetOrCreateSystem<CycleTwo>());
        var error = Assert.Throws<InvalidOperationException>(group.SortSystems);
        Assert.Contains("CycleOne", error.Message);
        Assert.Contains("CycleTwo", error.Message);
        Assert.DoesNotContain("Bystander", error.Message);
    }

    [Fact]
    public void The_bootstrap_places_framework_systems_and_prints_the_resolved_order()
    {
        using var world = new World("test");
        DefaultBootstrap.Initialize(world);
        string order = world.DescribeUpdateOrder();
        // Trimming drops indentation and blank lines, so only the sequence is checked, not the
        // nesting.
        var lines = order.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The match is exact: adding, removing or moving a framework system in the bootstrap means
        // changing this list.
        Assert.Equal(
            ["InitializationSystemGroup", "WorldTimeUpdateSystem", "SimulationSystemGroup", "BeginSimulationCommandBufferSystem",
             "FixedStepSimulationSystemGroup", "VariableRateSimulationSystemGroup", "TransformSystemGroup", "LateSimulationSystemGroup",
             "EndSimulationCommandBufferSystem", "PresentationSystemGroup", "BeginPresentationCommandBufferSystem"],
            lines);
    }
}
