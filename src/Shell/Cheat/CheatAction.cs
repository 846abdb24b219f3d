using System.ComponentModel;
using System.Globalization;
using Shell.Contracts;

namespace Shell.Cheat;

/// <summary>One developer command: its display name, its parameters with their defaults, and the call that runs it.</summary>
public sealed class CheatAction
{
    /// <summary>The default of a parameter that has none.</summary>
    public static readonly object NoDefault = new();

    public CheatAction(string name, Type[] argTypes, string[] argsNames, object?[] defaultArgs, Action<object?[]> action)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ArgTypes = argTypes ?? throw new ArgumentNullException(nameof(argTypes));
        ArgsNames = argsNames ?? throw new ArgumentNullException(nameof(argsNames));
        DefaultArgs = defaultArgs ?? throw new ArgumentNullException(nameof(defaultArgs));
        Action = action ?? throw new ArgumentNullException(nameof(action));
        if (argsNames.Length != argTypes.Length || defaultArgs.Length != argTypes.Length)
            throw new ArgumentException($"The command {name} needs one name and one default per parameter type.", nameof(argsNames));
        SelectItemAttributes = new SelectItemAttribute?[argTypes.Length];
    }

    public string Name { get; }

    public Type[] ArgTypes { get; }

    public string[] ArgsNames { get; }

    /// <summary>Each parameter's default value, or <see cref="NoDefault"/>.</summary>
    public object?[] DefaultArgs { get; }

    /// <summary>Each parameter's first list mark, or none.</summary>
    public SelectItemAttribute?[] SelectItemAttributes { get; }

    public Action<object?[]> Action { get; }

    public bool HasDefault(int index) => !ReferenceEquals(DefaultArgs[index], NoDefault);

    /// <summary>
    /// Runs the command with argument texts converted to the parameter types; a text that does not convert, or a
    /// missing one, takes the parameter's default. Throws when such a parameter has no default, naming it.
    /// </summary>
    public void Perform(params string[] args)
    {
        var values = new object?[ArgTypes.Length];
        for (int i = 0; i < values.Length; i++)
        {
            string? text = args != null && i < args.Length ? args[i] : null;
            if (TryConvert(text, ArgTypes[i], out var value))
                values[i] = value;
            else if (HasDefault(i))
                values[i] = DefaultArgs[i];
            else
                throw new ArgumentException($"The command {Name} cannot read \"{text}\" as the {ArgTypes[i].Name} {ArgsNames[i]}, which has no default.");
        }
        Action(values);
    }

    private static bool TryConvert(string? text, Type type, out object? value)
    {
        value = null;
        if (text == null)
            return false;
        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        try
        {
            value = TypeDescriptor.GetConverter(type).ConvertFromInvariantString(text);
            return value != null;
        }
        catch (Exception e) when (e is FormatException or NotSupportedException or ArgumentException or OverflowException || e.InnerException is FormatException or OverflowException)
        {
            return false;
        }
    }

    public override string ToString() => Name + "(" + string.Join(", ", ArgTypes.Select(t => t.Name)) + ")";

    internal static string Placeholder(string name, Type type) => string.Create(CultureInfo.InvariantCulture, $"{name}({type.Name})");
}
