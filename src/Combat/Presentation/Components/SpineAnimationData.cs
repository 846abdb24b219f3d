/*
 * Links an entity to its skeleton animation by reference; null until assigned.
 */
using Engine.Animation;

namespace Combat.Presentation.Components;

public sealed class SpineAnimationData
{
    public SkeletonAnimation? Animation;
}
