using System.Numerics;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Motion;
using Engine;
using Entities;
using Framework.Logging;

namespace Combat.Enemies;

/// <summary>
/// Where monsters, drops and barrier walls stand: placements by spawn area (1000s a ring around the player, 2000s
/// around the screen centre, 3000s tower-defense lanes, any other id the centre) and barrier layouts. Draws use the
/// engine's random source. Main thread.
/// </summary>
public static class SpawnPositionUtils
{
    /// <summary>Walls' limits are drawn this far inside the wall line.</summary>
    public static float offest = -0.49f;

    private const float WallStep = 0.6f;
    private static readonly HashSet<int> ReportedAreas = new();

    private static IResourceLoader Loader => CombatContext.Instance!.resLoader;

    /// <summary>One position of the area around the area's own centre.</summary>
    public static Vector2 GetEnemySpawnPos(int areaID, bool isFly)
    {
        var context = CombatContext.Instance!;
        Vector2 center = (areaID / 1000) switch
        {
            1 => context.playerPos,
            2 => context.ScreenBounds.Center,
            _ => Vector2.Zero,
        };
        return GetEnemySpawnPos(areaID, center, isFly);
    }

    /// <summary>One position of the area around <paramref name="center"/>; an area whose rows are too short gives the centre.</summary>
    public static Vector2 GetEnemySpawnPos(int areaID, Vector2 center, bool isFly)
    {
        if (areaID == 0)
            return center;
        int kind = areaID / 1000;
        if (kind != 1 && kind != 2)
            return center;
        var rows = Loader.GetEnemySpawnArea(areaID);
        if (kind == 1)
        {
            if (!HasRow(rows, 0, 2) || !HasRow(rows, 1, 2))
                return ReportShort(areaID, center);
            return RingPos(rows, center, isFly);
        }
        if (!HasRow(rows, 0, 1))
            return ReportShort(areaID, center);
        return ScreenPos(rows, center);
    }

    private static Vector2 RingPos(List<float[]> rows, Vector2 c, bool isFly)
    {
        var angles = rows[1];
        int pair = EngineRandom.Range(0, angles.Length / 2);
        float a = EngineRandom.Range((int)angles[pair * 2], (int)angles[pair * 2 + 1] + 1);
        float r = EngineRandom.Range(rows[0][0], rows[0][1]);
        float rad = a * (MathF.PI / 180f);
        var p = new Vector2(c.X + r * MathF.Sin(rad), c.Y + r * MathF.Cos(rad));
        var map = CombatContext.Instance!.MapArea;
        if (!isFly && map.Type == 3 && map.Args.Length >= 4)
        {
            p.X = Mirror(p.X, c.X, map.Args[0], map.Args[1]);
            p.Y = Mirror(p.Y, c.Y, map.Args[2], map.Args[3]);
        }
        return p;
    }

    // A coordinate beyond a limit is mirrored through the centre; still outside, it takes the limit with more room.
    private static float Mirror(float value, float center, float low, float high)
    {
        if (value < low || value > high)
            value = center + (center - value);
        if (value < low || value > high)
            value = center - low > high - center ? low : high;
        return value;
    }

    private static Vector2 ScreenPos(List<float[]> rows, Vector2 c)
    {
        var v = rows[0];
        switch (v.Length)
        {
            case <= 2:
                return new Vector2(v[0], v.Length > 1 ? v[1] : 0f);
            case 3:
                return new Vector2(v[0], c.Y + EngineRandom.Range(v[1], v[2]));
            case 5:
                return ScreenBandPos(rows, v, c);
            default:
                float x = c.X + EngineRandom.Range(v[0], v[1]);
                return new Vector2(x, c.Y + EngineRandom.Range(v[2], v[3]));
        }
    }

    private static Vector2 ScreenBandPos(List<float[]> rows, float[] v, Vector2 c)
    {
        int mode = HasRow(rows, 2, 1) ? Math.Max((int)rows[2][0], 1) : 1;
        if (mode >= 3)
            return Vector2.Zero;
        int flag = (int)v[2];
        float along = EngineRandom.Range(v[0], v[1]);
        float sign = 1f;
        if (flag is 1 or 3)
            sign = EngineRandom.Range(0, 2) == 0 ? -1f : 1f;
        float across = sign * EngineRandom.Range(v[3], v[4]);
        bool relative = flag is not (2 or 3);
        return mode == 1
            ? new Vector2(along, across + (relative ? c.Y : 0f))
            : new Vector2(across + (relative ? c.X : 0f), along);
    }

