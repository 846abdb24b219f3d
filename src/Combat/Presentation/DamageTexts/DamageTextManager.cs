using System.Numerics;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scene;
using Framework.Logging;

namespace Combat.Presentation.DamageTexts;

/// <summary>
/// The numbers in flight: shows them by font type or setting key, animates them each frame and releases those whose
/// time has run out. Objects, glyph quads and text objects are reused, so numbers in flight allocate nothing per frame.
/// Main thread only.
/// </summary>
public sealed partial class DamageTextManager
{
    /// <summary>Where text objects come from and go back to.</summary>
    public interface IGameObjectPool
    {
        ViewObject? Get(ViewObject template);
        void Release(ViewObject instance);
    }

    private static DamageTextManager? _instance;
    private readonly Dictionary<string, int> m_DamageTextKeyToInt = new();
    private readonly HashSet<int> _reportedFontTypes = new();
    private DamageTextObject? m_FreeList;
    private DamageTextObject? m_UsingList;
    private int m_FreeEntryCount;
    // Numbers made, and the fewest made at once beyond the one asked for.
    private int _made;
    private const int MinBatch = 8;
    private int m_UsingEntryCount;
    private int[] mUsingEntryCountByFontType = [];
    private DamageTextAnimation?[] m_DamageTextAnimation = [];
    private bool m_Hide;

    public static DamageTextManager Instance => _instance ??= new DamageTextManager();

    public IGameObjectPool? GameObjectPool { get; set; }

    public int UsingCount => m_UsingEntryCount;

    public int FreeCount => m_FreeEntryCount;

    public DamageTextObject? FirstInFlight => m_UsingList;

    public int CountOf(int fontType) => mUsingEntryCountByFontType[fontType];

    // The engine's frame time.
    private static float Now => (float)MainLoop.Current.Time;

    public void Init(IReadOnlyList<DamageTextAnimationItem> animations)
    {
        m_DamageTextKeyToInt.Clear();
        _reportedFontTypes.Clear();
        m_DamageTextAnimation = new DamageTextAnimation?[animations.Count];
        for (int i = 0; i < animations.Count; i++)
        {
            m_DamageTextAnimation[i] = animations[i].setting?.GetComponent<DamageTextAnimation>();
            m_DamageTextKeyToInt[animations[i].key] = i;
        }
        mUsingEntryCountByFontType = new int[animations.Count];
    }

    public DamageTextObject? ShowDamageText(string key, in DamageTextContent content, Vector3 tf)
    {
        if (m_DamageTextKeyToInt.TryGetValue(key, out int fontType))
            return ShowDamageText(fontType, content, tf, 1f);
        EngineLog.LogError($"[DamageTextManager](ShowDamageText)Invalid key:[{key}]");
        return null;
    }

    public DamageTextObject? ShowDamageText(int fontType, in DamageTextContent content, Vector3 tf, float scale) =>
        ShowDamageText(fontType, content, tf, scale, Now);

    public DamageTextObject? ShowDamageText(int fontType, in DamageTextContent content, Vector3 tf, float scale, float now)
    {
        if (m_Hide || SettingOf(fontType) is not { } setting)
            return null;
        // Refused only above the limit, so one more than maxCount may be in flight.
        if (setting.maxCount >= 1 && mUsingEntryCountByFontType[fontType] > setting.maxCount)
            return null;
        ViewObject? textObject = null;
        if (setting.prefab != null)
        {
            textObject = GameObjectPool?.Get(setting.prefab);
            if (textObject == null)
                return null;
        }
        mUsingEntryCountByFontType[fontType]++;
        var dtObject = RequestHudNumber();
        dtObject.startTime = now;
        dtObject.scale = scale;
        dtObject.transform = tf;
        dtObject.fontType = fontType;
        setting.InitDamageTextAnimation(dtObject);
        DamageTextMeshManager.Instance.CalWorldPosition(dtObject, setting);
        if (textObject != null)
        {
            dtObject.gameObject = textObject;
            textObject.GetComponentInChildren<TextMesh>(includeInactive: true)?.SetText(content.AsBytes());
        }
        else if (setting.font != null)
            InitSprites(dtObject, setting, content);
        DoAnimation(dtObject, now, firstTime: true);
        return dtObject;
    }

