using Engine.Scene;

namespace Engine.Rendering;

/// <summary>An arc view from a start transform to its own <see cref="Target"/> transform, shown in one of several materials.</summary>
public interface IConnectableByParabola
{
    ViewObject Target { get; }
    void SetMaterialValue(int value);
    void SetStart(ViewObject start, int index);
}
