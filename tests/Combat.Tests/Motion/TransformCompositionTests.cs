/*
 * Checks that TransformComposition.Compose merges parallel spans of translation, rotation and
 * scale into world transforms, index by index. An empty span stands for a component the entities
 * lack and is replaced by a default. The tests pass literal arrays and compare whole
 * WorldTransform values, so no entity world is needed.
 */
using System.Numerics;
using Combat.Motion;
using Combat.Motion.Components;

namespace Combat.Tests.Motion;

public sealed class TransformCompositionTests
{
    [Fact]
    public void World_transforms_copy_the_local_components()
    {
        var worlds = new WorldTransform[2];

        TransformComposition.Compose(
            [new LocalTranslation { Value = new Vector2(1f, 2f) }, new LocalTranslation { Value = new Vector2(-3f, 4f) }],
            [new LocalRotation { Value = 30f }, new LocalRotation { Value = -90f }],
            [new LocalScale { Value = 2f }, new LocalScale { Value = 0.5f }],
            worlds);

        Assert.Equal(new WorldTransform { Position = new Vector2(1f, 2f), Rotation = 30f, Scale = 2f }, worlds[0]);
        Assert.Equal(new WorldTransform { Position = new Vector2(-3f, 4f), Rotation = -90f, Scale = 0.5f }, worlds[1]);
    }

    [Fact]
    public void A_missing_scale_composes_as_1_so_the_entity_stays_visible()
    {
        // The old values of 7 must be overwritten, so a missing rotation is written as 0 and not
        // skipped. A scale of 0 would shrink the entity to nothing, hence the default of 1.
        var worlds = new[] { new WorldTransform { Scale = 7f, Rotation = 7f } };

        TransformComposition.Compose([new LocalTranslation { Value = new Vector2(5f, 6f) }], [], [], worlds);

        Assert.Equal(new WorldTransform { Position = new Vector2(5f, 6f), Rotation = 0f, Scale = 1f }, worlds[0]);
    }

    [Fact]
    public void A_missing_translation_composes_as_the_origin()
    {
        var worlds = new[] { new WorldTransform { Position = new Vector2(9f, 9f) } };

        TransformComposition.Compose([], [new LocalRotation { Value = 45f }], [new LocalScale { Value = 3f }], worlds);

        Assert.Equal(new WorldTransform { Position = Vector2.Zero, Rotation = 45f, Scale = 3f }, worlds[0]);
    }

    /// <summary>
    /// One translation for two world transforms is neither empty nor a full match, so it throws.
    /// </summary>
    [Fact]
    public void Locals_of_another_length_than_the_chunk_are_refused() =>
        Assert.Throws<ArgumentException>(() => TransformComposition.Compose(
            [new LocalTranslation()], [], [], new WorldTransform[2]));
}
