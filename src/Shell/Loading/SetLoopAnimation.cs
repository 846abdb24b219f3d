using Engine.Animation;
using Engine.Scene;

namespace Shell.Loading;

/// <summary>Loops an animation of the interface skeleton on its object, queued after whatever the track plays.</summary>
public sealed class SetLoopAnimation : ViewComponent
{
    /// <summary>The animation name, set in the scene.</summary>
    public string animation = "";

    protected override void Awake()
    {
        if (Owner.GetComponent<SkeletonAnimation>() is { } skeleton && animation.Length > 0)
            skeleton.QueueAnimation(animation, loopQueued: true, delay: 0f);
    }

    protected override ViewComponent? CopyFor(ViewObject target) => new SetLoopAnimation { animation = animation };
}
