using System.Numerics;
using Combat.Buffs;
using Combat.Common.Components;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Engine.Scene;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// Gives each rider its mount entity once, seats the rider's character and weapons on the mount point of the mount's
/// view (or of the horse character while the hero rides the horse) and shows the mount view while it is ridden.
/// Touches view objects, so it runs on the main thread; the mount is made at once.
/// </summary>
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(BuffSystem)), Before(typeof(AudioSystem))]
public sealed class RideSystem : SystemBase
{
    public const string MountPointName = "MountPoint";

    // Where the character sits without a mount or horse to sit on.
    private static readonly Vector3 UnmountedPosition = new(0f, 0f, -0.3f);

    private readonly List<Entity> _scratch = new();
    private EntityQuery _riders = null!;
    private EntityQuery _seated = null!;
    private EntityQuery _shown = null!;

    protected override void OnCreate()
    {
        _riders = Query().ReadWrite<RideData>().Build();
        _seated = Query().Read<RideData>().Read<CharacterAnimation>().None<DyingTag>().Build();
        _shown = Query().Read<RideData>().Read<PlayerTag>().None<DyingTag>().Build();
    }

    protected override void OnUpdate()
    {
        CreateRide();
        SetRideOffset();
        ShowOrHideRide();
    }

    private void CreateRide()
    {
        var manager = Manager;
        _riders.ToEntityList(_scratch);
        foreach (var rider in _scratch)
        {
            var ride = manager.GetComponent<RideData>(rider);
            if (ride.State == 1)
                continue;
            ride.State = 1;
            ride.RideEntity = CreateMount(manager, rider, ride.ModelPath);
            manager.SetComponent(rider, ride);
        }
    }

    /// <summary>
    /// The mount of <paramref name="rider"/>: it follows the rider's place and heading, and goes when a rider other
    /// than the player is gone, so no riderless mount stays on the map.
    /// </summary>
    public static Entity CreateMount(EntityManager manager, Entity rider, int modelPath)
    {
        var mount = manager.CreateEntity();
        manager.AddComponent(mount, new SourceEntity(rider));
        manager.AddComponent<SyncSourceTranslation>(mount);
        manager.AddComponent<SyncSourceRotation>(mount);
        manager.AddComponent<LinkSource>(mount);
        manager.AddComponent(mount, new WorldTransform { Position = Vector2.Zero, Rotation = 0f, Scale = 1f });
        manager.AddComponent(mount, new LocalTranslation { Value = Vector2.Zero });
        manager.AddComponent(mount, new LocalRotation { Value = 0f });
        manager.AddComponent(mount, new LocalScale { Value = 1f });
        manager.AddComponent(mount, default(FlipXRotationTag));
        if (modelPath != 0)
            manager.AddComponent(mount, new CompanionGameObject { path = modelPath });
        manager.AddComponent(mount, new PlayAnimation { Name = AnimationSystem.IdleFixed, Loop = 0 });
        return mount;
    }

    private void SetRideOffset()
    {
        var manager = Manager;
        foreach (var chunk in _seated.Chunks)
        {
            var rides = chunk.Read<RideData>();
            var animations = chunk.Objects<CharacterAnimation>();
            for (int i = 0; i < rides.Length; i++)
            {
                var mountView = manager.TryGetComponentObject<CompanionGameObjectView>(rides[i].RideEntity, out var view) ? view.Value : null;
                if (animations[i] is { Character: not null } animation)
                    Seat(animation, rides[i], mountView);
            }
        }
    }

    /// <summary>Places the character (and its weapons) for one frame of riding.</summary>
    public static void Seat(CharacterAnimation animation, RideData ride, ViewObject? mountView)
    {
        var character = animation.Character.transform;
        ViewObject anchor;
        if (ride.ShowState == 1)
        {
            if (mountView == null)
            {
                character.LocalPosition = new Vector3(ride.PosX, 0f, ride.PosZ);
                foreach (var weapon in animation.Weapons)
                    weapon.transform.LocalPosition = new Vector3(weapon.oriPos.X + ride.PosX, 0f, weapon.oriPos.Y + ride.PosZ);
                return;
            }
            anchor = mountView;
        }
        else if (animation.HorseCharacter != null && animation.InHorse == 1)
            anchor = animation.HorseCharacter.transform;
        else
        {
            character.LocalPosition = UnmountedPosition;
            return;
        }
        if (anchor.FindChild(MountPointName) is not { } mountPoint)
            return;
        character.Position = mountPoint.Position;
        var weapons = animation.Weapons;
        // One weapon hangs under "WeaponOnce", two under "WeaponDouble" one level further up; a view without that
        // node keeps its weapons where they are.
        var node = weapons.Length switch
        {
            1 => weapons[0].transform.Parent,
            2 => weapons[0].transform.Parent?.Parent,
            _ => null,
        };
        if (node == null)
            return;
        var seated = character.LocalPosition;
        var origin = animation.Character.oriPos;
        node.LocalPosition = new Vector3(seated.X - origin.X, seated.Y, seated.Z - origin.Y);
    }

    private void ShowOrHideRide()
    {
        var manager = Manager;
        foreach (var chunk in _shown.Chunks)
        {
            var rides = chunk.Read<RideData>();
            for (int i = 0; i < rides.Length; i++)
            {
                if (manager.TryGetComponentObject<CompanionGameObjectView>(rides[i].RideEntity, out var view) && view.Value != null)
                    view.Value.SetActive(rides[i].ShowState == 1);
            }
        }
    }
}
