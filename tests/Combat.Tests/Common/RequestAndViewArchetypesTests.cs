/*
 * Checks which component types go into request entities and into drawn views. The request
 * archetypes are static and made along with a test world, while ArchetypeUtils appends view types
 * to a list the caller passes in. The view tests therefore need only a context with its tuning,
 * not a world.
 */
using Combat.Common;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Common;

[Collection(ProcessWideState.Name)]
public sealed class RequestAndViewArchetypesTests
{
    /// <summary>
    /// Sorted by name, so the test does not depend on the order in which the manager reports the
    /// types.
    /// </summary>
    private static string[] Names(EntityManager em, Entity entity) =>
        Array.ConvertAll(em.GetComponentTypes(entity), t => t.Info.Name).Order().ToArray();

    /// <summary>
    /// Keeps the list's order, so the order in which types are appended is part of what the tests
    /// below expect.
    /// </summary>
    private static string[] Names(List<ComponentType> types) => types.ConvertAll(t => t.Info.Name).ToArray();

    [Fact]
    public void CreateWorld_makes_the_three_request_archetypes_of_its_world()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;

        Assert.Equal(["AddBuff", "Instigator", "Target"], Names(em, em.CreateEntity(StaticArchetypes.AddBuffArchetype)));
        Assert.Equal(["AudioEffect"], Names(em, em.CreateEntity(StaticArchetypes.AddAudioOneshotArchetype)));
        Assert.Equal(["AudioEffect", "AudioEffectState"], Names(em, em.CreateEntity(StaticArchetypes.AddAudioLoopArchetype)));
    }

    [Theory]
    [InlineData(false, false, new[] { "LocalScale", "SpriteSheetColor", "SpriteSheetAlpha", "SpriteIndex", "SpriteLocalToWorld" })]
    [InlineData(false, true, new[] { "LocalScale", "SpriteSheetColor", "SpriteSheetAlpha", "SpriteIndex", "SpriteLocalToWorld", "FlipXRotationTag" })]
    [InlineData(true, false, new[] { "LocalScale", "SpriteSheetColor", "SpriteSheetAlpha", "SpriteIndex", "SpriteMeshVertices" })]
    public void A_sprite_sheet_view_draws_by_instancing_or_mesh_as_the_tuning_says_and_a_character_mirrors(
        bool useMeshRenderer, bool isCharacter, string[] expected)
    {
        using var test = new CombatTestWorld(createWorld: false);
        // Must be set before AddRenderTypes, which picks SpriteMeshVertices when it is true and
        // SpriteLocalToWorld when false.
        test.Context.GlobalConfig.useMeshRenderer = useMeshRenderer;
        var types = new List<ComponentType> { ComponentType.ReadWrite<LocalTranslation>() };

        ArchetypeUtils.AddRenderTypes(types, isCharacter);

        // The type already in the list stays first; the helper only appends.
        Assert.Equal(["LocalTranslation", .. expected], Names(types));
    }

    [Theory]
    [InlineData(0, new[] { "LocalScale", "SpriteSheetColor", "SpriteSheetAlpha", "SpriteIndex", "SpriteLocalToWorld" })]
    [InlineData(1, new[] { "LocalScale", "CompanionGameObject", "RenderOrder" })]
    [InlineData(2, new string[0])]
    public void A_drop_item_is_drawn_as_a_sprite_sheet_or_by_a_view_object_by_its_mode(int mode, string[] expected)
    {
        using var test = new CombatTestWorld(createWorld: false);
        var types = new List<ComponentType>();

        // Mode 0 gives the same types as a non-character instanced sprite sheet, mode 1 a
        // companion object with a render order, and mode 2 leaves the list empty.
        ArchetypeUtils.AddDropItemTypes(mode, types);

        Assert.Equal(expected, Names(types));
    }
}
