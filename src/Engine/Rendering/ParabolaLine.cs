using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// An arc from a start transform to the <see cref="Target"/> child, bowed sideways by <see cref="Bow"/> world units and
/// redrawn every frame into a <see cref="LineRenderer"/> on the same object. The material value picks the line's
/// colour from <see cref="Colors"/>; values outside the list use the first.
/// </summary>
public sealed class ParabolaLine : ViewBehaviour, IConnectableByParabola
{
    public const int Segments = 12;

    private ViewObject? _target;
    private ViewObject? _start;
    private int _value;

    public ViewObject Target => _target ??= MakeTarget();

    /// <summary>World units of sideways bulge at the middle of the arc.</summary>
    public float Bow { get; set; } = 0.6f;

    public Vector4[] Colors { get; set; } = [Vector4.One];

    /// <summary>The mount index the start was bound with.</summary>
    public int StartIndex { get; private set; }

    public void SetMaterialValue(int value) => _value = value;

    public void SetStart(ViewObject start, int index)
    {
        _start = start;
        StartIndex = index;
    }

    protected override void OnUpdate(float deltaSeconds)
    {
        if (Owner.GetComponent<LineRenderer>() is not { } line)
            return;
        if (_start == null || !IsAlive(_start))
        {
            line.SetPointCount(0);
            return;
        }
        if (Colors.Length > 0)
            line.Color = Colors[(uint)_value < (uint)Colors.Length ? _value : 0];
        var from = _start.Position;
        var to = Target.Position;
        var span = to - from;
        var side = Vector3.Normalize(new Vector3(-span.Z, 0f, span.X));
        if (!float.IsFinite(side.X))
            side = Vector3.Zero;
        line.SetPointCount(Segments + 1);
        for (int i = 0; i <= Segments; i++)
        {
            float t = i / (float)Segments;
            line.SetPoint(i, from + span * t + side * (4f * Bow * t * (1f - t)));
        }
    }

    protected internal override ViewComponent? CopyFor(ViewObject target) => new ParabolaLine { Bow = Bow, Colors = Colors };

    private static bool IsAlive(ViewObject view) => EngineObject.IsAlive(view);

    private ViewObject MakeTarget()
    {
        var target = new ViewObject("Target");
        target.SetParent(Owner);
        return target;
    }
}
