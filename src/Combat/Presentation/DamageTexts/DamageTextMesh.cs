/*
 * Keeps vertex arrays in memory that many numbers share, and uploads them to the engine's mesh on
 * demand. A sprite gets a slot through AddSpriteToMesh and remembers it in meshStartIndex, which
 * ModifySpriteVerts and RemoveSpriteFromMesh use to find its four vertices again. These calls only
 * change the arrays and set m_Dirty; DamageTextMeshManager.UpdateMesh later calls ReBuildVerts
 * once for all the changes. Init must come first for anything to be drawn, as it makes the mesh
 * and its renderer.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Combat.Presentation.DamageTexts;

/// <summary>
/// The one dynamic mesh that holds every glyph quad of a font type, in quad slots that are reused; it starts at 1024
/// slots and doubles when full, and is rebuilt at most once per frame and only when changed.
/// </summary>
public sealed class DamageTextMesh
{
    public const int InitialSpriteCount = 1024;

    // 2^127 on every axis, so the mesh is never culled.
    private const float BoundsSize = 1.7014117e38f;

    /// <summary>
    /// Slot s owns vertices 4s to 4s + 3 in the three vertex arrays and entry s of m_Sprites; slot
    /// 5 has vertices 20 to 23. The arrays must therefore grow together.
    /// </summary>
    public Vector3[] m_VertList = new Vector3[InitialSpriteCount * 4];
    public Vector2[] m_UVList = new Vector2[InitialSpriteCount * 4];
    public Vector4[] m_ColorList = new Vector4[InitialSpriteCount * 4];
    public int[] m_Triangle = QuadIndices(InitialSpriteCount);
    public DamageTextSprite?[] m_Sprites = new DamageTextSprite?[InitialSpriteCount];
    public ViewObject? m_MeshFilter;
    public MeshRenderer? m_MeshRenderer;
    public Mesh? mesh;
    public Material? material;
    public int m_FontType;
    public bool m_Dirty;
    public int m_CurrentMaxSpriteNumb = InitialSpriteCount;
    public int m_CurrentSpriteNumb;
    /// <summary>
    /// The vertex just after the last slot filled, where the next search for an empty slot starts.
    /// </summary>
    public int m_CurrentVertIndex;

    public void Init(int fontType, Material fontMaterial, int sortingOrder)
    {
        m_FontType = fontType;
        material = fontMaterial;
        mesh = new Mesh("DamageText") { IsDynamic = true, Bounds = (Vector3.Zero, new Vector3(BoundsSize)) };
        mesh.SetVertices(m_VertList);
        // The indices depend only on the slot number, so they are sent here and again only when
        // the slots grow.
        mesh.SetTriangles(m_Triangle);
        // Turned onto the ground: a mesh point (x, y, 0) lies at (x, 0, y).
        m_MeshFilter = new ViewObject("DamageTextMesh_" + fontType)
        {
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        };
        m_MeshRenderer = m_MeshFilter.AddComponent<MeshRenderer>();
        m_MeshRenderer.Mesh = mesh;
        m_MeshRenderer.Material = fontMaterial;
        m_MeshRenderer.SortingOrder = sortingOrder;
        OverlayMeshes.Add(m_MeshRenderer);
    }

    private static int[] QuadIndices(int quads)
    {
        int[] indices = [];
        RenderInformation.EnsureTriangles(ref indices, quads);
        return indices;
    }

    public void AddSpriteToMesh(DamageTextSprite sprite)
    {
        m_Dirty = true;
        // Growing before the search guarantees an empty slot, so the search's fallback to slot 0
        // does not overwrite a live quad.
        if (m_CurrentSpriteNumb >= m_CurrentMaxSpriteNumb)
            AllocateMore();
        int slot = GetNextValidIndex();
        m_CurrentVertIndex = slot * 4;
        sprite.meshStartIndex = m_CurrentVertIndex;
        Array.Copy(sprite.verts, 0, m_VertList, m_CurrentVertIndex, 4);
        Array.Copy(sprite.uvs, 0, m_UVList, m_CurrentVertIndex, 4);
        Array.Copy(sprite.colors, 0, m_ColorList, m_CurrentVertIndex, 4);
        m_Sprites[slot] = sprite;
        m_CurrentSpriteNumb++;
        m_CurrentVertIndex += 4;
    }

    /// <summary>The first empty slot from the one after the last filled to the end, else from slot 0; slot 0 when none is empty.</summary>
    public int GetNextValidIndex()
    {
        for (int slot = m_CurrentVertIndex / 4; slot < m_CurrentMaxSpriteNumb; slot++)
        {
            if (m_Sprites[slot] == null)
                return slot;
        }
        for (int slot = 0; slot < m_CurrentMaxSpriteNumb; slot++)
        {
            if (m_Sprites[slot] == null)
                return slot;
        }
        return 0;
    }

    /// <summary>
    /// Doubles the slots, from 1024 to 2048 at first, which is 4096 to 8192 vertices. Resizing
    /// keeps the old contents in place, so each meshStartIndex already handed out stays valid.
    /// </summary>
    public void AllocateMore()
    {
        int vertexCount = m_VertList.Length * 2;
        Array.Resize(ref m_VertList, vertexCount);
        Array.Resize(ref m_UVList, vertexCount);
        Array.Resize(ref m_ColorList, vertexCount);
        RenderInformation.EnsureTriangles(ref m_Triangle, vertexCount / 4);
        Array.Resize(ref m_Sprites, m_Sprites.Length * 2);
        m_CurrentMaxSpriteNumb = vertexCount / 4;
        if (mesh == null)
            return;
        // The vertices go in before the triangles that index them. UVs and colours follow in
        // ReBuildVerts, since AddSpriteToMesh has already set m_Dirty.
        mesh.Clear();
        mesh.SetVertices(m_VertList);
        mesh.SetTriangles(m_Triangle);
    }

    public void RemoveSpriteFromMesh(DamageTextSprite sprite)
    {
        m_Dirty = true;
        // With all four corners at zero the quad has no area and draws nothing, so its indices can
        // stay and its UVs and colours need no clearing.
        Array.Clear(m_VertList, sprite.meshStartIndex, 4);
        m_Sprites[sprite.meshStartIndex / 4] = null;
        m_CurrentSpriteNumb--;
    }

    public void ModifySpriteVerts(DamageTextSprite sprite, bool verts, bool color, bool firstTime)
    {
        if (verts || firstTime)
            Array.Copy(sprite.verts, 0, m_VertList, sprite.meshStartIndex, 4);
        if (color || firstTime)
            Array.Copy(sprite.colors, 0, m_ColorList, sprite.meshStartIndex, 4);
        m_Dirty = true;
    }

    public void ReBuildVerts()
    {
        m_Dirty = false;
        if (m_MeshRenderer != null)
        {
            // An empty mesh is not drawn at all; the renderer comes back with the first rebuild
            // that finds a quad.
            if (m_CurrentSpriteNumb == 0)
                m_MeshRenderer.Enabled = false;
            else if (!m_MeshRenderer.Enabled)
                m_MeshRenderer.Enabled = true;
        }
        if (mesh == null)
            return;
        mesh.SetVertices(m_VertList);
        mesh.SetUVs(m_UVList);
        mesh.SetColors(m_ColorList);
    }

    /// <summary>
    /// Empties all the slots but keeps the arrays at the size they have grown to.
    /// </summary>
    public void Clear()
    {
        m_Dirty = true;
        Array.Clear(m_VertList);
        Array.Clear(m_Sprites);
        m_CurrentSpriteNumb = 0;
        m_CurrentVertIndex = 0;
    }

    public void Destroy()
    {
        Clear();
        // The renderer leaves the overlay list while the reference to it is still held; the fields
        // are cleared last, so a second call only empties the arrays again.
        if (m_MeshRenderer != null)
            OverlayMeshes.Remove(m_MeshRenderer);
        mesh?.Destroy();
        m_MeshFilter?.Destroy();
        mesh = null;
        m_MeshFilter = null;
        m_MeshRenderer = null;
    }
}
