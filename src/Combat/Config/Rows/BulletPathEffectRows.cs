namespace Combat.Config.Rows;

// Bullet effect tables that shape a bullet's path: splits, rebounds, growth, speed steps and the path kinds.

/// <summary>Splits the bullet into a fan of copies when it hits.</summary>
public interface ISplitHitDef : IConfigDef
{
    int BulletCount { get; }

    /// <summary>Degrees: the whole fan.</summary>
    int Angle { get; }
}

public sealed class SplitHitRow : ISplitHitDef
{
    public int Id { get; init; }
    public int BulletCount { get; init; }
    public int Angle { get; init; }
}

/// <summary>After a hit the bullet re-aims at another character nearby.</summary>
public interface IReboundDef : IConfigDef
{
    /// <summary>Degrees: half the search cone.</summary>
    float angle { get; }

    float distance { get; }
}

public sealed class ReboundRow : IReboundDef
{
    public int Id { get; init; }
    public float angle { get; init; }
    public float distance { get; init; }
}

/// <summary>Where the bullet heads; 1 turns it back to where it was fired.</summary>
public interface IMovementDef : IConfigDef
{
    int Target { get; }
}

public sealed class MovementRow : IMovementDef
{
    public int Id { get; init; }
    public int Target { get; init; }
}

/// <summary>The bullet grows by a step every period, a limited number of times.</summary>
public interface IChangeScaleDef : IConfigDef
{
    float Cd { get; }
    float ScaleDelta { get; }
    int MaxTimes { get; }
}

public sealed class ChangeScaleRow : IChangeScaleDef
{
    public int Id { get; init; }
    public float Cd { get; init; }
    public float ScaleDelta { get; init; }
    public int MaxTimes { get; init; }
}

/// <summary>The child objects of the bullet's view that are shown; none listed shows all.</summary>
public interface IChangeChildScaleDef : IConfigDef
{
    int[] ChildIndex { get; }
}

public sealed class ChangeChildScaleRow : IChangeChildScaleDef
{
    public int Id { get; init; }
    public int[] ChildIndex { get; init; } = [];
}

/// <summary>The bullet speeds up by a step every period after a delay, a limited number of times.</summary>
public interface IChangeSpeedDef : IConfigDef
{
    float DelayTime { get; }
    float Cd { get; }
    float SpeedDelta { get; }
    int MaxTimes { get; }
}

public sealed class ChangeSpeedRow : IChangeSpeedDef
{
    public int Id { get; init; }
    public float DelayTime { get; init; }
    public float Cd { get; init; }
    public float SpeedDelta { get; init; }
    public int MaxTimes { get; init; }
}

/// <summary>The bullet circles its centre; mode 1 swings the radius between Radius and Arg1, mode 2 runs it once to Arg1.</summary>
public interface IPathOrbitDef : IConfigDef
{
    float CirclePerSecond { get; }
    int Mode { get; }

    /// <summary>0 faces outwards, 1 along the motion, 2 keeps a rotation of 0.</summary>
    byte Forward { get; }

    float Radius { get; }
    float Arg1 { get; }

    /// <summary>Units per second of the radius change.</summary>
    float Speed { get; }
}

public sealed class PathOrbitRow : IPathOrbitDef
{
    public int Id { get; init; }
    public float CirclePerSecond { get; init; }
    public int Mode { get; init; }
    public byte Forward { get; init; }
    public float Radius { get; init; }
    public float Arg1 { get; init; }
    public float Speed { get; init; }
}

/// <summary>Rebounds at the screen edge, at the arena edge, inside a box around the player, or on a leash to the player.</summary>
public interface IReboundBorderDef : IConfigDef
{
    int Screen { get; }
    int Area { get; }

    /// <summary>Width and height of the box; empty for none.</summary>
    float[] FixedSized { get; }

    float Distance { get; }

    /// <summary>Life cost of one rebound as a fraction of the maximum lifetime.</summary>
    float ClashDecLiftTime { get; }

    int ScreenLimitTimes { get; }
}

public sealed class ReboundBorderRow : IReboundBorderDef
{
    public int Id { get; init; }
    public int Screen { get; init; }
    public int Area { get; init; }
    public float[] FixedSized { get; init; } = [];
    public float Distance { get; init; }
    public float ClashDecLiftTime { get; init; }
    public int ScreenLimitTimes { get; init; }
}

public interface IPathMissileDef : IConfigDef
{
    float InitialSpd { get; }
    float Accel { get; }
}

public sealed class PathMissileRow : IPathMissileDef
{
    public int Id { get; init; }
    public float InitialSpd { get; init; }
    public float Accel { get; init; }
}

/// <summary>A seeking bullet; only rows with SearchEnemy 1 act, and PathEffect 0 also bends the path like an arrow.</summary>
public interface IPathArrowDef : IConfigDef
{
    int SearchEnemy { get; }
    int PathEffect { get; }
    float Radius { get; }
    int RandomMaxValue { get; }
    int SelectRandom { get; }
}

public sealed class PathArrowRow : IPathArrowDef
{
    public int Id { get; init; }
    public int SearchEnemy { get; init; }
    public int PathEffect { get; init; }
    public float Radius { get; init; }
    public int RandomMaxValue { get; init; }
    public int SelectRandom { get; init; }
}

public interface IPathDrawCircleDef : IConfigDef
{
    float AngluarSpeed { get; }
    float Duration { get; }
}

public sealed class PathDrawCircleRow : IPathDrawCircleDef
{
    public int Id { get; init; }
    public float AngluarSpeed { get; init; }
    public float Duration { get; init; }
}

/// <summary>A bullet pulled towards a destination; type 1 chooses the destination itself.</summary>
public interface IPathGravitationDef : IConfigDef
{
    int Type { get; }
    float RadiusPercent { get; }
    float ForcePercent { get; }
    float AngularSpeedLimit { get; }
    float Duration { get; }
}

public sealed class PathGravitationRow : IPathGravitationDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float RadiusPercent { get; init; }
    public float ForcePercent { get; init; }
    public float AngularSpeedLimit { get; init; }
    public float Duration { get; init; }
}

/// <summary>A timed turn of the bullet from Start to End degrees every Time seconds.</summary>
public interface IBulletLerpRotationDef : IConfigDef
{
    int Type { get; }
    float Start { get; }
    float End { get; }
    float Time { get; }
}

public sealed class BulletLerpRotationRow : IBulletLerpRotationDef
{
    public int Id { get; init; }
    public int Type { get; init; }
    public float Start { get; init; }
    public float End { get; init; }
    public float Time { get; init; }
}
