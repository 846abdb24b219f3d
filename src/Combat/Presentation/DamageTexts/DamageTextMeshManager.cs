/*
 * Places new numbers in the world and owns the meshes their glyphs go into.
 * DamageTextAnimationSetting calls Init before any number is shown, then UpdateMesh each frame
 * after the numbers have been animated, so that frame's changes are uploaded together. While a
 * number is being shown, CalWorldPosition fixes its position once, and RequestDamageTextMesh finds
 * or makes its mesh.
 */
using System.Numerics;
using Engine.Rendering;

namespace Combat.Presentation.DamageTexts;

/// <summary>The cameras the numbers are placed by and the glyph mesh of each font type, made on first use. Main thread only.</summary>
public sealed class DamageTextMeshManager
{
    private static DamageTextMeshManager? _instance;
    private Camera? m_MainCamera;
    private Camera? m_RenderCamera;
    private DamageTextMesh?[] m_DamageTextMeshes = [];
    private int m_MinSortingOrder;

    public static DamageTextMeshManager Instance => _instance ??= new DamageTextMeshManager();

    public Camera? MainCamera
    {
        get
        {
            // Looked up again when the camera is missing or destroyed, so a replaced main camera
            // is picked up on the next use.
            if (!EngineObjectAlive(m_MainCamera))
                m_MainCamera = Camera.Main;
            return m_MainCamera;
        }
    }

    public Camera? RenderCamera => EngineObjectAlive(m_RenderCamera) ? m_RenderCamera : MainCamera;

    public int FontTypeCount => m_DamageTextMeshes.Length;

    public void Init(Camera? renderCam, int size, int minSortingOrder)
    {
        // A null camera leaves the one from an earlier Init in place; once that is destroyed,
        // RenderCamera falls back to the main camera.
        if (renderCam != null)
            m_RenderCamera = renderCam;
        m_DamageTextMeshes = new DamageTextMesh?[size];
        m_MinSortingOrder = minSortingOrder;
    }

    // Lower font types draw over higher ones.
    public DamageTextMesh RequestDamageTextMesh(int fontType, Font font)
    {
        if (m_DamageTextMeshes[fontType] is { } existing)
            return existing;
        var created = new DamageTextMesh();
        // With a minimum of 10 and three font types, type 0 gets order 13 and type 2 gets 11, so
        // all stay above the minimum.
        created.Init(fontType, font.material, m_MinSortingOrder + m_DamageTextMeshes.Length - fontType);
        m_DamageTextMeshes[fontType] = created;
        return created;
    }

    public DamageTextMesh? MeshOf(int fontType) =>
        (uint)fontType < (uint)m_DamageTextMeshes.Length ? m_DamageTextMeshes[fontType] : null;

    public void CalWorldPosition(DamageTextObject dtObject, DamageTextAnimation setting)
    {
        var main = MainCamera;
        var render = RenderCamera;
        var tf = dtObject.transform;
        // With one camera, or none to convert between, the ground point is used directly: its x
        // and z become the mesh's x and y.
        if (ReferenceEquals(main, render) || main == null || render == null)
        {
            dtObject.worldPosition = new Vector3(tf.X, tf.Z, 0f);
            return;
        }
        // The offsets count from the bottom-left corner; screen points from the top-left.
        if (setting.screenSpace)
        {
            // An offsetY of 0.25 on a screen 1080 high gives 810 pixels from the top. The number's
            // own position plays no part here.
            var point = render.ScreenToWorldPoint(new Vector2(setting.offsetX * Screen.Width, (1f - setting.offsetY) * Screen.Height));
            dtObject.worldPosition = new Vector3(point.X, point.Y, 100f);
            return;
        }
        // Goes through the screen so that the number, seen by the render camera, appears where the
        // main camera shows the ground point.
        var screen = main.WorldToScreenPoint(new Vector2(tf.X, tf.Z));
        var world = render.ScreenToWorldPoint(screen);
        dtObject.worldPosition = new Vector3(world.X, world.Y, render.Owner.Position.Z);
    }

    public void UpdateMesh()
    {
        foreach (var mesh in m_DamageTextMeshes)
        {
            if (mesh is { m_Dirty: true })
                mesh.ReBuildVerts();
        }
    }

    public void Destroy()
    {
        for (int i = 0; i < m_DamageTextMeshes.Length; i++)
        {
            m_DamageTextMeshes[i]?.Destroy();
            // The array keeps its length, so a later request for the same font type makes a new
            // mesh.
            m_DamageTextMeshes[i] = null;
        }
    }

    private static bool EngineObjectAlive(Camera? camera) => camera is { IsDestroyed: false };
}
