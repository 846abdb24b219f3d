using Engine;
using Engine.Rendering;
using Entities;

namespace Combat.Presentation;

/// <summary>The baked material of a sprite sheet; entities drawn with one material share chunks and one draw.</summary>
public struct SpriteSheetMaterial : ISharedComponent, IEquatable<SpriteSheetMaterial>
{
    private const int MissingHash = 1371622046;

    public Material? material;

    public readonly bool Equals(SpriteSheetMaterial other) => ReferenceEquals(material, other.material);

    public override readonly bool Equals(object? obj) => obj is SpriteSheetMaterial other && Equals(other);

    public override readonly int GetHashCode() => EngineObject.IsAlive(material) ? material!.GetHashCode() : MissingHash;
}
