using System.Globalization;
using Combat.Motion;
using Engine.Scene;
using Framework.Logging;

namespace Combat.Presentation;

/// <summary>
/// The battle map's scene component, provided by the outside game through the resource loader: the ground cell
/// template, the walkable area, the camera's margins around it and timed scene decorations.
/// </summary>
public class CombatMapController : ViewComponent
{
    /// <summary>The template of one ground cell; without one the ground is not streamed.</summary>
    public ViewObject? mapCell;

    public MapAreaLimit areaValue;

    /// <summary>The area's limits as set in the scene, copied into <see cref="areaValue"/> on first read when it has none.</summary>
    public float[] args = [];

    /// <summary>2 or 4 margins by which the area is widened for the camera only.</summary>
    public float[] extents = [];

    public bool debugDraw;

    public Dictionary<(int Start, int End), List<ViewObject>>? SceneFashionDict;

    public MapAreaLimit AreaValue
    {
        get
        {
            if (areaValue.Args.Length == 0)
            {
                foreach (float value in args)
                    areaValue.Args.Add(value);
            }
            return areaValue;
        }
        set => areaValue = value;
    }

    /// <summary>
    /// Reads "start,length,name,...|..." into a new decoration map. A name with no active object is logged and
    /// skipped; a field that is not an integer or a repeated (start, end) pair throws, keeping the entries before it.
    /// </summary>
    public virtual void InitSceneFashion(string fashion)
    {
        if (string.IsNullOrEmpty(fashion))
            return;
        SceneFashionDict = new Dictionary<(int, int), List<ViewObject>>();
        foreach (var entry in fashion.Split('|'))
        {
            var fields = entry.Split(',');
            int start = int.Parse(fields[0], CultureInfo.InvariantCulture);
            int length = int.Parse(fields[1], CultureInfo.InvariantCulture);
            var objects = new List<ViewObject>();
            for (int i = 2; i < fields.Length; i++)
            {
                var found = FindActive(fields[i]);
                if (found == null)
                    Log.Error("没找到-或者隐藏了 场景装饰品:" + fields[i]);
                else
                    objects.Add(found);
            }
            SceneFashionDict.Add((start, start + length), objects);
        }
    }

    /// <summary>Shows each decoration while the whole seconds of <paramref name="seconds"/> lie in its span, hides it otherwise.</summary>
    public virtual void UpdateSceneFashionState(float seconds)
    {
        if (SceneFashionDict is not { Count: > 0 })
            return;
        int t = (int)seconds;
        foreach (var ((start, end), objects) in SceneFashionDict)
        {
            var scale = start <= t && t <= end ? System.Numerics.Vector3.One : System.Numerics.Vector3.Zero;
            foreach (var item in objects)
                item.LocalScale = scale;
        }
    }

    // Decorations live in the map's own scene, under the topmost object of the controller.
    private ViewObject? FindActive(string name)
    {
        var root = Owner;
        while (root.Parent != null)
            root = root.Parent;
        return FindActive(root, name);
    }

    private static ViewObject? FindActive(ViewObject node, string name)
    {
        if (!node.ActiveInHierarchy)
            return null;
        if (node.Name == name)
            return node;
        foreach (var child in node.Children)
        {
            if (FindActive(child, name) is { } found)
                return found;
        }
        return null;
    }
}
