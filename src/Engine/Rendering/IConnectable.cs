using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>A beam view stretched between two points of the arena, given as (x, 0, y).</summary>
public interface IConnectable
{
    ViewObject Root { get; }
    ViewObject? Target { get; }
    ViewObject? Start { get; }
    void SetStart(Vector3 point);
    void SetEnd(Vector3 point);
    void Update();
}
