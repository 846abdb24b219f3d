using System.Reflection;
using Shell.Contracts;

namespace Shell.Cheat;

/// <summary>
/// Finds the developer commands once per run: every public static function marked with
/// <see cref="CheatTipAttribute"/> in the game's main module, types and functions in their metadata order.
/// </summary>
public static class CheatActionLoader
{
    private static List<CheatAction>? _actions;

    /// <summary>The assembly name of the game's main module.</summary>
    public static string MainModuleName { get; set; } = "SampleGame";

    /// <summary>The command list, found on first use and kept; throws when no loaded module has the main module's name.</summary>
    public static IReadOnlyList<CheatAction> LoadActions()
    {
        if (_actions != null)
            return _actions;
        var module = Array.Find(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == MainModuleName)
            ?? throw new InvalidOperationException($"No loaded module is named {MainModuleName}; the developer commands are looked up there.");
        _actions = FromAssembly(module);
        return _actions;
    }

    /// <summary>The marked commands of one assembly, in metadata order.</summary>
    public static List<CheatAction> FromAssembly(Assembly module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var actions = new List<CheatAction>();
        var types = module.GetTypes();
        Array.Sort(types, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (var type in types)
        {
            var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
            Array.Sort(methods, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var method in methods)
            {
                if (method.GetCustomAttribute<CheatTipAttribute>() is { } tip)
                    actions.Add(Make(method, tip));
            }
        }
        return actions;
    }

    internal static void Forget() => _actions = null;

    private static CheatAction Make(MethodInfo method, CheatTipAttribute tip)
    {
        var parameters = method.GetParameters();
        var action = new CheatAction(
            tip.Name ?? method.Name,
            Array.ConvertAll(parameters, p => p.ParameterType),
            Array.ConvertAll(parameters, p => p.Name ?? ""),
            Array.ConvertAll(parameters, p => p.HasDefaultValue ? p.DefaultValue : CheatAction.NoDefault),
            values => Invoke(method, values));
        for (int i = 0; i < parameters.Length; i++)
            action.SelectItemAttributes[i] = parameters[i].GetCustomAttribute<SelectItemAttribute>();
        return action;
    }

    private static void Invoke(MethodInfo method, object?[] values)
    {
        try
        {
            method.Invoke(null, values);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
    }
}
