namespace Shell.Contracts;

/// <summary>Marks a command parameter whose value is picked from a list; the panel shows a drop-down for it.</summary>
[AttributeUsage(AttributeTargets.Parameter, AllowMultiple = true, Inherited = false)]
public sealed class SelectItemAttribute(params Type[] enumTypes) : Attribute
{
    public IReadOnlyList<Type> enumTypes { get; } = enumTypes;
}
