using System.Numerics;
using Combat.Core;
using Combat.Items.Components;
using Engine.Rendering;
using Engine.Scene;
using Entities;

namespace Game.Modules.Battle;

/// <summary>
/// The tower-defense wall as the outside game shows it: a row of bricks along its line across the arena and, just
/// above it, a bar of the wall's health that shrinks from the right as the wall is hurt and is empty once the wall has
/// fallen. Reads the player's <see cref="CityWallHpData"/> each frame; allocates nothing once placed.
/// </summary>
public sealed class SampleWall
{
    public const float BrickHeight = 0.5f;
    public const float BarHeight = 0.22f;
    // The bar sits this far above the line, clear of the bricks.
    public const float BarGap = 0.45f;

    private static readonly Vector4 BarBack = new(0.1f, 0.1f, 0.1f, 0.85f);
    private static readonly Vector4 BarFill = new(0.95f, 0.3f, 0.25f, 1f);

    private readonly ViewObject _root;
    private readonly ViewObject _fill;
    private readonly float _left;
    private readonly float _width;
    private int _shownHp = int.MinValue;

    private SampleWall(ViewObject root, ViewObject fill, float left, float width)
    {
        _root = root;
        _fill = fill;
        _left = left;
        _width = width;
    }

    /// <summary>The wall's root object, for tests and for its removal.</summary>
    public ViewObject Root => _root;

    /// <summary>The share of the wall's health the bar shows, from 0 (fallen) to 1.</summary>
    public float Shown { get; private set; } = 1f;

    /// <summary>
    /// Lays the wall at y = <paramref name="line"/> from <paramref name="left"/> to <paramref name="right"/>, its bricks
    /// drawn with <paramref name="brick"/> (a plain bar without one).
    /// </summary>
    public static SampleWall Place(float line, float left, float right, Sprite? brick)
    {
        var root = new ViewObject("CityWall");
        var material = new Material("CityWall");
        material.SetFloat(Combat.Presentation.Views.VfxInfo.Alpha, 1f);
        float width = MathF.Max(right - left, 0.1f);
        var plain = Plain();
        int bricks = Math.Max(1, (int)MathF.Round(width));
        float brickWidth = width / bricks;
        for (int i = 0; i < bricks; i++)
        {
            var sprite = brick ?? plain;
            var piece = Piece("Brick", root, sprite, material, new Vector4(1f, 1f, 1f, 1f),
                new Vector2(left + (i + 0.5f) * brickWidth, line), new Vector2(brickWidth, BrickHeight));
            if (brick == null)
                piece.GetComponent<SpriteRenderer>()!.Color = new Vector4(0.45f, 0.43f, 0.4f, 1f);
        }
        float barY = line + BarGap;
        Piece("HealthBack", root, plain, material, BarBack, new Vector2(left + width * 0.5f, barY), new Vector2(width, BarHeight));
        var fill = Piece("HealthFill", root, plain, material, BarFill, new Vector2(left + width * 0.5f, barY), new Vector2(width, BarHeight));
        return new SampleWall(root, fill, left, width);
    }

    /// <summary>Shows the health of the player's wall; a battle without one leaves the bar as it is.</summary>
    public void Update(CombatContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.World is not { IsCreated: true } world)
            return;
        var manager = world.Manager;
        if (!manager.Exists(context.playerEntity) || !manager.TryGetComponent(context.playerEntity, out CityWallHpData wall))
            return;
        if (wall.hp == _shownHp)
            return;
        _shownHp = wall.hp;
        Shown = wall.maxHp > 0 ? Math.Clamp((float)wall.hp / wall.maxHp, 0f, 1f) : 0f;
        _fill.SetActive(Shown > 0f);
        float width = _width * Shown;
        var position = _fill.LocalPosition;
        _fill.LocalPosition = new Vector3(_left + width * 0.5f, position.Y, position.Z);
        var scale = _fill.LocalScale;
        _fill.LocalScale = new Vector3(ScaleFor(width, _fill), scale.Y, scale.Z);
    }

    public void Destroy() => _root.Destroy();

    // A one-pixel picture of one world unit, so a piece's scale is its size.
    private static Sprite Plain()
    {
        var texture = new Texture("WallPixel", 1, 1, [255, 255, 255, 255]);
        return new Sprite("WallPixel", texture, new Rectangle(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
    }

    private static ViewObject Piece(string name, ViewObject root, Sprite sprite, Material material, Vector4 color, Vector2 at, Vector2 size)
    {
        var piece = new ViewObject(name) { LocalPosition = new Vector3(at.X, 0f, at.Y) };
        piece.SetParent(root);
        var renderer = piece.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SharedMaterial = material;
        piece.LocalScale = new Vector3(size.X / sprite.Size.X, 1f, size.Y / sprite.Size.Y);
        return piece;
    }

    private static float ScaleFor(float width, ViewObject piece) =>
        width / piece.GetComponent<SpriteRenderer>()!.Sprite!.Size.X;
}
