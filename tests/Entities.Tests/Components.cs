/*
 * Declares small component types for the tests, covering plain values, tags, enableable types,
 * buffers, clean-up and shared components, and managed objects.
 */
namespace Entities.Tests;

public struct Position { public float X, Y, Z; }
public struct Velocity { public float X, Y, Z; }
public struct Health { public int Value; }
public struct Marker { }
public struct OtherMarker { }
public struct Flag : IEnableableComponent { }
public struct Charge : IEnableableComponent { public int Value; }
/// <summary>
/// Holds entity references behind smaller fields, so code that remaps entities must find them at
/// their offsets, also inside Nested.
/// </summary>
public struct Link { public bool Flag; public byte Small; public Entity Target; public Entity Second; }
public struct Nested { public int Id; public Link Inner; }
public struct Item : IBufferElement { public int Value; public Entity Owner; }
public struct Waypoint : IBufferElement { public float X, Y, Z, W; }
public struct HeldResource : ICleanupComponent { public int Path; }
public struct SharedGroup : ISharedComponent { public int Value; }

public sealed class ViewObject : ICloneable
{
    public string Name = "";
    /// <summary>
    /// The suffix lets a test tell a clone from the same object shared.
    /// </summary>
    public object Clone() => new ViewObject { Name = Name + " copy" };
}

public sealed class PlainObject { public int Value; }

[Claims(typeof(Position))]
public struct ClaimsPosition { }
