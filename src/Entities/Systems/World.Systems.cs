using System.Reflection;
using System.Runtime.CompilerServices;

namespace Entities;

public sealed partial class World
{
    private readonly List<SystemBase> _systems = new();
    private readonly Dictionary<Type, SystemBase> _systemByType = new();

    // The same systems by the process-wide number of their type, so that a lookup by type parameter, made by every
    // system that records into a command buffer, reads an array instead of hashing a type.
    private SystemBase?[] _systemByNumber = [];

    /// <summary>Every system in creation order.</summary>
    public IReadOnlyList<SystemBase> Systems => _systems;

    public T? GetExistingSystem<T>() where T : SystemBase
    {
        int number = SystemNumber<T>.Value;
        var byNumber = _systemByNumber;
        // Only a system of exactly type T is kept under its number.
        return (uint)number < (uint)byNumber.Length ? Unsafe.As<T?>(byNumber[number]) : null;
    }

    public SystemBase? GetExistingSystem(Type type) => _systemByType.GetValueOrDefault(type);

    public T GetOrCreateSystem<T>() where T : SystemBase => (T)GetOrCreateSystem(typeof(T));

    /// <summary>The world's system of a type, made (and its OnCreate run) when there is none.</summary>
    public SystemBase GetOrCreateSystem(Type type)
    {
        if (_systemByType.TryGetValue(type, out var existing))
            return existing;
        if (!typeof(SystemBase).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete system type.", nameof(type));
        var system = (SystemBase)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type)));
        _systemByType.Add(type, system);
        int number = SystemNumber.Of(type);
        if (number >= _systemByNumber.Length)
            Array.Resize(ref _systemByNumber, Math.Max(number + 1, _systemByNumber.Length * 2));
        _systemByNumber[number] = system;
        _systems.Add(system);
        system.Create(this);
        return system;
    }

    /// <summary>Every system reached from the three phases, in the order a frame updates them.</summary>
    public List<SystemBase> SystemsInUpdateOrder()
    {
        var order = new List<SystemBase>();
        foreach (var root in RootGroups())
        {
            order.Add(root);
            root.CollectUpdateOrder(order);
        }
        return order;
    }

    /// <summary>The resolved order of the three phases, one system per line.</summary>
    public string DescribeUpdateOrder()
    {
        var text = new System.Text.StringBuilder();
        foreach (var root in RootGroups())
            text.Append(root.DescribeOrder());
        return text.ToString();
    }

    private IEnumerable<ComponentSystemGroup> RootGroups()
    {
        if (GetExistingSystem<InitializationSystemGroup>() is { } init)
            yield return init;
        if (GetExistingSystem<SimulationSystemGroup>() is { } sim)
            yield return sim;
        if (GetExistingSystem<PresentationSystemGroup>() is { } pres)
            yield return pres;
    }

    private void DestroyAllSystems()
    {
        for (int i = _systems.Count - 1; i >= 0; i--)
            _systems[i].Destroy();
        _systems.Clear();
        _systemByType.Clear();
        Array.Clear(_systemByNumber);
    }
}

/// <summary>Numbers system types from 0 in the order they are first looked up, process-wide.</summary>
internal static class SystemNumber
{
    private static int _count;

    public static int Next() => Interlocked.Increment(ref _count) - 1;

    /// <summary>The number of a system type known only at run time.</summary>
    public static int Of(Type type) =>
        (int)typeof(SystemNumber<>).MakeGenericType(type).GetField(nameof(SystemNumber<SystemBase>.Value))!.GetValue(null)!;
}

internal static class SystemNumber<T> where T : SystemBase
{
    public static readonly int Value = SystemNumber.Next();
}

/// <summary>
/// Creates the three phases and every concrete system of the framework and of the given assemblies (those marked
/// <see cref="NoAutoCreateAttribute"/> excepted), puts each into its declared group and sorts every group.
/// </summary>
public static class DefaultBootstrap
{
    public static void Initialize(World world, params Assembly[] assemblies) => Initialize(world, assemblies, null);

    public static void Initialize(World world, IEnumerable<Assembly> assemblies, Func<Type, bool>? include)
    {
        var init = world.GetOrCreateSystem<InitializationSystemGroup>();
        var sim = world.GetOrCreateSystem<SimulationSystemGroup>();
        var pres = world.GetOrCreateSystem<PresentationSystemGroup>();
        var types = new List<Type>();
        var scanned = new HashSet<Assembly> { typeof(World).Assembly };
        foreach (var assembly in assemblies)
            scanned.Add(assembly);
        foreach (var assembly in scanned)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsAbstract || !typeof(SystemBase).IsAssignableFrom(type) || type.ContainsGenericParameters)
                    continue;
                if (type.GetCustomAttribute<NoAutoCreateAttribute>() != null || include != null && !include(type))
                    continue;
                types.Add(type);
            }
        }
        types.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var type in types)
            AddToGroup(world, world.GetOrCreateSystem(type));
        init.SortSystems();
        sim.SortSystems();
        pres.SortSystems();
    }

    /// <summary>Puts a system into the group it declares (the simulation group when it declares none).</summary>
    public static void AddToGroup(World world, SystemBase system)
    {
        var groupType = system.GetType().GetCustomAttribute<InGroupAttribute>()?.Group ?? typeof(SimulationSystemGroup);
        var group = world.GetOrCreateSystem(groupType) as ComponentSystemGroup
            ?? throw new InvalidOperationException($"{system.GetType().Name} names {groupType.Name} as its group, which is not a system group.");
        group.AddSystemToUpdateList(system);
        // A group made on demand joins its own declared group.
        if (group is not InitializationSystemGroup and not SimulationSystemGroup and not PresentationSystemGroup
            && !IsMemberAnywhere(world, group))
            AddToGroup(world, group);
    }

    private static bool IsMemberAnywhere(World world, SystemBase system)
    {
        foreach (var candidate in world.Systems)
        {
            if (candidate is ComponentSystemGroup g && g.Members.Contains(system))
                return true;
        }
        return false;
    }
}
