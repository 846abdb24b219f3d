/*
 * Checks how an entity is pinned to a named point of a view while its position stays an offset
 * from its source entity. The Pinned helper builds the source, a small view tree and the pinned
 * entity; the tests then drive whole frames and read LocalTranslation, WorldTransform and the
 * presence of MountPointView. The view lies in the x and z axes, which become the X and Y of the
 * entity world.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Motion;

[Collection(ProcessWideState.Name)]
public sealed class MountPointTests
{
    /// <summary>
    /// The mount point sits at (3, 5, 7) below two parents left at their default position, so it
    /// maps to (3, 7) in the entity world; the height of 5 is dropped. With sourceHasWorld false
    /// the source has no components at all, but still exists and is still referenced.
    /// </summary>
    private static (Entity Source, Entity Pinned, ViewObject Root) Pinned(CombatTestWorld test, string path, bool sourceHasWorld = true)
    {
        var em = test.Manager;
        var source = sourceHasWorld
            ? em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform))
            : em.CreateEntity();
        if (sourceHasWorld)
            em.SetComponent(source, new LocalTranslation { Value = new Vector2(1f, 2f) });
        var root = new ViewObject("model");
        var hand = new ViewObject("Hand") { LocalPosition = new Vector3(3f, 5f, 7f) };
        hand.SetParent(new ViewObject("Body"));
        hand.Parent!.SetParent(root);
        var pinned = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform), typeof(SyncSourceTranslation));
        em.AddComponent(pinned, new SourceEntity(source));
        // The path starts below the root, so it reads "Body/Hand" without the name of the root
        // itself.
        em.AddComponentObject(pinned, new MountPointData { Path = path });
        // Retained, so the view stays without the entity asking for one and nothing moves it.
        em.AddComponent<GameObjectRetain>(pinned);
        em.AddComponentObject(pinned, new CompanionGameObjectView { Value = root });
        return (source, pinned, root);
    }

    [Fact]
    public void An_entity_is_pinned_to_the_mount_point_found_by_path_as_an_offset_from_its_source()
    {
        using var test = new CombatTestWorld();
        var (_, pinned, _) = Pinned(test, "Body/Hand");
        test.Driver.Run(3, 1f / 60);
        Assert.True(test.Manager.HasComponent<MountPointView>(pinned));
        // The offset is the mount point minus the source, (3, 7) - (1, 2) = (2, 5). Adding the
        // source again gives the world position (3, 7) checked next.
        Assert.Equal(new Vector2(2f, 5f), test.Manager.GetComponent<LocalTranslation>(pinned).Value);
        Assert.Equal(new Vector2(3f, 7f), test.Manager.GetComponent<WorldTransform>(pinned).Position);
    }

    [Fact]
    public void A_missing_path_leaves_the_entity_where_it_is_and_is_looked_up_again_every_frame()
    {
        using var test = new CombatTestWorld();
        var (_, pinned, root) = Pinned(test, "Body/Wing");
        test.Manager.SetComponent(pinned, new LocalTranslation { Value = new Vector2(9f, 9f) });
        test.Driver.Run(3, 1f / 60);
        Assert.False(test.Manager.HasComponent<MountPointView>(pinned));
        Assert.Equal(new Vector2(9f, 9f), test.Manager.GetComponent<LocalTranslation>(pinned).Value);

        // The missing part is added only after the first frames have failed to find it, so finding
        // it now proves the lookup is repeated. Wing maps to (1, 1), and less the source at (1, 2)
        // that leaves (0, -1).
        new ViewObject("Wing") { LocalPosition = new Vector3(1f, 0f, 1f) }.SetParent(root.Find("Body"));
        test.Driver.Run(2, 1f / 60);
        Assert.True(test.Manager.HasComponent<MountPointView>(pinned));
        Assert.Equal(new Vector2(0f, -1f), test.Manager.GetComponent<LocalTranslation>(pinned).Value);
    }

    [Fact]
    public void A_source_without_a_world_transform_keeps_the_last_offset()
    {
        using var test = new CombatTestWorld();
        var (_, pinned, _) = Pinned(test, "Body/Hand", sourceHasWorld: false);
        // The path does exist here, so the source's missing transform is the only reason the
        // offset stays; (4, 4) differs from any offset the mount point would give.
        test.Manager.SetComponent(pinned, new LocalTranslation { Value = new Vector2(4f, 4f) });
        test.Driver.Run(3, 1f / 60);
        Assert.Equal(new Vector2(4f, 4f), test.Manager.GetComponent<LocalTranslation>(pinned).Value);
    }

    [Fact]
    public void A_shooter_follows_the_mount_point_of_its_target_entity_view()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var (source, _, root) = Pinned(test, "Body/Hand");
        var carrier = em.CreateEntity();
        em.AddComponentObject(carrier, new CompanionGameObjectView { Value = root });
        var shooter = em.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform), typeof(SyncSourceTranslation));
        em.AddComponent(shooter, new SourceEntity(source));
        // The shooter has no view of its own: the path is resolved in the view of TarEntity, while
        // the offset is still taken from SourceEntity. Both must be set, and they may be different
        // entities.
        em.AddComponent(shooter, new AddMountPointTarget { TarEntity = carrier });
        em.AddComponentObject(shooter, new MountPointData { Path = "Body/Hand" });
        test.Driver.Run(3, 1f / 60);
        Assert.Equal(new Vector2(2f, 5f), em.GetComponent<LocalTranslation>(shooter).Value);
        // Following another entity's view gives the right offset without a MountPointView, so code
        // must not use that component to tell whether a shooter is pinned.
        Assert.False(em.HasComponent<MountPointView>(shooter));
    }
}
