using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Combat.Motion.Components;

namespace Combat.Motion;

// The flat composition of world transforms: there is no parent chain, so an entity's world transform is a copy
// of its own local components. Attached entities take theirs from their source elsewhere.
public static class TransformComposition
{
    // One chunk at a time: an empty span stands for a local component the chunk's entities lack. A missing
    // translation or rotation composes as 0, a missing scale as 1, so an entity without LocalScale is drawn and
    // hit at its natural size instead of vanishing.
    public static void Compose(
        ReadOnlySpan<LocalTranslation> translations,
        ReadOnlySpan<LocalRotation> rotations,
        ReadOnlySpan<LocalScale> scales,
        Span<WorldTransform> worlds)
    {
        CheckLength(translations.Length, worlds.Length, nameof(translations));
        CheckLength(rotations.Length, worlds.Length, nameof(rotations));
        CheckLength(scales.Length, worlds.Length, nameof(scales));

        bool hasTranslation = !translations.IsEmpty;
        bool hasRotation = !rotations.IsEmpty;
        bool hasScale = !scales.IsEmpty;
        for (int i = 0; i < worlds.Length; i++)
        {
            ref var world = ref worlds[i];
            world.Position = hasTranslation ? translations[i].Value : Vector2.Zero;
            world.Rotation = hasRotation ? rotations[i].Value : 0f;
            world.Scale = hasScale ? scales[i].Value : 1f;
        }
    }

    private static void CheckLength(int length, int expected, string name)
    {
        if (length != 0 && length != expected)
            ThrowLengthMismatch(length, expected, name);
    }

    [DoesNotReturn]
    private static void ThrowLengthMismatch(int length, int expected, string name) =>
        throw new ArgumentException(
            $"{name} holds {length} values for {expected} world transforms; pass one per entity or none.", name);
}