    /// <summary>A position of the area at least <paramref name="rLenght"/> from every taken one, or false with the last try in <paramref name="pos"/>.</summary>
    public static bool GetEnemySpawnFixedPos(int areaID, float rLenght, List<Vector2> taken, out Vector2 pos)
    {
        pos = GetEnemySpawnPos(areaID, false);
        if (CheckEnemyPosOverlap(rLenght, taken, pos))
            return true;
        int kind = areaID / 1000;
        var rows = Loader.GetEnemySpawnArea(areaID);
        int retryRow = kind == 1 ? 2 : 1;
        int retries = HasRow(rows, retryRow, 1) ? (int)rows[retryRow][0] : 0;
        var step = kind == 2 && HasRow(rows, 1, 3) ? new Vector2(rows[1][1], rows[1][2]) : Vector2.Zero;
        for (int i = 0; i < retries; i++)
        {
            if (kind == 1)
                pos = GetEnemySpawnPos(areaID, false);
            else
                pos += step;
            if (CheckEnemyPosOverlap(rLenght, taken, pos))
                return true;
        }
        return false;
    }

    /// <summary>True when no taken position is closer than <paramref name="rLenght"/>.</summary>
    public static bool CheckEnemyPosOverlap(float rLenght, List<Vector2> taken, Vector2 pos)
    {
        for (int i = 0; i < taken.Count; i++)
        {
            if (Vector2.Distance(taken[i], pos) < rLenght)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The lane positions of a tower-defense area for <paramref name="count"/> units (possibly one more), or false. A
    /// row whose slot or slot plus gap is not positive would never end its count, so it is refused with an error.
    /// </summary>
    public static bool GetTowerDefensePos(int areaID, int count, out List<Vector2> positions)
    {
        positions = null!;
        if (areaID / 1000 != 3)
            return false;
        var rows = Loader.GetEnemySpawnArea(areaID);
        if (!HasRow(rows, 0, 5))
            return false;
        var v = rows[0];
        float x0 = v[0], y0 = v[1], width = v[2], slot = v[3], gap = v[4];
        if (!(slot > 0f) || !(slot + gap > 0f))
        {
            if (ReportedAreas.Add(areaID))
                Log.Error($"Spawn area {areaID} has lanes of slot {slot} and gap {gap}; lanes need both slot and slot plus gap above 0.");
            return false;
        }
        int perRow = 0;
        while (slot + perRow * (slot + gap) <= width)
            perRow++;
        if (perRow >= count)
        {
            positions = GetSingleRowPos(count, new Vector2(x0, y0), slot, gap);
            return true;
        }
        positions = new List<Vector2>(count + 1);
        float pitch = slot + gap;
        for (int m = 0; m < count; m++)
        {
            int rowIndex = perRow == 0 ? 0 : m / perRow;
            int column = perRow == 0 ? m : m % perRow;
            positions.Add(new Vector2(x0 + column * pitch, y0 + rowIndex * pitch));
        }
        return true;
    }

    /// <summary>The start, then <paramref name="count"/> - 1 points to its right, (x + offsetX) apart.</summary>
    public static List<Vector2> GetSingleRowPos(int count, Vector2 start, float x, float offsetX)
    {
        var list = new List<Vector2>(Math.Max(count, 1)) { start };
        for (int j = 1; j < count; j++)
            list.Add(new Vector2(start.X + (x + offsetX) * j, start.Y));
        return list;
    }

    /// <summary>
    /// Formation placement of monster <paramref name="i"/>: the anchor keeps its place, every other monster stands at
    /// its cell's offset from the anchor.
    /// </summary>
    public static void GetFormationPos(List<Vector2> offsets, int posIndex, int i, float formationDis, ref Vector2 DotFloat3, ref Vector2 curPos)
    {
        if (offsets.Count == 0)
            return;
        if (i == posIndex)
        {
            DotFloat3 = curPos;
            return;
        }
        curPos = DotFloat3 + offsets[i % offsets.Count] * formationDis;
    }

    /// <summary>
    /// The wall points of a barrier (in pairs), the walkable limit they make and their centre. A barrier without its
    /// row or with too few layout numbers gives no walls and no limit.
    /// </summary>
    public static void GetBarrierPos(int barrierID, out List<Vector2> points, out MapAreaLimit areaValue, out Vector2 barrierCenter)
    {
        points = new List<Vector2>();
        areaValue = new MapAreaLimit { Type = barrierID / 1000 };
        barrierCenter = Vector2.Zero;
        var context = CombatContext.Instance!;
        if (!Loader.TryGetConfig<IBarrierDef>(barrierID, out var row))
            return;
        var p = row.Param;
        int kind = barrierID / 1000;
        int needed = kind switch { 1 => 3, 2 or 4 => 2, 3 => 4, _ => 0 };
        var map = context.MapArea;
        if (p.Length < needed || ((kind == 2 || kind == 4) && map.Args.Length < 2))
        {
            if (ReportedAreas.Add(-barrierID))
                Log.Error($"Barrier {barrierID} has {p.Length} layout numbers; it needs {needed} and a map area with two limits.");
            areaValue = default;
            return;
        }
        var c = context.ScreenBounds.Center;
        switch (kind)
        {
            case 1:
                {
                    var o = c + new Vector2(p[0], p[1]);
                    float r = p[2];
                    for (int a = 0; a < 360; a += 3)
                    {
                        float rad = a * (MathF.PI / 180f);
                        points.Add(o + r * new Vector2(MathF.Sin(rad), MathF.Cos(rad)));
                    }
                    areaValue.Args.Add(o.X);
                    areaValue.Args.Add(o.Y);
                    areaValue.Args.Add(r - 0.49f);
                    barrierCenter = o;
                    break;
                }
            case 2:
                {
                    float x0 = map.Args[0], x1 = map.Args[1], y0 = c.Y + p[0], y1 = c.Y + p[1];
                    AddPairs(points, x0, x1, y0, y1, horizontal: true);
                    areaValue.Args.Add(y0 + 0.49f);
                    areaValue.Args.Add(y1 - 0.49f);
                    barrierCenter = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
                    break;
                }
            case 3:
                {
                    float x0 = c.X + p[0], x1 = c.X + p[1], y0 = c.Y + p[2], y1 = c.Y + p[3];
                    AddPairs(points, x0, x1, y0, y1, horizontal: true);
                    int n = Steps(y1 - y0);
                    for (int k = 0; k < n; k++)
                    {
                        points.Add(new Vector2(x0, y1 - WallStep * k));
                        points.Add(new Vector2(x1, y1 - WallStep * k));
                    }
                    areaValue.Args.Add(x0 + 0.49f);
                    areaValue.Args.Add(x1 - 0.49f);
                    areaValue.Args.Add(y0 + 0.49f);
                    areaValue.Args.Add(y1 - 0.49f);
                    barrierCenter = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
                    break;
                }
            case 4:
                {
                    float x0 = c.X + p[0], x1 = c.X + p[1], y0 = map.Args[0], y1 = map.Args[1];
                    AddPairs(points, x0, x1, y0, y1, horizontal: false);
                    areaValue.Args.Add(x0);
                    areaValue.Args.Add(x1);
                    barrierCenter = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
                    break;
                }
        }
    }

    private static int Steps(float length) => Math.Max(0, (int)MathF.Ceiling(length / WallStep));

    // Two walls: across (at y0 and y1, stepping in x) or along (at x0 and x1, stepping in y).
    private static void AddPairs(List<Vector2> points, float x0, float x1, float y0, float y1, bool horizontal)
    {
        int n = Steps(horizontal ? x1 - x0 : y1 - y0);
        for (int k = 0; k < n; k++)
        {
            if (horizontal)
            {
                points.Add(new Vector2(x0 + WallStep * k, y0));
                points.Add(new Vector2(x0 + WallStep * k, y1));
            }
            else
            {
                points.Add(new Vector2(x0, y0 + WallStep * k));
                points.Add(new Vector2(x1, y0 + WallStep * k));
            }
        }
    }

    /// <summary>Clamps a position into a band in x (type 4) or a rectangle (type 3); other areas leave it.</summary>
    public static void CheckDropPos(ref Vector2 pos, MapAreaLimit area)
    {
        if ((area.Type == 3 || area.Type == 4) && area.Args.Length >= 2)
            pos.X = Math.Clamp(pos.X, area.Args[0], Math.Max(area.Args[0], area.Args[1]));
        if (area.Type == 3 && area.Args.Length >= 4)
            pos.Y = Math.Clamp(pos.Y, area.Args[2], Math.Max(area.Args[2], area.Args[3]));
    }

    /// <summary>
    /// Checks the rows of a spawn area that wave row <paramref name="waveRow"/> names, before any monster stands in it:
    /// rows too short for the area's kind are logged once per area, and its monsters stand at the centre.
    /// </summary>
    public static void CheckArea(int areaID, int waveRow)
    {
        int kind = areaID / 1000;
        if (areaID == 0 || kind < 1 || kind > 3 || ReportedAreas.Contains(areaID))
            return;
        var rows = Loader.GetEnemySpawnArea(areaID);
        bool fits = kind switch
        {
            1 => HasRow(rows, 0, 2) && HasRow(rows, 1, 2),
            2 => HasRow(rows, 0, 1),
            _ => HasRow(rows, 0, 5),
        };
        if (!fits)
        {
            if (ReportedAreas.Add(areaID))
                Log.Error($"Spawn area {areaID} of wave row {waveRow} has rows too short for its kind; monsters of it stand at the centre.");
            return;
        }
        if (kind != 3)
            return;
        float slot = rows[0][3], gap = rows[0][4];
        if ((!(slot > 0f) || !(slot + gap > 0f)) && ReportedAreas.Add(areaID))
            Log.Error($"Spawn area {areaID} of wave row {waveRow} has lanes of slot {slot} and gap {gap}; lanes need both slot and slot plus gap above 0.");
    }

    private static bool HasRow(List<float[]>? rows, int index, int minLength) =>
        rows != null && rows.Count > index && rows[index] != null && rows[index].Length >= minLength;

    private static Vector2 ReportShort(int areaID, Vector2 center)
    {
        if (ReportedAreas.Add(areaID))
            Log.Error($"Spawn area {areaID} has rows too short for its kind; monsters of it stand at the centre.");
        return center;
    }
}
