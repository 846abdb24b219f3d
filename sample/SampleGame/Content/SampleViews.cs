using System.Globalization;
using System.Numerics;
using Combat.Config;
using Combat.Presentation.Views;
using Engine.Rendering;
using Engine.Scene;

namespace Game.Content;

/// <summary>One view-object template of "views.json": a sprite, a particle burst, or both; effects restart and end with their particles.</summary>
public sealed class ViewRow
{
    /// <summary>The resource path the tables name the template by.</summary>
    public string Path { get; init; } = "";
    public string? Sprite { get; init; }
    public float PixelsPerUnit { get; init; } = 32f;
    public float[] Color { get; init; } = [1f, 1f, 1f, 1f];
    public bool Additive { get; init; }
    public ParticleRow? Particles { get; init; }

    /// <summary>The template is an effect: it carries the effect part that restarts and reports its particles.</summary>
    public bool Effect { get; init; }
    public int MaxActiveObjects { get; init; }

    /// <summary>Skeleton animations by name with their lengths in seconds; the template is then skeleton-animated.</summary>
    public Dictionary<string, float>? Skeleton { get; init; }

    /// <summary>
    /// Pictures of the skeleton's animations: "{Sheet}_{name}" of the sprite folder, four frames side by side each; an
    /// animation without one is drawn as a box. <see cref="HorseSheet"/> names the horse's.
    /// </summary>
    public string? Sheet { get; init; }
    public string? HorseSheet { get; init; }

    /// <summary>A skeleton template also carries a horse to ride and a weapon, animated like the body.</summary>
    public bool Horse { get; init; }
    public bool Weapon { get; init; }

    /// <summary>The skeleton's drawn width and height; the body's size when not given.</summary>
    public float[]? SkeletonSize { get; init; }

    /// <summary>A skeleton template draws its body on a child "Body", so that a changed model of the player can hide it.</summary>
    public bool BodyChild { get; init; }

    /// <summary>The colour of the look a skeleton template takes during a hero skill; none gives it no such look.</summary>
    public float[]? Intensive { get; init; }

    /// <summary>A tower's turret: a picture that turns to the hero while the body plays a turning animation.</summary>
    public TurretRow? Turret { get; init; }

    /// <summary>A mount's seat: the local position of its "MountPoint" child.</summary>
    public float[]? MountPoint { get; init; }

    /// <summary>A health bar of this width and height in world units, filled with the row's sprite and colour.</summary>
    public float[]? HpBar { get; init; }

    /// <summary>The template is a beam or an arc drawn as a line.</summary>
    public LineViewRow? Line { get; init; }
}

/// <summary>A line view: a straight beam between two points, or an arc from its owner to its target.</summary>
public sealed class LineViewRow
{
    public float Width { get; init; } = 0.08f;
    public float[] Color { get; init; } = [1f, 1f, 1f, 1f];

    /// <summary>An arc whose colour follows its material value, one colour per value.</summary>
    public bool Parabola { get; init; }
    public float[][] Colors { get; init; } = [];
}

/// <summary>A turret on a child "Turret" of a skeleton template, facing +y until it turns.</summary>
public sealed class TurretRow
{
    public string Sprite { get; init; } = "BoltEnemy";
    public float PixelsPerUnit { get; init; } = 24f;
    public float[] Color { get; init; } = [1f, 1f, 1f, 1f];

    /// <summary>The body's animations during which the turret turns, and those during which it holds still.</summary>
    public string[] Rotate { get; init; } = [];
    public string[] Stop { get; init; } = [];
}

/// <summary>The particle burst of a view template.</summary>
public sealed class ParticleRow
{
    public string Sprite { get; init; } = "Spark";
    public float Duration { get; init; } = 0.5f;
    public bool Loop { get; init; }
    public float Lifetime { get; init; } = 0.4f;
    public float Speed { get; init; } = 2f;
    public float StartSize { get; init; } = 0.3f;
    public float EndSize { get; init; }
    public float[] StartColor { get; init; } = [1f, 1f, 1f, 1f];
    public float[] EndColor { get; init; } = [1f, 1f, 1f, 0f];
    public int Burst { get; init; } = 8;
    public float Rate { get; init; }
    public float Radius { get; init; }
    public int Max { get; init; } = 32;
}

