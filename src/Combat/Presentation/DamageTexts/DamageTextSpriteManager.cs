using Engine.Rendering;

namespace Combat.Presentation.DamageTexts;

/// <summary>The free list of glyph quads and the per-font-type cache of glyph records. Main thread only.</summary>
public sealed class DamageTextSpriteManager
{
    private static DamageTextSpriteManager? _instance;
    private DamageTextSprite? m_FreeSpriteInfoList;
    // Quads made, and the fewest made at once beyond the one asked for.
    private int _made;
    private const int MinBatch = 16;
    private CharacterInfo characterInfo;
    private Dictionary<char, DamageTextSpriteBaseInfo>[] m_CachedSpriteBaseInfo = [];

    public static DamageTextSpriteManager Instance => _instance ??= new DamageTextSpriteManager();

    public void Init(int cachedSize)
    {
        m_CachedSpriteBaseInfo = new Dictionary<char, DamageTextSpriteBaseInfo>[cachedSize];
        for (int i = 0; i < cachedSize; i++)
            m_CachedSpriteBaseInfo[i] = new Dictionary<char, DamageTextSpriteBaseInfo>();
    }

    public DamageTextSprite RequestSpriteInfo()
    {
        var sprite = m_FreeSpriteInfoList;
        if (sprite == null)
        {
            // More quads in use than ever: half as many again as were made go to the free list with this one.
            int extra = Math.Max(MinBatch, _made / 2);
            _made += extra + 1;
            for (; extra > 0; extra--)
                ReleaseSprite(new DamageTextSprite());
            return new DamageTextSprite();
        }
        m_FreeSpriteInfoList = sprite.next;
        sprite.next = null;
        return sprite;
    }

    public void ReleaseSprite(DamageTextSprite p)
    {
        p.next = m_FreeSpriteInfoList;
        m_FreeSpriteInfoList = p;
    }

    // A character the font lacks keeps an empty record: a glyph of no size.
    public DamageTextSpriteBaseInfo GetSpriteInfo(int fontType, Font font, char ch)
    {
        var cache = m_CachedSpriteBaseInfo[fontType];
        if (cache.TryGetValue(ch, out var info))
            return info;
        font.GetCharacterInfo(ch, out characterInfo);
        info = new DamageTextSpriteBaseInfo
        {
            width = characterInfo.glyphWidth,
            height = characterInfo.glyphHeight,
            uvBottomLeft = characterInfo.uvBottomLeft,
            uvBottomRight = characterInfo.uvBottomRight,
            uvTopLeft = characterInfo.uvTopLeft,
            uvTopRight = characterInfo.uvTopRight,
        };
        cache[ch] = info;
        return info;
    }
}
