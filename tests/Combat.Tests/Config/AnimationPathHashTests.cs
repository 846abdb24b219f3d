/*
 * Checks how ConfigUtils turns a sprite path template and an animation name into the hash of a
 * concrete path. The tests that expect a path register the template first through
 * GetResourcePathHashCode, then pass its hash and the UTF-8 name to GetAnimationPathHash. The
 * registered paths are static state, so the class joins the ProcessWideState collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using Combat.Config;
using Combat.Tests.Support;

namespace Combat.Tests.Config;

[Collection(ProcessWideState.Name)]
public sealed class AnimationPathHashTests
{
    [Fact]
    public void The_name_replaces_the_placeholder_and_the_path_is_registered()
    {
        int template = ConfigUtils.GetResourcePathHashCode("Assets/Anim/Knight/knight_{0}.png");

        int hash = ConfigUtils.GetAnimationPathHash(template, "run"u8);

        // Only the file name without folder and extension is folded, yet the hash leads back to
        // the full path.
        Assert.Equal(PathHashTests.Fold("knight_run"), hash);
        Assert.Equal("Assets/Anim/Knight/knight_run.png", ConfigUtils.GetStringFromHash(hash));
        Assert.Equal(hash, ConfigUtils.GetAnimationPathHash(template, "run"u8));
    }

    [Fact]
    public void Names_with_the_same_hash_still_get_their_own_paths()
    {
        // Two names of different lengths that fold to one name hash, so both pairs fall on one memo key; the
        // text after the placeholder makes their paths hash apart.
        Assert.Equal(ConfigUtils.GetAnimationNameHash("HCwjjF"u8), ConfigUtils.GetAnimationNameHash("IgGMymR"u8));
        int template = ConfigUtils.GetResourcePathHashCode("Assets/Anim/Golem/golem_{0}_a.png");

        int first = ConfigUtils.GetAnimationPathHash(template, "HCwjjF"u8);
        int second = ConfigUtils.GetAnimationPathHash(template, "IgGMymR"u8);

        Assert.Equal(PathHashTests.Fold("golem_HCwjjF_a"), first);
        Assert.Equal(PathHashTests.Fold("golem_IgGMymR_a"), second);
        // Asking for the first name again after the second shows that the shared memo key does not
        // hand out the other name's path.
        Assert.Equal(first, ConfigUtils.GetAnimationPathHash(template, "HCwjjF"u8));
        Assert.Equal("Assets/Anim/Golem/golem_HCwjjF_a.png", ConfigUtils.GetStringFromHash(first));
    }

    [Fact]
    public void The_name_hash_folds_the_whole_name() =>
        Assert.Equal(PathHashTests.Fold("die"), ConfigUtils.GetAnimationNameHash("die"u8));

    [Fact]
    public void A_template_hash_never_produced_is_refused() =>
        Assert.Throws<ArgumentException>(
            () => ConfigUtils.GetAnimationPathHash(PathHashTests.Fold("never_a_template_x9"), "run"u8));

    [Fact]
    public void A_name_longer_than_a_fixed_animation_name_is_refused()
    {
        int template = ConfigUtils.GetResourcePathHashCode("Assets/Anim/Imp/imp_{0}.png");

        // The name is 26 letters plus 4 digits, so 30 bytes in UTF-8.
        Assert.Throws<ArgumentException>(() => ConfigUtils.GetAnimationPathHash(template, "abcdefghijklmnopqrstuvwxyz0123"u8));
    }
}