    // Font types past the settings, and settings destroyed or without curves, show nothing.
    private DamageTextAnimation? SettingOf(int fontType)
    {
        if ((uint)fontType < (uint)m_DamageTextAnimation.Length && m_DamageTextAnimation[fontType] is { IsDestroyed: false, curves.Count: > 0 } setting)
            return setting;
        if (_reportedFontTypes.Add(fontType))
            Log.Warn($"Damage text font type {fontType} has no setting with curves; its numbers are not shown.");
        return null;
    }

    public void HideAllDamageText(bool hide)
    {
        m_Hide = hide;
        if (hide)
            ReleaseAllDamageTextObject();
    }

    public void ReleaseAllDamageTextObject()
    {
        var dtObject = m_UsingList;
        m_UsingList = null;
        while (dtObject != null)
        {
            var next = dtObject.next;
            ReleaseDamageTextObject(dtObject);
            dtObject = next;
        }
    }

    public void Update() => Update(Now);

    public void Update(float now)
    {
        if (m_UsingList == null)
            return;
        DamageTextObject? previous = null;
        var dtObject = m_UsingList;
        while (dtObject != null)
        {
            var next = dtObject.next;
            if (DoAnimation(dtObject, now, firstTime: false))
            {
                if (previous == null)
                    m_UsingList = next;
                else
                    previous.next = next;
                ReleaseDamageTextObject(dtObject);
            }
            else
                previous = dtObject;
            dtObject = next;
        }
    }

    /// <summary>
    /// Forgets the numbers in flight and the free ones without releasing them: their meshes and text objects go with
    /// the settings' scene, so nothing is handed back to it.
    /// </summary>
    public void Destroy()
    {
        m_FreeList = null;
        m_UsingList = null;
        m_FreeEntryCount = 0;
        _made = 0;
        m_UsingEntryCount = 0;
    }

    public DamageTextObject RequestHudNumber()
    {
        var dtObject = m_FreeList;
        if (dtObject != null)
        {
            m_FreeList = dtObject.next;
            m_FreeEntryCount--;
        }
        else
        {
            // More numbers in flight than ever: half as many again as were made go to the free list with this one,
            // so a crowd of numbers that grows further takes them in later frames.
            dtObject = new DamageTextObject();
            int extra = Math.Max(MinBatch, _made / 2);
            _made += extra + 1;
            for (; extra > 0; extra--)
            {
                m_FreeList = new DamageTextObject { next = m_FreeList };
                m_FreeEntryCount++;
            }
        }
        dtObject.next = m_UsingList;
        m_UsingList = dtObject;
        m_UsingEntryCount++;
        dtObject.Reset();
        return dtObject;
    }

    public void ReleaseDamageTextObject(DamageTextObject dtObject)
    {
        if (dtObject.gameObject != null)
            GameObjectPool?.Release(dtObject.gameObject);
        dtObject.gameObject = null;
        var sprites = DamageTextSpriteManager.Instance;
        var sprite = dtObject.m_SpriteHead;
        while (sprite != null)
        {
            var next = sprite.next;
            dtObject.m_Mesh?.RemoveSpriteFromMesh(sprite);
            sprites.ReleaseSprite(sprite);
            sprite = next;
        }
        dtObject.m_SpriteHead = null;
        dtObject.m_SpriteTail = null;
        dtObject.m_Mesh = null;
        dtObject.next = m_FreeList;
        m_FreeList = dtObject;
        m_FreeEntryCount++;
        m_UsingEntryCount--;
        mUsingEntryCountByFontType[dtObject.fontType]--;
    }
}
