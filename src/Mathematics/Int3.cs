namespace Mathematics;

/// <summary>Three 32-bit integers, compared by value.</summary>
public record struct Int3(int X, int Y, int Z)
{
    public int X = X;
    public int Y = Y;
    public int Z = Z;

    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
