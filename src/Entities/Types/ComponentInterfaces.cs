namespace Entities;

/// <summary>Marks an unmanaged struct as the element type of a per-entity dynamic buffer.</summary>
public interface IBufferElement { }

/// <summary>
/// Marks a struct as a shared component: entities with equal values share chunks, and a query may filter
/// chunks by value. Values are compared with <see cref="object.Equals(object)"/>.
/// </summary>
public interface ISharedComponent { }

/// <summary>
/// Marks a component (value, buffer element or object) as a clean-up component: destroying an entity that holds
/// one leaves a husk carrying only its clean-up components until the last of them is removed. Instantiation never
/// copies clean-up components.
/// </summary>
public interface ICleanupComponent { }

/// <summary>
/// Marks a tag or value component as enableable: each chunk keeps a bit per row for it, and every query treats an
/// entity whose bit is clear as lacking the component. Turning the bit on or off is not a structural change: the
/// entity keeps its archetype, chunk and row, and a value component keeps its value. A component starts enabled when
/// it is added or its entity is made; instantiation and moves between archetypes keep the bit.
/// </summary>
public interface IEnableableComponent { }

/// <summary>The template marker: entities carrying it are skipped by every query that does not include templates.</summary>
public struct Prefab { }

/// <summary>The disabled marker: entities carrying it are skipped by every query that does not include disabled ones.</summary>
public struct Disabled { }

/// <summary>Carried by the husk that a destroyed entity with clean-up components leaves behind.</summary>
public struct CleanupEntity { }

/// <summary>
/// Declares that the marked component claims the writing of other component types: a query built with the
/// write-claim filter skips entities that carry a claimant of a type the query writes, unless it names the claimant.
/// </summary>
[AttributeUsage(AttributeTargets.Struct | AttributeTargets.Class, AllowMultiple = false)]
public sealed class ClaimsAttribute(params Type[] claimed) : Attribute
{
    public Type[] Claimed { get; } = claimed;
}
