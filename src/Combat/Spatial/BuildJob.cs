using System.Numerics;

namespace Combat.Spatial;

/// <summary>A grid build as one unit of work: running it builds its copy of the grid, which every copy then sees.</summary>
public struct BuildJob
{
    public int Length;
    public GridContainer container;
    public Vector2 CenterPos;

    public BuildJob(ref GridContainer container, Vector2 centerPos, int length)
    {
        this.container = container;
        CenterPos = centerPos;
        Length = length;
    }

    public void Execute() => container.Build(Length, CenterPos);
}
