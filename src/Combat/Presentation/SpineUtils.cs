using Engine.Animation;

namespace Combat.Presentation;

public static class SpineUtils
{
    /// <summary>Sets the loop flag by the animation loop rule and the name only when it differs from the one playing.</summary>
    public static void SetAnimation(SkeletonAnimation animation, string name, byte loop)
    {
        animation.loop = AnimationProxy.Loops(name, loop);
        if (animation.AnimationName != name)
            animation.AnimationName = name;
    }
}