/// <summary>
/// The sample's view-object templates, read from "views.json" and built once: inactive roots that the core's pools
/// copy. Pictures come from the sprite folder; a missing picture or a malformed row throws and names the row.
/// </summary>
public sealed class SampleViews
{
    public const string File = "views.json";

    private readonly Dictionary<int, ViewObject> _templates = new();
    private readonly List<ViewRow> _rows = new();
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SampleViews(SampleContent content, SampleSpriteSheets sheets)
    {
        ArgumentNullException.ThrowIfNull(content);
        AddRows(content, sheets, content.Read<ViewRow?[]>(File));
    }

    /// <summary>Builds the templates of rows from another table; a path given twice throws.</summary>
    public void AddRows(SampleContent content, SampleSpriteSheets sheets, IEnumerable<ViewRow?> rows)
    {
        foreach (var row in rows)
        {
            if (row == null || string.IsNullOrEmpty(row.Path))
                throw new InvalidDataException(File + " has a row without a Path; give each template its resource path.");
            SampleTableChecks.AssetPath(content, File, row.Path, nameof(row.Path), row.Path);
            int key = ConfigUtils.GetResourcePathHashCode(row.Path);
            if (_templates.ContainsKey(key))
                throw new InvalidDataException($"{File} has two templates for {SampleTableChecks.Echo(row.Path)}; give each path one row.");
            _templates[key] = Build(row, sheets);
            _rows.Add(row);
        }
    }

    /// <summary>The rows the templates were built from.</summary>
    public IReadOnlyList<ViewRow> Rows => _rows;

    /// <summary>The template of a path hash, or none.</summary>
    public ViewObject? Get(int pathHash) => _templates.GetValueOrDefault(pathHash);

    /// <summary>Destroys the templates; copies the pools handed out are the core's.</summary>
    public void Destroy()
    {
        foreach (var template in _templates.Values)
            template.Destroy();
        _templates.Clear();
    }

    private ViewObject Build(ViewRow row, SampleSpriteSheets sheets)
    {
        var template = new ViewObject(System.IO.Path.GetFileNameWithoutExtension(row.Path));
        template.SetActive(false);
        var material = new Material(template.Name) { Additive = row.Additive };
        material.SetFloat(VfxInfo.Alpha, 1f);
        if (row.Sprite != null)
        {
            var renderer = template.AddComponent<SpriteRenderer>();
            renderer.Sprite = Picture(sheets, row.Sprite, row.PixelsPerUnit, row.Path);
            renderer.Color = Rgba(row.Color, row.Path, nameof(row.Color));
            renderer.SharedMaterial = material;
        }
        if (row.Particles is { } p)
        {
            var node = new ViewObject("Particles");
            node.SetParent(template);
            var particles = node.AddComponent<ParticleSystem>();
            particles.Duration = p.Duration;
            particles.Loop = p.Loop;
            particles.StartLifetime = p.Lifetime;
            particles.StartSpeed = p.Speed;
            particles.StartSize = p.StartSize;
            particles.EndSize = p.EndSize;
            particles.StartColor = Rgba(p.StartColor, row.Path, nameof(p.StartColor));
            particles.EndColor = Rgba(p.EndColor, row.Path, nameof(p.EndColor));
            particles.BurstCount = p.Burst;
            particles.EmissionRate = p.Rate;
            particles.ShapeRadius = p.Radius;
            particles.MaxParticles = p.Max;
            var look = node.AddComponent<ParticleSystemRenderer>();
            look.Sprite = Picture(sheets, p.Sprite, 32f, row.Path);
            look.SharedMaterial = material;
        }
        if (row.Skeleton != null)
            AddSkeleton(template, row, Rgba(row.Color, row.Path, nameof(row.Color)), sheets);
        if (row.Turret is { } turret)
            AddTurret(template, row, turret, sheets);
        if (row.HpBar != null)
            AddHpBar(template, row, sheets, material);
        if (row.Line is { } line)
            AddLine(template, line, row.Path);
        if (row.Effect)
        {
            var vfx = template.AddComponent<VfxInfo>();
            vfx.maxActiveObjects = row.MaxActiveObjects;
            template.AddComponent<ScaleInfo>();
        }
        return template;
    }

