using Engine.Rendering;
using Engine.Scene;

namespace Combat.Presentation.DamageTexts;

/// <summary>
/// The scene component that drives the damage-number display: its settings give the font types in order (a font
/// type is its index), and each frame it animates the numbers and rebuilds the changed glyph meshes.
/// </summary>
public sealed class DamageTextAnimationSetting : ViewBehaviour
{
    public List<DamageTextAnimationItem> settings = new();
    public Camera? renderCamera;
    public int minSortingOrder;

    protected override void Awake()
    {
        DamageTextMeshManager.Instance.Init(renderCamera, settings.Count, minSortingOrder);
        DamageTextManager.Instance.Init(settings);
        DamageTextSpriteManager.Instance.Init(settings.Count);
    }

    protected override void OnUpdate(float deltaSeconds)
    {
        DamageTextManager.Instance.Update();
        DamageTextMeshManager.Instance.UpdateMesh();
    }

    protected override void OnDestroy()
    {
        DamageTextManager.Instance.Destroy();
        DamageTextMeshManager.Instance.Destroy();
    }
}
