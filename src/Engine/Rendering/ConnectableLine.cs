using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>A beam view: a straight <see cref="LineRenderer"/> on the same object from the start point to the end point.</summary>
public sealed class ConnectableLine : ViewComponent, IConnectable
{
    private Vector3 _start;
    private Vector3 _end;

    public ViewObject Root => Owner;
    public ViewObject? Target { get; set; }
    public ViewObject? Start { get; set; }

    public void SetStart(Vector3 point)
    {
        _start = point;
        Update();
    }

    public void SetEnd(Vector3 point)
    {
        _end = point;
        Update();
    }

    /// <summary>Writes the two points into the line; without a line renderer on the object nothing shows.</summary>
    public void Update()
    {
        if (Owner.GetComponent<LineRenderer>() is not { } line)
            return;
        line.SetPointCount(2);
        line.SetPoint(0, _start);
        line.SetPoint(1, _end);
    }

    protected internal override ViewComponent? CopyFor(ViewObject target) => new ConnectableLine();
}
