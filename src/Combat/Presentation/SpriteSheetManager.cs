using Combat.Core;
using Engine.Rendering;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Process-wide records of the sprite sheets the resource layer loaded: one <see cref="RenderInformation"/> per sheet,
/// in recording order, that the renderers draw from. Main thread only.
/// </summary>
public static class SpriteSheetManager
{
    private static EntityManager? _entityManager;

    public static readonly List<RenderInformation> renderInformation = new();

    /// <summary>The combat world's entity manager, taken on first use and kept until <see cref="Reset"/>.</summary>
    public static EntityManager EntityManager
    {
        get
        {
            if (_entityManager == null)
            {
                var world = CombatContext.Instance?.World
                    ?? throw new InvalidOperationException("Sprite sheets are recorded into the combat world; create it first.");
                _entityManager = world.Manager;
            }
            return _entityManager;
        }
    }

    /// <summary>Bakes and records a sheet once per name; a name already baked does nothing.</summary>
    public static void RecordSpriteSheet(Sprite[] sprites, string spriteSheetName, int renderQueue)
    {
        if (SpriteSheetCache.HasBaked(spriteSheetName))
            return;
        var atlas = SpriteSheetCache.BakeSprites(sprites, spriteSheetName);
        atlas.Material.RenderQueue = renderQueue;
        var material = new SpriteSheetMaterial { material = atlas.Material };
        DynamicBufferManager.GenerateBuffers(material);
        DynamicBufferManager.BakeUvBuffer(material, atlas);
        var record = new RenderInformation(atlas.Material, DynamicBufferManager.GetEntityBuffer(atlas.Material))
        {
            name = spriteSheetName,
        };
        if (CombatContext.Instance?.GlobalConfig.useMeshRenderer == true)
            record.InitMeshRender();
        renderInformation.Add(record);
    }

    /// <summary>Undoes <see cref="RecordSpriteSheet"/>; a name not baked does nothing.</summary>
    public static void UnRecordSpriteSheet(string spriteSheetName)
    {
        if (!SpriteSheetCache.HasBaked(spriteSheetName))
            return;
        var material = SpriteSheetCache.GetMaterial(spriteSheetName);
        DynamicBufferManager.ReleaseBuffers(new SpriteSheetMaterial { material = material });
        SpriteSheetCache.UnBake(spriteSheetName);
        for (int i = 0; i < renderInformation.Count; i++)
        {
            if (!ReferenceEquals(renderInformation[i].material, material))
                continue;
            renderInformation[i].DestroyBuffers();
            renderInformation.RemoveAt(i);
            return;
        }
    }

    /// <summary>Destroys every record's mesh-path objects and empties the render list; the cache and holders stay.</summary>
    public static void CleanBuffers()
    {
        foreach (var record in renderInformation)
            record.DestroyBuffers();
        renderInformation.Clear();
    }

    public static void Reset()
    {
        CleanBuffers();
        SpriteSheetCache.Clear();
        _entityManager = null;
    }

    /// <summary>
    /// Forgets every sheet, holder and record; the combat context calls it when its world is disposed, so no registry
    /// keeps pointing into a world that is gone.
    /// </summary>
    public static void ForgetWorld()
    {
        foreach (var material in SpriteSheetCache.materialToName.Keys)
            material.Destroy();
        Reset();
        DynamicBufferManager.RunOnStart();
    }
}
