/*
 * Checks that renderers do not share per-renderer state: a property block is copied when set, and
 * an instantiated object gets its own material and block. Each test changes one side and then
 * reads the other.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

public sealed class MeshRendererTests
{
    [Fact]
    public void A_property_block_is_copied_in_so_one_block_serves_many_renderers()
    {
        var first = new ViewObject("a").AddComponent<MeshRenderer>();
        var second = new ViewObject("b").AddComponent<MeshRenderer>();
        var block = new MaterialPropertyBlock();

        block.SetVector("_Black", new Vector4(1f, 0f, 0f, 1f));
        first.SetPropertyBlock(block);
        // Had first kept a reference to the block, this second write would turn its value green
        // too.
        block.SetVector("_Black", new Vector4(0f, 1f, 0f, 1f));
        second.SetPropertyBlock(block);

        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), first.PropertyBlock.GetVector("_Black", Vector4.Zero));
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), second.PropertyBlock.GetVector("_Black", Vector4.Zero));
        // Null clears the overrides; PropertyBlock then reads as an empty block, not as null.
        first.SetPropertyBlock(null);
        Assert.True(first.PropertyBlock.IsEmpty);
    }

    [Fact]
    public void An_instance_draws_with_a_material_and_block_of_its_own()
    {
        var template = new ViewObject("template");
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.Material = new Material("skin");
        renderer.Material.SetVector("_Color", Vector4.One);
        var block = new MaterialPropertyBlock();
        block.SetVector("_Black", Vector4.UnitW);
        renderer.SetPropertyBlock(block);

        var copy = template.Instantiate().GetComponent<MeshRenderer>()!;
        // Both changes go to the copy, so a shared material would show alpha 0.3 on the template
        // and a shared block would lose its _Black.
        copy.Material!.SetVector("_Color", new Vector4(1f, 1f, 1f, 0.3f));
        copy.SetPropertyBlock(null);

        Assert.Equal(Vector4.One, renderer.Material.GetVector("_Color"));
        Assert.Equal(Vector4.UnitW, renderer.PropertyBlock.GetVector("_Black", Vector4.Zero));
    }
}
