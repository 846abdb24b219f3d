/*
 * Marks an entity as waiting for a sprite sheet, with the sheet's path hash as the whole shared
 * value.
 */
using Entities;

namespace Combat.Presentation.Components;

public struct SpriteSheetAnimationLoading : ISharedComponent, IEquatable<SpriteSheetAnimationLoading>
{
    // Path hash of the sheet waited for.
    public int LoadingPath;

    /// <summary>
    /// A field added later must be compared here too, or values differing only in it would count as
    /// equal.
    /// </summary>
    public readonly bool Equals(SpriteSheetAnimationLoading other) => LoadingPath == other.LoadingPath;

    public override readonly bool Equals(object? obj) => obj is SpriteSheetAnimationLoading other && Equals(other);

    public override readonly int GetHashCode() => LoadingPath;
}
