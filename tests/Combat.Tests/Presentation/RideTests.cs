/*
 * Checks where a rider, its weapons and its mount end up. Most cases call RideSystem.Seat directly
 * on hand-built view trees, with ShowState choosing between riding and not riding and the mount
 * view being optional. The last two tests run a whole test world, where ticks create the mount
 * entity from RideData, link it through RideEntity and SourceEntity, and later hide it or let it
 * go with its rider.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Animation;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class RideTests
{
    /// <summary>
    /// Wraps a skeleton on a new node. A null parent leaves the node loose, which the case of
    /// weapons without a holder uses.
    /// </summary>
    private static AnimationProxy Proxy(string name, ViewObject? parent, Vector3 local)
    {
        var node = new ViewObject(name);
        node.SetParent(parent);
        node.LocalPosition = local;
        return new AnimationProxy(node.AddComponent<SkeletonAnimation>());
    }

    // A hero's character at local (0.05, 0, 0.1) with its weapons under "WeaponOnce" or "WeaponDouble/pair".
    private static CharacterAnimation Hero(int weapons, ViewObject? root = null)
    {
        // The root stays at the origin, so positions local to it can be compared with world
        // positions.
        root ??= new ViewObject("hero");
        var animation = new CharacterAnimation { Character = Proxy("body", root, new Vector3(0.05f, 0f, 0.1f)) };
        var holder = new ViewObject(weapons == 2 ? "WeaponDouble" : "WeaponOnce");
        holder.SetParent(root);
        var parent = holder;
        if (weapons == 2)
        {
            parent = new ViewObject("pair");
            parent.SetParent(holder);
        }
        animation.Weapons = Enumerable.Range(0, weapons).Select(i => Proxy("weapon" + i, parent, new Vector3(0.1f, 0f, 0.3f))).ToArray();
        return animation;
    }

    /// <summary>
    /// The mount stands at (1, 0, 2) and its point at (0.25, 0.5, 0.5) below it, so the seat is at
    /// (1.25, 0.5, 2.5) in the world.
    /// </summary>
    private static ViewObject Mount(bool withPoint)
    {
        var mount = new ViewObject("horse") { LocalPosition = new Vector3(1f, 0f, 2f) };
        if (withPoint)
            new ViewObject(RideSystem.MountPointName) { LocalPosition = new Vector3(0.25f, 0.5f, 0.5f) }.SetParent(mount);
        return mount;
    }

    /// <summary>
    /// The character takes the offset as its new local position, dropping its old one, whereas the
    /// weapon adds it to its own: 0.1 + 0.2 = 0.3 and 0.3 + 0.5 = 0.8.
    /// </summary>
    [Fact]
    public void Without_a_mount_view_the_character_and_weapons_take_the_ride_offset()
    {
        var hero = Hero(1);

        RideSystem.Seat(hero, new RideData { ShowState = 1, ModelPath = 9, PosX = 0.2f, PosZ = 0.5f }, null);

        Assert.Equal(new Vector3(0.2f, 0f, 0.5f), hero.Character.transform.LocalPosition);
        var weapon = hero.Weapons[0].transform.LocalPosition;
        Assert.Equal(0.3f, weapon.X, 5);
        Assert.Equal(0f, weapon.Y);
        Assert.Equal(0.8f, weapon.Z, 5);
    }

    /// <summary>
    /// One weapon hangs directly below its holder and two hang one level deeper, so the node to
    /// move is the parent in one case and the grandparent in the other.
    /// </summary>
    [Theory]
    [InlineData(1, "WeaponOnce")]
    [InlineData(2, "WeaponDouble")]
    public void Seated_on_the_mount_point_the_weapon_holder_keeps_its_offset_from_the_character(int weapons, string holder)
    {
        var hero = Hero(weapons);

        RideSystem.Seat(hero, new RideData { ShowState = 1 }, Mount(withPoint: true));

        Assert.Equal(new Vector3(1.25f, 0.5f, 2.5f), hero.Character.transform.Position);
        var node = hero.Character.transform.Parent!.FindChild(holder)!;
        // The holder goes to the seat minus the character's former local position (0.05, 0, 0.1),
        // which gives (1.2, 0.5, 2.4).
        Assert.Equal(new Vector3(1.25f - 0.05f, 0.5f, 2.5f - 0.1f), node.LocalPosition);
    }

    [Fact]
    public void Three_weapons_a_missing_mount_point_or_a_weapon_without_holder_leave_things_where_they_are()
    {
        var three = Hero(3);
        RideSystem.Seat(three, new RideData { ShowState = 1 }, Mount(withPoint: true));
        // With three weapons the holder is not moved, although the mount has a point.
        Assert.Equal(Vector3.Zero, three.Character.transform.Parent!.FindChild("WeaponOnce")!.LocalPosition);

        var unpointed = Hero(1);
        RideSystem.Seat(unpointed, new RideData { ShowState = 1 }, Mount(withPoint: false));
        Assert.Equal(new Vector3(0.05f, 0f, 0.1f), unpointed.Character.transform.LocalPosition);

        // These two weapons have no parent, so the search for a holder must cope with null; the
        // character is seated all the same.
        var loose = new CharacterAnimation { Character = Proxy("body", new ViewObject("hero"), Vector3.Zero), Weapons = [Proxy("w", null, Vector3.Zero), Proxy("w", null, Vector3.Zero)] };
        RideSystem.Seat(loose, new RideData { ShowState = 1 }, Mount(withPoint: true));
        Assert.Equal(new Vector3(1.25f, 0.5f, 2.5f), loose.Character.transform.Position);
    }

    /// <summary>
    /// With ShowState 0 the mount passed in plays no part, though it has a point. InHorse decides:
    /// at 0 the character goes to z -0.3, at 1 to the mount point below its own horse skeleton, at
    /// height 0.4.
    /// </summary>
    [Fact]
    public void Off_the_mount_the_character_sits_on_the_horse_or_just_behind_its_place()
    {
        var root = new ViewObject("hero");
        var hero = Hero(0, root);
        var horse = Proxy("horseBody", root, Vector3.Zero);
        new ViewObject(RideSystem.MountPointName) { LocalPosition = new Vector3(0f, 0.4f, 0f) }.SetParent(horse.transform);
        hero.HorseCharacter = horse;

        RideSystem.Seat(hero, new RideData { ShowState = 0 }, Mount(withPoint: true));
        Assert.Equal(new Vector3(0f, 0f, -0.3f), hero.Character.transform.LocalPosition);

        hero.InHorse = 1;
        RideSystem.Seat(hero, new RideData { ShowState = 0 }, Mount(withPoint: true));
        Assert.Equal(new Vector3(0f, 0.4f, 0f), hero.Character.transform.LocalPosition);
    }

    [Fact]
    public void The_mount_is_made_once_and_shown_while_ridden_but_a_dying_hero_is_left_alone()
    {
        using var test = new CombatTestWorld();
        var m = test.Manager;
        var hero = m.CreateEntity(typeof(PlayerTag), typeof(LocalTranslation), typeof(WorldTransform));
        m.AddComponent(hero, new RideData { ModelPath = 4242, ShowState = 1, PosX = 0.2f, PosZ = 0.5f });
        var animation = Hero(0);
        m.AddComponentObject(hero, animation);

        test.Tick();
        // A second tick must not create another mount; State 1 marks the rider as served.
        test.Tick();

        var ride = m.GetComponent<RideData>(hero);
        Assert.Equal(1, ride.State);
        Assert.Equal(1, test.Manager.Query().Read<SyncSourceRotation>().Read<SourceEntity>().Build().CalculateEntityCount());
        Assert.Equal(new SourceEntity(hero), m.GetComponent<SourceEntity>(ride.RideEntity));
        Assert.Equal(4242, m.GetComponent<CompanionGameObject>(ride.RideEntity).path);
        Assert.Equal("idle", m.GetComponent<PlayAnimation>(ride.RideEntity).Name.ToString());
        // No view is attached to the mount yet, so the character takes the plain ride offset.
        Assert.Equal(new Vector3(0.2f, 0f, 0.5f), animation.Character.transform.LocalPosition);

        var view = new ViewObject("mountView");
        m.AddComponentObject(ride.RideEntity, new CompanionGameObjectView { Value = view });
        ride.ShowState = 0;
        // The component is a copy, so the change has to be written back. Reusing the fetched value
        // keeps State and RideEntity intact.
        m.SetComponent(hero, ride);
        test.Tick();
        Assert.False(view.ActiveSelf);

        ride.ShowState = 1;
        m.SetComponent(hero, ride);
        m.AddComponent<DyingTag>(hero);
        // A position that seating would not produce shows whether the dying hero was touched. The
        // view also stays hidden although ShowState asks for it.
        animation.Character.transform.LocalPosition = new Vector3(9f, 9f, 9f);
        test.Tick();
        Assert.False(view.ActiveSelf);
        Assert.Equal(new Vector3(9f, 9f, 9f), animation.Character.transform.LocalPosition);
    }

    /// <summary>
    /// The context's player is a separate entity, so this rider takes the path for riders that are
    /// not the player.
    /// </summary>
    [Fact]
    public void The_mount_of_a_rider_other_than_the_player_goes_with_it()
    {
        using var test = new CombatTestWorld();
        var m = test.Manager;
        test.Context.playerEntity = m.CreateEntity(typeof(PlayerTag), typeof(LocalTranslation), typeof(WorldTransform));
        var rider = m.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
        m.AddComponent(rider, new RideData { ModelPath = 0 });
        test.Tick();
        var mount = m.GetComponent<RideData>(rider).RideEntity;

        m.DestroyEntity(rider);
        test.Ticks(4);

        // Either outcome counts as going: the mount no longer exists, or it still does and carries
        // DyingTag.
        Assert.False(m.Exists(mount) && !m.HasComponent<DyingTag>(mount));
    }
}
