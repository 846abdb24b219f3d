using System.Numerics;

namespace Combat.Presentation;

/// <summary>How a heading (degrees, 0 = +y, clockwise) turns a scene object about the engine's vertical axis.</summary>
public static class ViewRotation
{
    /// <summary>
    /// The identity when the heading's whole degrees are a multiple of 360, else a turn by the heading. A heading that
    /// is not finite has no direction and gives the identity rather than a rotation of not-a-number.
    /// </summary>
    public static Quaternion Yaw(float heading)
    {
        if (!float.IsFinite(heading) || (int)heading % 360 == 0)
            return Quaternion.Identity;
        float half = heading * 0.017453292f * 0.5f;
        return new Quaternion(0f, MathF.Sin(half), 0f, MathF.Cos(half));
    }

    /// <summary>1 for headings of the right half turn, (0, 180) degrees after wrapping, else -1.</summary>
    public static float FlipX(float heading) => SpriteSheetGeometry.FlipFactor(heading);
}
