using Engine.Rendering;
using Entities;

namespace Combat.Presentation;

/// <summary>The baked material of a sprite sheet; entities drawn with one material share chunks.</summary>
public struct SpriteSheetMaterial : ISharedComponent, IEquatable<SpriteSheetMaterial>
{
    public Material? material;

    public readonly bool Equals(SpriteSheetMaterial other) => ReferenceEquals(material, other.material);

    public override readonly bool Equals(object? obj) => obj is SpriteSheetMaterial other && Equals(other);

    public override readonly int GetHashCode() => material == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material);
}
