namespace Entities;

/// <summary>Puts a system into a group (the simulation group when absent), optionally in its first or last bucket.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class InGroupAttribute(Type group) : Attribute
{
    public Type Group { get; } = group;
    public bool OrderFirst { get; set; }
    public bool OrderLast { get; set; }
}

/// <summary>The system updates before the named member of the same group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class BeforeAttribute(Type system) : Attribute
{
    public Type System { get; } = system;
}

/// <summary>The system updates after the named member of the same group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class AfterAttribute(Type system) : Attribute
{
    public Type System { get; } = system;
}

/// <summary>The system updates even when none of its queries matches an entity.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class AlwaysUpdateAttribute : Attribute { }

/// <summary>The default bootstrap leaves the system out; it is made only on request.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class NoAutoCreateAttribute : Attribute { }

/// <summary>A group's source of yes-or-no answers: the group updates its members once per yes, until the first no.</summary>
public interface IRateManager
{
    bool ShouldGroupUpdate(ComponentSystemGroup group);

    float Timestep { get; set; }
}
