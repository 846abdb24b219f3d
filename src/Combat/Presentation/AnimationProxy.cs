using System.Numerics;
using Engine.Animation;
using Engine.Scene;

namespace Combat.Presentation;

/// <summary>One animation component of a unit's view, skeleton or clip, behind one set of calls.</summary>
public sealed class AnimationProxy
{
    public readonly SkeletonAnimation? _skeletonAnimation;
    public readonly ClipAnimation? _animation;
    public readonly ViewObject gameObject;
    public readonly ViewObject transform;
    public readonly string name;

    // The node's local x and z when made over a skeleton; zero for a clip animation.
    public readonly Vector2 oriPos;

    public AnimationProxy(SkeletonAnimation skeletonAnimation)
    {
        _skeletonAnimation = skeletonAnimation;
        gameObject = skeletonAnimation.Owner;
        transform = gameObject;
        name = gameObject.Name;
        oriPos = new Vector2(transform.LocalPosition.X, transform.LocalPosition.Z);
    }

    public AnimationProxy(ClipAnimation animation)
    {
        _animation = animation;
        gameObject = animation.Owner;
        transform = gameObject;
        name = gameObject.Name;
    }

    /// <summary>A proxy over the object's skeleton animation, else over its clip animation, else none.</summary>
    public static AnimationProxy? Create(ViewObject gameObject)
    {
        if (gameObject.GetComponent<SkeletonAnimation>() is { } skeleton)
            return new AnimationProxy(skeleton);
        if (gameObject.GetComponent<ClipAnimation>() is { } clip)
            return new AnimationProxy(clip);
        return null;
    }

    public string AnimationName =>
        _skeletonAnimation?.AnimationName ?? _animation?.DefaultClip ?? "";

    public float timeScale
    {
        get
        {
            if (_skeletonAnimation != null)
                return _skeletonAnimation.timeScale;
            return _animation?.DefaultClip != null ? _animation.DefaultClipSpeed : 1f;
        }
        set
        {
            if (_skeletonAnimation != null)
                _skeletonAnimation.timeScale = value;
            if (_animation?.DefaultClip != null)
                _animation.DefaultClipSpeed = value;
        }
    }

    // An empty track counts as 1 s, like a proxy with no clip.
    public float Duration
    {
        get
        {
            if (_skeletonAnimation != null)
                return _skeletonAnimation.HasCurrent ? _skeletonAnimation.CurrentLength : 1f;
            return _animation?.DefaultClip is { } clip ? _animation.LengthOf(clip) : 1f;
        }
    }

    public bool IsComplete =>
        _skeletonAnimation?.IsCurrentComplete ?? (_animation == null || !_animation.IsPlaying);

    /// <summary>What <see cref="IsComplete"/> of the proxy <see cref="Create"/> would make gives, without making one.</summary>
    public static bool IsCompleteOn(ViewObject gameObject)
    {
        if (gameObject.GetComponent<SkeletonAnimation>() is { } skeleton)
            return skeleton.IsCurrentComplete;
        return gameObject.GetComponent<ClipAnimation>() is not { } clip || !clip.IsPlaying;
    }

    public void Rewind()
    {
        _skeletonAnimation?.ClearTracks();
        _animation?.Rewind();
    }

    public void SetAnimation(string animationName, byte loop)
    {
        bool loops = Loops(animationName, loop);
        if (_skeletonAnimation != null)
        {
            _skeletonAnimation.loop = loops;
            _skeletonAnimation.AnimationName = animationName;
        }
        else if (_animation != null && _animation.Play(animationName))
        {
            _animation.wrapMode = loops ? WrapMode.Loop : WrapMode.Once;
        }
    }

    /// <summary>Loop 0 lets the name decide (run and idle, riding or not, loop); 1 loops; anything else plays once.</summary>
    public static bool Loops(string animationName, byte loop) =>
        loop != 0 ? loop == 1 : animationName is "run" or "idle" or "qima_run" or "qima_idle";
}
