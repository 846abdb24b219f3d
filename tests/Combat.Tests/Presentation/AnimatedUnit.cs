/*
 * Gives the skeleton animation tests one unit with a full view tree and a world they step by hand.
 * A test builds it, changes components through Manager or Play, calls Tick, and then reads
 * Animation. That component is not added by the constructor but appears in the first Tick, so
 * reading Animation earlier finds nothing to return.
 */
using Combat.Core;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine.Animation;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Presentation;

/// <summary>
/// A bare world running only the character animation, and one skeleton unit whose view holds a horse, a hero-skill
/// character and two weapons.
/// </summary>
internal sealed class AnimatedUnit : IDisposable
{
    /// <summary>
    /// Differs from the 0.5 seconds of the other animations, so a remaining time shows which length
    /// it came from: 1.2 + 0.5 = 1.7.
    /// </summary>
    public const float DieSeconds = 1.2f;

    public readonly World World = new("animation");
    public readonly Entity Unit;
    public readonly ViewObject View = new("Unit");

    public AnimatedUnit()
    {
        World.GetOrCreateSystem<BeginRemoveEntitiesEcbSystem>();
        World.GetOrCreateSystem<AnimationSystem>();
        World.SetTime(new TimeData(0, 1f / 30));
        Skeleton(View);
        Skeleton(Child(View, "HorseCharacter"));
        Skeleton(Child(View, "IntensiveCharacter"));
        // Weapons sit two levels below the pair node, under Left and Right. Tests rely on the
        // sword being weapon 0 and the shield weapon 1.
        var pair = Child(Child(View, AnimationSystem.WeaponNodeName), AnimationSystem.WeaponDouble);
        Skeleton(Child(Child(pair, "Left"), "Sword"));
        Skeleton(Child(Child(pair, "Right"), "Shield"));
        var m = World.Manager;
        Unit = m.CreateEntity();
        m.AddComponent(Unit, new PlayAnimation { Name = "idle" });
        m.AddComponentObject(Unit, new CompanionGameObjectView { Value = View });
    }

    public EntityManager Manager => World.Manager;
    public CharacterAnimation Animation => Manager.GetComponentObject<CharacterAnimation>(Unit);

    public static string Playing(AnimationProxy proxy) => proxy._skeletonAnimation!.AnimationName;

    /// <summary>
    /// Replaces the whole component through the ref, so a loop mode set earlier falls back to 0
    /// unless it is passed again.
    /// </summary>
    public void Play(string name, byte loop = 0) => Manager.GetComponentRef<PlayAnimation>(Unit) = new PlayAnimation { Name = name, Loop = loop };

    public void Tick()
    {
        // The order matters: the animation system records its structural changes first and the
        // buffer system plays them back in the same Tick. Reversed, they would show only one Tick
        // later.
        World.GetExistingSystem<AnimationSystem>()!.Update();
        World.GetExistingSystem<BeginRemoveEntitiesEcbSystem>()!.Update();
    }

    private static ViewObject Child(ViewObject parent, string name)
    {
        var child = new ViewObject(name);
        child.SetParent(parent);
        return child;
    }

    private static void Skeleton(ViewObject owner)
    {
        var skeleton = owner.AddComponent<SkeletonAnimation>();
        foreach (var name in new[] { "idle", "run", "attack", "qima_idle", "qima_run", "qima_die" })
            skeleton.AddAnimation(name, 0.5f);
        skeleton.AddAnimation("die", DieSeconds);
    }

    public void Dispose()
    {
        World.Dispose();
        // The view was created outside the world, so disposing the world is not relied on to
        // remove it.
        View.Destroy();
    }
}
