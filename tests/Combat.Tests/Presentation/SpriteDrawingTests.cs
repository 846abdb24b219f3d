/*
 * Runs whole world updates and reads what the two sprite renderers did. The instanced path is
 * judged by the draws it adds to a SpriteDrawList, the mesh path by the vertex and triangle arrays
 * of the sheet's record. Battle builds a world with one two-frame sheet and puts the same list on
 * both renderers, and Sprite adds entities whose component types fit one path or the other. The
 * list keeps its draws from one update to the next, so a test that updates twice sees both sets
 * unless it clears the list.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Rendering;
using Entities;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class SpriteDrawingTests
{
    /// <summary>
    /// The batch size is held between 32 and 1023. A setting of 5000 acts as 1023, so 1100 sprites
    /// split into 1023 + 77; a setting of 10 acts as 32, so 40 sprites split into 32 + 8.
    /// </summary>
    [Theory]
    [InlineData(1023, 2500, new[] { 1023, 1023, 454 })]
    [InlineData(5000, 1100, new[] { 1023, 77 })]
    [InlineData(10, 40, new[] { 32, 8 })]
    public void Instanced_batches_hold_at_most_the_clamped_batch_count(int tuned, int sprites, int[] batches)
    {
        using var test = Battle(tuned, mesh: false, out var list);
        var material = SpriteSheetCache.GetMaterial("sheet");
        for (int i = 0; i < sprites; i++)
            Sprite(test.Manager, material, new Vector2(i * 0.01f, 0f), alpha: 1f, mesh: false);

        test.World.Update(1f / 60);

        Assert.Equal(batches, Counts(list));
    }

    [Fact]
    public void Each_sprite_keeps_its_alpha_a_view_that_remains_is_drawn_and_a_disabled_one_is_not()
    {
        using var test = Battle(1023, mesh: false, out var list);
        var em = test.Manager;
        var material = SpriteSheetCache.GetMaterial("sheet");
        Sprite(em, material, Vector2.Zero, 0.5f, mesh: false);
        Sprite(em, material, Vector2.One, 1f, mesh: false);
        var dying = Sprite(em, material, Vector2.One, 1f, mesh: false);
        // ViewRemain outweighs Disabled, so this sprite is still drawn, while the next one has
        // Disabled alone and is left out.
        em.AddComponent(dying, new ViewRemain { remainingTime = 1f });
        em.AddComponent<Disabled>(dying);
        em.AddComponent<Disabled>(Sprite(em, material, Vector2.One, 1f, mesh: false));

        test.World.Update(1f / 60);

        // Two draws carry three sprites: one at alpha 0.5, and the two at alpha 1 that share a
        // batch.
        Assert.Equal([0.5f, 1f], Alphas(list));
        Assert.Equal(3, Counts(list).Sum());
    }

    [Fact]
    public void A_frame_outside_the_table_is_skipped_and_logged_once()
    {
        using var test = Battle(1023, mesh: false, out var list);
        using var log = new LogCapture();
        var material = SpriteSheetCache.GetMaterial("sheet");
        var wrong = Sprite(test.Manager, material, Vector2.Zero, 1f, mesh: false);
        // The sheet has two frames, so the valid indices are 0 and 1.
        test.Manager.SetComponent(wrong, new SpriteIndex { Value = 9 });
        Sprite(test.Manager, material, Vector2.One, 1f, mesh: false);

        test.World.Update(1f / 60);
        test.World.Update(1f / 60);

        // One entry per update, each holding just the valid sprite. The bad index is met in both
        // updates but adds only one log line.
        Assert.Equal([1, 1], Counts(list));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void The_mesh_grows_for_300_sprites_zeroes_stale_quads_and_switches_off_when_nothing_is_on_screen()
    {
        using var test = Battle(1023, mesh: true, out var list);
        var em = test.Manager;
        var material = SpriteSheetCache.GetMaterial("sheet");
        var sprites = new List<Entity>();
        // Positions start at 1 so that no corner of a live quad falls on the origin, which would
        // look like a zeroed vertex below.
        for (int i = 0; i < 300; i++)
            sprites.Add(Sprite(em, material, new Vector2(1f + i, 1f), 1f, mesh: true));
        test.World.Update(1f / 60);
        var record = SpriteSheetManager.renderInformation[0];
        // Asking for 300 sprites makes room for 600: 600 * 4 = 2400 vertices and 600 * 6 = 3600
        // indices.
        Assert.Equal(2400, record.vertices!.Length);
        Assert.Equal(3600, record.triangles!.Length);

        for (int i = 3; i < sprites.Count; i++)
            em.DestroyEntity(sprites[i]);
        list.Clear();
        test.World.Update(1f / 60);
        // The three sprites left fill vertices 0 to 11. Those from 12 on belonged to destroyed
        // sprites and must be zero, or their old quads would still show.
        Assert.NotEqual(Vector3.Zero, record.vertices[11]);
        Assert.All(record.vertices[12..40], v => Assert.Equal(Vector3.Zero, v));
        Assert.True(record.meshRenderer!.Enabled);

        // The entities stay alive and lose only their on-screen tag, so it is the tag that decides
        // whether a sprite reaches the mesh.
        foreach (var sprite in sprites.Take(3))
            em.RemoveComponent<InScreenRectTag>(sprite);
        test.World.Update(1f / 60);
        Assert.False(record.meshRenderer.Enabled);
    }

    private static CombatTestWorld Battle(int batchCount, bool mesh, out SpriteDrawList list)
    {
        var test = new CombatTestWorld(createWorld: false);
        // The settings go in before CreateWorld, so the systems are created with them in place.
        // The sheet and draw list follow, as the renderers are fetched from the finished world.
        test.Context.GlobalConfig.drawInstanceBatchCount = batchCount;
        test.Context.GlobalConfig.useMeshRenderer = mesh;
        test.CreateWorld();
        SpriteSheetManager.RecordSpriteSheet(SpriteSheetRegistryTests.Sheet(2), "sheet", 3000);
        list = new SpriteDrawList();
        test.World.GetExistingSystem<SpriteSheetRenderer>()!.DrawList = list;
        test.World.GetExistingSystem<SpriteSheetMeshRenderer>()!.DrawList = list;
        return test;
    }

    /// <summary>
    /// SpriteMeshVertices puts the entity on the mesh path and SpriteLocalToWorld on the instanced
    /// one, so the flag must match the one given to Battle. SpriteIndex is left at its default,
    /// frame 0.
    /// </summary>
    private static Entity Sprite(EntityManager em, Material material, Vector2 position, float alpha, bool mesh)
    {
        var entity = em.CreateEntity(typeof(InScreenRectTag), typeof(SpriteIndex), typeof(SpriteSheetColor), typeof(SpriteSheetAlpha),
            typeof(WorldTransform), mesh ? typeof(SpriteMeshVertices) : typeof(SpriteLocalToWorld));
        em.SetComponent(entity, new WorldTransform { Position = position, Scale = 1f });
        em.SetComponent(entity, SpriteSheetColor.Default);
        em.SetComponent(entity, new SpriteSheetAlpha { Value = alpha });
        em.AddSharedComponent(entity, new SpriteSheetMaterial { material = material });
        return entity;
    }

    private static int[] Counts(SpriteDrawList list) => list.Draws.ToArray().Select(d => d.Count).ToArray();

    private static float[] Alphas(SpriteDrawList list) => list.Draws.ToArray().Select(d => d.Alpha).ToArray();
}
