using Entities;

namespace Combat.Core;

/// <summary>Looks up the gated groups and the simulation's begin and end command-buffer systems of a world.</summary>
public static class EcbSystems
{
    /// <summary>The combat tick group.</summary>
    public static VariableRateSimulationSystemGroup GetCombatSystemGroup(World world) =>
        world.GetExistingSystem<VariableRateSimulationSystemGroup>() ?? throw Missing(world, nameof(VariableRateSimulationSystemGroup));

    /// <summary>The simulation group, gated once per rendered frame.</summary>
    public static SimulationSystemGroup GetCombatHighFpsSystemGroup(World world) =>
        world.GetExistingSystem<SimulationSystemGroup>() ?? throw Missing(world, nameof(SimulationSystemGroup));

    public static BeginSimulationCommandBufferSystem GetCombatBegin(World world) =>
        world.GetExistingSystem<BeginSimulationCommandBufferSystem>() ?? throw Missing(world, nameof(BeginSimulationCommandBufferSystem));

    public static EndSimulationCommandBufferSystem GetCombatEnd(World world) =>
        world.GetExistingSystem<EndSimulationCommandBufferSystem>() ?? throw Missing(world, nameof(EndSimulationCommandBufferSystem));

    private static InvalidOperationException Missing(World world, string name) =>
        new($"{world} has no {name}; create the world through CombatContext.CreateWorld.");
}
