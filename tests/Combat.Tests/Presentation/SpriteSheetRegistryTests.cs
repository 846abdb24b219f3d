/*
 * Follows a sprite sheet from recording to removal through SpriteSheetManager, SpriteSheetCache
 * and DynamicBufferManager. Recording gives a name a material, a render record and a holder entity
 * with the sheet's UV buffer; unrecording or disposing the world takes them away again. These
 * registries are static and outlive a test's variables, so each test that records a sheet does so
 * inside a CombatTestWorld whose disposal empties them.
 */
using System.Numerics;
using Combat.Presentation;
using Combat.Tests.Support;
using Engine.Rendering;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class SpriteSheetRegistryTests
{
    /// <summary>
    /// The result is width and height, then x and y, each divided by the texture's size. In the
    /// second row that is 32/256, 32/128, 64/256 and 32/128. An empty frame has scale 0 but keeps
    /// its offset.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 64, 64, 64, 64, 1f, 1f, 0f, 0f)]
    [InlineData(64, 32, 32, 32, 256, 128, 0.125f, 0.25f, 0.25f, 0.25f)]
    [InlineData(16, 8, 0, 0, 64, 32, 0f, 0f, 0.25f, 0.25f)]
    public void Frames_become_scale_and_offset_fractions_of_the_texture(int x, int y, int w, int h, int tw, int th, float u0, float u1, float u2, float u3) =>
        Assert.Equal(new Vector4(u0, u1, u2, u3), SpriteSheetCache.Uv(new Rectangle(x, y, w, h), tw, th));

    [Fact]
    public void Recording_twice_keeps_one_record_and_recording_after_unrecording_takes_the_next_buffer_id()
    {
        using var test = new CombatTestWorld();
        var sprites = Sheet(2);
        SpriteSheetManager.RecordSpriteSheet(sprites, "bat", 3001);
        // The name is already recorded, so this call changes nothing: the queue stays at 3001 and
        // there is still one record.
        SpriteSheetManager.RecordSpriteSheet(sprites, "bat", 3009);
        var first = SpriteSheetCache.GetMaterial("bat");
        var holder = DynamicBufferManager.GetEntityBuffer(first);

        Assert.Single(SpriteSheetManager.renderInformation);
        Assert.Equal(3001, first.RenderQueue);
        // The buffer holds one UV entry for each frame of the sheet.
        Assert.Equal(2, test.Manager.GetBuffer<UvBuffer>(holder).Length);

        SpriteSheetManager.UnRecordSpriteSheet("bat");
        Assert.False(SpriteSheetCache.HasBaked("bat"));
        Assert.False(test.Manager.Exists(holder));
        Assert.Empty(SpriteSheetManager.renderInformation);
        Assert.True(first.IsDestroyed);

        SpriteSheetManager.RecordSpriteSheet(sprites, "bat", 3001);
        var again = SpriteSheetCache.GetMaterial("bat");
        Assert.NotSame(first, again);
        // Unrecording does not hand the id back, so the same name now gets 1.
        Assert.Equal(1, DynamicBufferManager.GetEntityBufferID(again));
    }

    [Fact]
    public void Disposing_the_world_forgets_every_sheet_and_holder()
    {
        var test = new CombatTestWorld();
        SpriteSheetManager.RecordSpriteSheet(Sheet(1), "slime", 3000);
        // Disposed by hand, not with using, because the checks must run after the world is gone.
        test.Dispose();

        Assert.False(SpriteSheetCache.HasBaked("slime"));
        Assert.Empty(DynamicBufferManager.bufferEntities);
        Assert.Empty(SpriteSheetManager.renderInformation);
        Assert.Equal(0, DynamicBufferManager.BufferIdGenerator);
    }

    [Fact]
    public void A_mesh_record_starts_with_room_for_256_sprites_and_grows_to_twice_the_sprites_asked_for()
    {
        using var test = new CombatTestWorld();
        test.Context.GlobalConfig.useMeshRenderer = true;
        SpriteSheetManager.RecordSpriteSheet(Sheet(1), "wall", 3000);
        var record = SpriteSheetManager.renderInformation[0];
        Assert.Equal(1024, record.vertices!.Length);
        Assert.Equal(1536, record.triangles!.Length);

        record.EnsureCapacity(300);

        Assert.Equal(2400, record.vertices!.Length);
        Assert.Equal(3600, record.triangles!.Length);
        // Sprite 299 starts at vertex 299 * 4 = 1196, and its two triangles use corners 0, 1, 2
        // and 2, 3, 0. This shows that the indices past the first 256 sprites are filled in after
        // growth.
        Assert.Equal([1196, 1197, 1198, 1198, 1199, 1196], record.triangles[(299 * 6)..(300 * 6)]);
    }

    /// <summary>
    /// Lays the frames out as 32 by 32 squares side by side in one texture, so frame i starts at x
    /// = 32 * i. SpriteDrawingTests uses it too.
    /// </summary>
    internal static Sprite[] Sheet(int frames)
    {
        var texture = new Texture("sheet", 32 * frames, 32);
        var sprites = new Sprite[frames];
        for (int i = 0; i < frames; i++)
            sprites[i] = new Sprite("f" + i, texture, new Rectangle(32 * i, 0, 32, 32), default);
        return sprites;
    }
}
