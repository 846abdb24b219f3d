/*
 * Turns a number's text into a centred row of glyph quads, then works out each frame where those
 * quads, or the number's text object, stand. ShowDamageText calls InitSprites once the number has
 * its gap and world position, then DoAnimation with firstTime set. Update calls DoAnimation again
 * each frame and releases the number when it returns true. Corners and colours are computed in the
 * sprites and copied from there into the font type's shared mesh.
 */
using System.Numerics;

namespace Combat.Presentation.DamageTexts;

public sealed partial class DamageTextManager
{
    private static void InitSprites(DamageTextObject dtObject, DamageTextAnimation setting, in DamageTextContent content)
    {
        var font = setting.font!;
        var mesh = DamageTextMeshManager.Instance.RequestDamageTextMesh(dtObject.fontType, font);
        dtObject.m_Mesh = mesh;
        var sprites = DamageTextSpriteManager.Instance;
        foreach (byte character in content.AsBytes())
        {
            var sprite = sprites.RequestSpriteInfo();
            sprite.InitChar(sprites.GetSpriteInfo(dtObject.fontType, font, (char)character));
            // The running width is the glyph's left edge: three glyphs 20 wide with gap 2 start at
            // 0, 22 and 44 and leave a width of 66, which Centre then shifts to -33, -11 and 11.
            sprite.offset = new Vector2(dtObject.width, 0f);
            dtObject.width += sprite.width + dtObject.spriteGap;
            dtObject.height = Math.Max(dtObject.height, sprite.height);
            dtObject.AddSprite(sprite);
            // This copies whatever corners a reused sprite last had; the first DoAnimation
            // overwrites them before ShowDamageText returns.
            mesh.AddSpriteToMesh(sprite);
        }
        Centre(dtObject);
    }

    // The width counts the gap after the last glyph too.
    public static void Centre(DamageTextObject dtObject)
    {
        float half = dtObject.width / 2f;
        for (var sprite = dtObject.m_SpriteHead; sprite != null; sprite = sprite.next)
            sprite.offset.X -= half;
    }

    /// <summary>Moves, fades and scales a number by its curves at its normalised age; true once its time has run out.</summary>
    public static bool DoAnimation(DamageTextObject dtObject, float now, bool firstTime)
    {
        float age = now - dtObject.startTime;
        var curve = dtObject.animationCurve;
        if (curve != null)
        {
            float t = age / dtObject.duration;
            // Rounded to the nearest step: 0.5 gives 128, and 1.2 is held at 255.
            byte alpha = ToAlpha(curve.alpha.Evaluate(t));
            float scale = curve.scale.Evaluate(t);
            var movement = new Vector2(curve.movementX.Evaluate(t), curve.movementY.Evaluate(t));
            // Compared with the last values applied, so a number at rest writes nothing and does
            // not mark its mesh as changed.
            bool moved = movement != dtObject.movement || scale != dtObject.scale;
            bool faded = alpha != dtObject.alpha;
            dtObject.alpha = alpha;
            dtObject.scale = scale;
            dtObject.movement = movement;
            // The first pass must write regardless: a curve that starts at the values set by Reset
            // would compare as unchanged and leave a reused sprite's old corners in the mesh.
            if (firstTime)
                ApplyAnimation(dtObject, positions: true, colors: true, firstTime: true);
            else if (moved || faded)
                ApplyAnimation(dtObject, moved, faded, firstTime: false);
        }
        return dtObject.duration <= age;
    }

    // Curves may overshoot 0 to 1; the alpha is held within a byte rather than wrapped.
    public static byte ToAlpha(float alpha) => (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);

    private static void ApplyAnimation(DamageTextObject dtObject, bool positions, bool colors, bool firstTime)
    {
        const float k = DamageTextUtil.PixelSize;
        float mx = dtObject.movement.X, my = dtObject.movement.Y, s = dtObject.scale;
        var world = dtObject.worldPosition;
        // A text object is placed straight on the ground, so the y of worldPosition becomes its z.
        if (dtObject.gameObject != null)
        {
            dtObject.gameObject.Position = new Vector3(world.X + mx * k, 0f, world.Y + my * k);
            return;
        }
        var mesh = dtObject.m_Mesh;
        float alpha = dtObject.alpha / 255f;
        for (var sprite = dtObject.m_SpriteHead; sprite != null; sprite = sprite.next)
        {
            if (positions)
            {
                // Scale acts about the number's centre, while movement is not scaled. With offset
                // -33, width 20, scale 2, movement 10 and world X 1, left is 1 - 56 * 0.0035 =
                // 0.804 and right is 1 - 16 * 0.0035 = 0.944.
                float left = world.X + (sprite.offset.X * s + mx) * k;
                float right = world.X + ((sprite.offset.X + sprite.width) * s + mx) * k;
                float bottom = world.Y + (sprite.offset.Y * s + my) * k;
                float top = world.Y + (my + s * (sprite.offset.Y + sprite.height)) * k;
                sprite.verts[0] = new Vector3(right, bottom, world.Z);
                sprite.verts[1] = new Vector3(right, top, world.Z);
                sprite.verts[2] = new Vector3(left, top, world.Z);
                sprite.verts[3] = new Vector3(left, bottom, world.Z);
            }
            if (colors)
            {
                for (int c = 0; c < 4; c++)
                    sprite.colors[c].W = alpha;
            }
            mesh?.ModifySpriteVerts(sprite, positions, colors, firstTime);
        }
    }
}
