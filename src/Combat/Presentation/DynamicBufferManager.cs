using System.Numerics;
using Combat.Presentation.Components;
using Engine.Rendering;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Process-wide holders of the sheets' UV tables: one entity per material with a <see cref="UvBuffer"/>, known by a
/// buffer id that is never reused until <see cref="RunOnStart"/>. Uses the entity manager of
/// <see cref="SpriteSheetManager"/>.
/// </summary>
public static class DynamicBufferManager
{
    public static int BufferIdGenerator;
    public static readonly Dictionary<int, Entity> bufferEntities = new();
    public static readonly Dictionary<Material, int> materialEntityBufferID = new(ReferenceEqualityComparer.Instance);

    /// <summary>Creates the material's holder unless it has one.</summary>
    public static void GenerateBuffers(SpriteSheetMaterial material)
    {
        var key = material.material ?? throw new ArgumentException("A sprite-sheet material without a material has no holder.", nameof(material));
        if (materialEntityBufferID.ContainsKey(key))
            return;
        var manager = SpriteSheetManager.EntityManager;
        var entity = manager.CreateEntity(typeof(EntityIDComponent));
        manager.AddSharedComponent(entity, material);
        manager.AddBuffer<UvBuffer>(entity);
        int id = BufferIdGenerator++;
        bufferEntities[id] = entity;
        materialEntityBufferID[key] = id;
        manager.SetComponent(entity, new EntityIDComponent { id = id });
    }

    /// <summary>Appends the baked rectangles, in order, to the UV table of <paramref name="spriteSheetMaterial"/>'s holder.</summary>
    public static void BakeUvBuffer(SpriteSheetMaterial spriteSheetMaterial, (Material Material, Vector4[] Uvs) atlasData)
    {
        var buffer = SpriteSheetManager.EntityManager.GetBuffer<UvBuffer>(GetEntityBuffer(spriteSheetMaterial.material!));
        foreach (var uv in atlasData.Uvs)
            buffer.Add(uv);
    }

    public static Entity GetEntityBuffer(Material material) => bufferEntities[materialEntityBufferID[material]];

    public static int GetEntityBufferID(SpriteSheetMaterial material) => materialEntityBufferID[material.material!];

    public static int GetEntityBufferID(Material material) => materialEntityBufferID[material];

    /// <summary>The material whose buffer id is <paramref name="bufferEntityID"/>, or none.</summary>
    public static Material? GetMaterial(int bufferEntityID)
    {
        foreach (var (material, id) in materialEntityBufferID)
        {
            if (id == bufferEntityID)
                return material;
        }
        return null;
    }

    /// <summary>Destroys the material's holder and forgets it; a material without one does nothing.</summary>
    public static void ReleaseBuffers(SpriteSheetMaterial material)
    {
        if (material.material == null || !materialEntityBufferID.Remove(material.material, out int id))
            return;
        if (bufferEntities.Remove(id, out var entity))
        {
            var manager = SpriteSheetManager.EntityManager;
            if (manager.Exists(entity))
                manager.DestroyEntity(entity);
        }
    }

    public static void RunOnStart()
    {
        BufferIdGenerator = 0;
        bufferEntities.Clear();
        materialEntityBufferID.Clear();
    }
}
