namespace Combat.Enemies.Components;

// An orbit around the player on an ellipse; the follow movement leaves it alone.
public struct RotateToTarget
{
    // Radians per second, and the orbit angle in radians.
    public float AngularVelocity;
    public float Angled;
    public float RotateRadiusWide;
    public float RotateRadiusHeight;
    public float FollowSpeed;
    public float OffsetX;
    public float OffsetZ;
    public float CurX;
    public float CurZ;
    public float CurDir;
    public float SkillDir;
}