    private void AddHpBar(ViewObject template, ViewRow row, SampleSpriteSheets sheets, Material material)
    {
        if (row.HpBar!.Length != 2 || !(row.HpBar[0] > 0f) || !(row.HpBar[1] > 0f) || row.Sprite == null)
            throw new InvalidDataException($"{File} row {row.Path} has an HpBar without a Sprite or a width and height above 0; give [width, height] and a Sprite.");
        var renderer = template.GetComponent<SpriteRenderer>()!;
        var back = Child(template, "Back", new Vector3(0f, 0f, 1.2f));
        var backRenderer = back.AddComponent<SpriteRenderer>();
        backRenderer.Sprite = renderer.Sprite;
        backRenderer.Color = new Vector4(0.1f, 0.1f, 0.1f, 0.8f);
        backRenderer.SharedMaterial = material;
        var fill = Child(template, SampleHpBar.FillName, new Vector3(0f, 0f, 1.2f));
        var fillRenderer = fill.AddComponent<SpriteRenderer>();
        fillRenderer.Sprite = renderer.Sprite;
        fillRenderer.Color = renderer.Color;
        fillRenderer.SharedMaterial = material;
        renderer.Enabled = false;
        float width = row.HpBar[0] / MathF.Max(renderer.Sprite!.Size.X, 1e-3f);
        float height = row.HpBar[1] / MathF.Max(renderer.Sprite.Size.Y, 1e-3f);
        back.LocalScale = new Vector3(width, 1f, height);
        fill.LocalScale = new Vector3(width, 1f, height);
        template.AddComponent<SampleHpBar>().Width = width;
    }

    private static void AddSkeleton(ViewObject template, ViewRow row, Vector4 color, SampleSpriteSheets sheets)
    {
        var size = row.SkeletonSize is { Length: 2 } given ? new Vector2(given[0], given[1]) : new Vector2(0.7f, 0.9f);
        // The first skeleton found is the body the core animates.
        var body = Skeleton(row.BodyChild ? Child(template, "Body", Vector3.Zero) : template, row.Skeleton!, size, color);
        if (row.Sheet != null)
            Pictures(body, row.Sheet, sheets);
        if (row.MountPoint is { Length: 3 } seat)
            Child(template, Combat.Presentation.RideSystem.MountPointName, new Vector3(seat[0], seat[1], seat[2]));
        if (row.Horse)
        {
            var horse = Child(template, "HorseCharacter", new Vector3(0f, 0f, -0.2f));
            var steed = Skeleton(horse, row.Skeleton!, new Vector2(1.4f, 0.6f), new Vector4(0.55f, 0.35f, 0.2f, 1f));
            // The rider sits over its horse.
            horse.GetComponent<MeshRenderer>()!.SortingOrder = -1;
            if (row.HorseSheet != null)
                Pictures(steed, row.HorseSheet, sheets);
        }
        if (row.Intensive != null)
        {
            var intensive = Child(template, "IntensiveCharacter", Vector3.Zero);
            Skeleton(intensive, row.Skeleton!, size * 1.3f, Rgba(row.Intensive, row.Path, nameof(row.Intensive)));
            intensive.SetActive(false);
        }
        if (row.Weapon)
        {
            var slot = Child(Child(template, Combat.Presentation.AnimationSystem.WeaponNodeName, Vector3.Zero),
                Combat.Presentation.AnimationSystem.WeaponOnce, Vector3.Zero);
            var sword = Child(slot, "Sword", new Vector3(0.45f, 0f, 0.3f));
            Skeleton(sword, row.Skeleton!, new Vector2(0.15f, 0.9f), new Vector4(0.85f, 0.85f, 0.9f, 1f));
            sword.AddComponent<RotateAround>();
        }
    }

