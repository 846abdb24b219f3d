/*
 * Checks how DamageTextMesh hands out quad slots to sprites and grows when they run out. A slot is
 * four vertices and six indices, so a sprite's meshStartIndex is its slot times 4. Adding searches
 * onward from the last filled slot, wraps to the start, and doubles the arrays only when no slot
 * is free.
 */
using Combat.Presentation.DamageTexts;

namespace Combat.Tests.Presentation;

public sealed class DamageTextMeshTests
{
    [Fact]
    public void A_full_mesh_doubles_its_quads_and_indices()
    {
        var mesh = new DamageTextMesh();
        // 1025 is one more than the 1024 slots the mesh starts with. The first new slot is 1024:
        // its indices start at 6 * 1024 = 6144 and its vertices at 4 * 1024 = 4096.
        for (int i = 0; i < 1025; i++)
            mesh.AddSpriteToMesh(new DamageTextSprite());

        Assert.Equal(2048, mesh.m_CurrentMaxSpriteNumb);
        Assert.Equal(12288, mesh.m_Triangle.Length);
        Assert.Equal(new[] { 4096, 4097, 4098, 4098, 4099, 4096 }, mesh.m_Triangle[(6 * 2048 - 6 * 1024)..][..6]);
        Assert.Equal(1025, mesh.m_CurrentSpriteNumb);
    }

    [Fact]
    public void The_slot_search_runs_on_from_the_last_filled_before_it_wraps_to_slot_0()
    {
        var mesh = new DamageTextMesh();
        var sprites = new DamageTextSprite[11];
        for (int i = 0; i < sprites.Length; i++)
            mesh.AddSpriteToMesh(sprites[i] = new DamageTextSprite());
        // Slots 0 to 9 are free again, but the last filled was 10, so the next sprite takes slot
        // 11, vertex 44.
        for (int i = 0; i < 10; i++)
            mesh.RemoveSpriteFromMesh(sprites[i]);

        var next = new DamageTextSprite();
        mesh.AddSpriteToMesh(next);

        Assert.Equal(11 * 4, next.meshStartIndex);
    }

    [Fact]
    public void A_mesh_with_every_slot_after_the_last_filled_taken_wraps_to_the_first_free()
    {
        var mesh = new DamageTextMesh();
        var sprites = new DamageTextSprite[DamageTextMesh.InitialSpriteCount];
        for (int i = 0; i < sprites.Length; i++)
            mesh.AddSpriteToMesh(sprites[i] = new DamageTextSprite());
        // Slot 3 is the only free one and lies behind the last filled, so the search must wrap to
        // find it instead of growing.
        mesh.RemoveSpriteFromMesh(sprites[3]);

        var next = new DamageTextSprite();
        mesh.AddSpriteToMesh(next);

        Assert.Equal(3 * 4, next.meshStartIndex);
        Assert.Equal(DamageTextMesh.InitialSpriteCount, mesh.m_CurrentMaxSpriteNumb);
    }
}
