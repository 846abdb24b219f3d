/*
 * Checks the scale fades of FadeInOutSystem, by running entities in a world and by calling its
 * easing and time functions directly. A fade writes LocalScale as time passes; a finished fade-in
 * is removed, while a fade-out stays on the entity at scale zero.
 */
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class FadeTests
{
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 2f)]
    public void A_fade_in_to_target_0_grows_to_the_entitys_scale_and_is_removed_when_done(bool ignore, float final)
    {
        using var test = new CombatTestWorld();
        var entity = test.Manager.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
        test.Manager.AddComponent(entity, new LocalScale { Value = 2f });
        test.Manager.AddComponent(entity, new FadeIn { Duration = 0.5f });
        if (ignore)
            test.Manager.AddComponent(entity, new IgnoreFadeScale { IgnoreFadeIn = true });
        // Six frames are 0.1 of the 0.5 seconds, so an ordinary fade is still short of 2 while an
        // ignoring one has kept its 2. The 40 frames after that take both past the end.
        test.Driver.Run(6, 1f / 60);
        float early = test.Manager.GetComponent<LocalScale>(entity).Value;

        test.Driver.Run(40, 1f / 60);

        Assert.Equal(ignore, early == 2f);
        Assert.Equal(final, test.Manager.GetComponent<LocalScale>(entity).Value, 4);
        Assert.False(test.Manager.HasComponent<FadeIn>(entity));
    }

    [Fact]
    public void A_fade_out_dips_to_a_tenth_below_zero_at_58_percent_and_rests_at_zero()
    {
        // The easing overshoots to about 1.1 before it settles at 1, so one minus it dips below
        // zero.
        Assert.Equal(-0.1f, 1f - FadeInOutSystem.EaseOutBack(0.29f / 0.5f), 2);
        Assert.Equal(0f, 1f - FadeInOutSystem.EaseOutBack(1f), 5);

        using var test = new CombatTestWorld();
        // The entity is dying and disabled, and the fade must still run on it.
        var entity = test.Manager.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform), typeof(DyingTag), typeof(Entities.Disabled));
        test.Manager.AddComponent(entity, new LocalScale { Value = 1f });
        test.Manager.AddComponent(entity, new FadeOut { Duration = 0.5f });
        // Keeps the death chain from destroying it before the fade is over.
        test.Manager.AddComponent(entity, new ViewRemain { remainingTime = 10f });
        // 18 frames are 0.3 seconds, a ratio of 0.6, close to the lowest point; 22 more pass the
        // end.
        test.Driver.Run(18, 1f / 60);
        Assert.Equal(-0.1f, test.Manager.GetComponent<LocalScale>(entity).Value, 1);
        test.Driver.Run(22, 1f / 60);

        Assert.Equal(0f, test.Manager.GetComponent<LocalScale>(entity).Value, 5);
        Assert.True(test.Manager.HasComponent<FadeOut>(entity));
    }

    [Fact]
    public void A_fade_of_no_length_is_complete_at_once()
    {
        float time = 0f, target = 2f;

        // Dividing zero time by zero length would give NaN, which would then spread into the
        // scale.
        float ratio = FadeInOutSystem.Advance(ref time, ref target, 0f, 2f, 0f);

        Assert.Equal(1f, ratio);
    }
}