    private void AddTurret(ViewObject template, ViewRow row, TurretRow turret, SampleSpriteSheets sheets)
    {
        if (row.Skeleton == null)
            throw new InvalidDataException($"{File} row {row.Path} has a Turret without a Skeleton; a turret turns with the body's animations.");
        // The barrel sits ahead of the turning node, so that it points the way the node turns.
        var node = Child(template, SampleTurret.NodeName, Vector3.Zero);
        var barrel = Child(node, "Barrel", new Vector3(0f, 0f, 0.55f));
        var renderer = barrel.AddComponent<SpriteRenderer>();
        renderer.Sprite = Picture(sheets, turret.Sprite, turret.PixelsPerUnit, row.Path);
        renderer.Color = Rgba(turret.Color, row.Path, nameof(turret.Color));
        renderer.SharedMaterial = new Material(template.Name + " Turret");
        template.AddComponent<SampleTurret>().Turns(turret.Rotate, turret.Stop);
    }

    private static void AddLine(ViewObject template, LineViewRow row, string path)
    {
        var renderer = template.AddComponent<LineRenderer>();
        renderer.Width = row.Width;
        renderer.Color = Rgba(row.Color, path, nameof(row.Color));
        if (!row.Parabola)
        {
            template.AddComponent<ConnectableLine>();
            return;
        }
        var arc = template.AddComponent<ParabolaLine>();
        if (row.Colors.Length > 0)
            arc.Colors = Array.ConvertAll(row.Colors, c => Rgba(c, path, nameof(row.Colors)));
    }

    private static ViewObject Child(ViewObject parent, string name, Vector3 position)
    {
        var child = new ViewObject(name) { LocalPosition = position };
        child.SetParent(parent);
        return child;
    }

    // Frames per animation picture, as the atlas tool draws them.
    private const int PictureFrames = 4;

    // The pictures found are shown as drawn, untinted; the box colour serves the animations without one.
    private static void Pictures(Engine.Animation.SkeletonAnimation skeleton, string prefix, SampleSpriteSheets sheets)
    {
        bool any = false;
        foreach (string name in skeleton.AnimationNames)
        {
            if (sheets.ReadSprite(prefix + "_" + name, 32f) is not { } strip)
                continue;
            skeleton.SetSheet(name, strip, PictureFrames);
            any = true;
        }
        if (any)
            skeleton.DrawColor = Vector4.One;
    }

    private static Engine.Animation.SkeletonAnimation Skeleton(ViewObject owner, Dictionary<string, float> animations, Vector2 size, Vector4 color)
    {
        var skeleton = owner.AddComponent<Engine.Animation.SkeletonAnimation>();
        foreach (var (name, seconds) in animations)
            skeleton.AddAnimation(name, seconds);
        skeleton.DrawSize = size;
        skeleton.DrawColor = color;
        // The skeleton's mesh: its "_Color" fades the character and its property block tints it.
        var mesh = owner.AddComponent<MeshRenderer>();
        mesh.Material = new Material(owner.Name + " Skeleton");
        mesh.Material.SetVector("_Color", Vector4.One);
        return skeleton;
    }

    private Sprite Picture(SampleSpriteSheets sheets, string name, float pixelsPerUnit, string path)
    {
        string key = name + "@" + pixelsPerUnit.ToString(CultureInfo.InvariantCulture);
        if (_sprites.TryGetValue(key, out var sprite))
            return sprite;
        sprite = sheets.ReadSprite(name, pixelsPerUnit)
            ?? throw new InvalidDataException($"{File} row {path} names the picture {name}, which the sprite folder lacks; run sample/AtlasTool.");
        _sprites[key] = sprite;
        return sprite;
    }

    private static Vector4 Rgba(float[] values, string path, string field)
    {
        if (values.Length != 4 || Array.Exists(values, v => !float.IsFinite(v)))
            throw new InvalidDataException($"{File} row {path} has a {field} of {values.Length} values; give four finite numbers (r, g, b, a).");
        return new Vector4(values[0], values[1], values[2], values[3]);
    }
}
