using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Entities;

namespace Combat.Config;

/// <summary>Look-ups of configuration rows and small helpers shared by the template builders.</summary>
public static partial class CombatUtils
{
    private static IResourceLoader Loader =>
        CombatContext.Instance?.resLoader
        ?? throw new InvalidOperationException("No combat context exists; call CombatContext.Init before reading configuration.");

    /// <summary>The ability table first, then the hidden-ability table; id 0 is none and is never looked up.</summary>
    public static bool TryGetAbilityDef(int abilityId, [NotNullWhen(true)] out IAbilityDef? abilityDef)
    {
        abilityDef = null;
        if (abilityId == 0)
            return false;
        var loader = Loader;
        if (loader.TryGetConfig<IAbilityDef>(abilityId, out var row) && row != null)
        {
            abilityDef = row;
            return true;
        }
        if (loader.TryGetConfig<IHiddenAbilityDef>(abilityId, out var hidden) && hidden != null)
        {
            abilityDef = hidden;
            return true;
        }
        return false;
    }

    public static IAbilityDef? GetAbilityDef(int abilityId) => TryGetAbilityDef(abilityId, out var row) ? row : null;

    /// <summary>
    /// Groups of integers separated by "|", items by ","; each group with a number becomes one list. A field that is
    /// not an integer throws <see cref="FormatException"/>.
    /// </summary>
    public static void EffectGroupValueSplit(List<List<int>> its, string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        foreach (string group in value.Split('|'))
        {
            string[] fields = group.Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0)
                continue;
            var numbers = new List<int>(fields.Length);
            foreach (string field in fields)
                numbers.Add(int.Parse(field, NumberStyles.Integer, CultureInfo.InvariantCulture));
            its.Add(numbers);
        }
    }

    /// <summary>
    /// Reads a trigger shape from its configured sizes: one value is a circle's diameter (0 is none), two a box's
    /// width and height, three a sector's inner radius, outer radius and angle. Only the y parts of the offset and
    /// pivot count; a polygon never comes from sizes.
    /// </summary>
    public static bool TryGetColliderData(ReadOnlySpan<float> data, Vector2 offset, Vector2 pivot,
        out SphereColliderData? sphere, out BoxColliderData? box, out SectorColliderData? sector, out PolygonColliderData? polygon)
    {
        sphere = null;
        box = null;
        sector = null;
        polygon = null;
        switch (data.Length)
        {
            case 1:
                if (data[0] == 0f)
                    return false;
                sphere = new SphereColliderData { Radius = data[0] / 2f, Offset = new Vector2(0f, offset.Y) };
                return true;
            case 2:
                box = new BoxColliderData
                {
                    Extent = new Vector2(data[0] / 2f, data[1] / 2f),
                    Offset = new Vector2(0f, offset.Y + pivot.Y * data[1]),
                };
                return true;
            case 3:
                sector = new SectorColliderData { RadiusInner = data[0], RadiusOutter = data[1], Angle = data[2], Offset = new Vector2(0f, offset.Y) };
                return true;
            default:
                return false;
        }
    }

    /// <summary>The entity's buffer of <typeparamref name="T"/>, added at once through the manager when it has none.</summary>
    public static DynamicBuffer<T> AddBuffer<T>(Entity entity, CommandBuffer ecb, Dictionary<int, object> bufferHolder, EntityManager entityManager)
        where T : unmanaged, IBufferElement =>
        entityManager.HasBuffer<T>(entity) ? entityManager.GetBuffer<T>(entity) : entityManager.AddBuffer<T>(entity);

    public static void AddAll<T>(ICollection<T> collection, IEnumerable<T> items)
    {
        foreach (var item in items)
            collection.Add(item);
    }
}
