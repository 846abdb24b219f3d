namespace Shell.Contracts;

/// <summary>
/// Marks a public static function of the game as a developer command; the panel lists it under <see cref="Name"/>,
/// or under the function's own name when that is none. The game references this assembly, and the shell shares its
/// one copy with every load context, so the mark is the same type on both sides.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class CheatTipAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
