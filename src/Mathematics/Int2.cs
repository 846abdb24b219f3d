namespace Mathematics;

/// <summary>Two 32-bit integers: the integer counterpart of <see cref="System.Numerics.Vector2"/>, compared by value.</summary>
public record struct Int2(int X, int Y)
{
    public int X = X;
    public int Y = Y;

    public override readonly string ToString() => $"({X}, {Y})";
}
