/*
 * Holds the state of one number between frames: where it started, the last animation values
 * applied, and its glyphs as a linked list in text order. DamageTextManager links it through next
 * into either its in-flight list or its free list.
 */
using System.Numerics;
using Engine.Scene;

namespace Combat.Presentation.DamageTexts;

/// <summary>One number in flight, reused through the display's free list.</summary>
public sealed class DamageTextObject
{
    public Vector3 transform;
    public DamageTextObject? next;
    public int fontType;
    public Vector3 worldPosition;
    public Vector2 movement;
    public float scale = 1f;
    public byte alpha = 255;
    public DamageTextMesh? m_Mesh;

    // Pixels.
    public int width;
    public int height;
    public int spriteGap;

    // Seconds of the engine's frame time.
    public float startTime;
    public float duration;
    public DamageTextAnimationCurve? animationCurve;
    public ViewObject? gameObject;
    public DamageTextSprite? m_SpriteHead;
    public DamageTextSprite? m_SpriteTail;

    /// <summary>
    /// Leaves next alone, because RequestHudNumber has already linked the number into the in-flight
    /// list. The glyph list and mesh were cleared on release.
    /// </summary>
    public void Reset()
    {
        gameObject = null;
        transform = DamageTextUtil.EMPTY_VECTOR3;
        worldPosition = DamageTextUtil.EMPTY_VECTOR3;
        movement = DamageTextUtil.EMPTY_VECTOR2;
        scale = 1f;
        alpha = 255;
        width = 0;
        height = 0;
        spriteGap = 0;
    }

    public void AddSprite(DamageTextSprite sprite)
    {
        sprite.next = null;
        if (m_SpriteTail == null)
            m_SpriteHead = sprite;
        else
            m_SpriteTail.next = sprite;
        m_SpriteTail = sprite;
    }
}
