using Combat.Common.Components;
using Combat.Presentation.Components;
using Engine.Animation;
using Engine.Scene;
using Entities;

namespace Combat.Presentation;

public sealed partial class AnimationSystem
{
    private const string OtherAnimationName = "OtherAnimation";
    private const string HorseCharacterName = "HorseCharacter";
    private const string IntensiveCharacterName = "IntensiveCharacter";

    private readonly List<Entity> _building = [];
    private readonly List<SkeletonAnimation> _skeletonScratch = [];
    private readonly List<ClipAnimation> _clipScratch = [];

    // Views are built with immediate structural changes, so the entities are gathered before any is changed.
    private void BuildCharacterAnimations()
    {
        _building.Clear();
        foreach (var chunk in _unbuilt.Chunks)
        {
            var entities = chunk.Entities;
            for (int i = 0; i < entities.Length; i++)
                _building.Add(entities[i]);
        }
        var manager = Manager;
        foreach (var entity in _building)
        {
            var view = manager.GetComponentObject<CompanionGameObjectView>(entity).Value;
            if (view != null && TryBuild(manager, entity, view) is { } animation)
            {
                manager.AddComponentObject(entity, animation);
                manager.AddComponent<HasCharacterAnimation>(entity);
            }
        }
    }

    // A changed model swaps the view object; proxies of the old view would animate a pooled object, so the record is
    // made again from the new view, keeping the ride and hero-skill state. Until the new view can be built the entity
    // loses its record and is tried again like a new one.
    private void RebuildChangedViews()
    {
        _building.Clear();
        foreach (var chunk in _built.Chunks)
        {
            var entities = chunk.Entities;
            var animations = chunk.Objects<CharacterAnimation>();
            var views = chunk.Objects<CompanionGameObjectView>();
            for (int i = 0; i < entities.Length; i++)
            {
                if (views[i].Value is { } view && !IsWithin(animations[i].Character.gameObject, view))
                    _building.Add(entities[i]);
            }
        }
        var manager = Manager;
        foreach (var entity in _building)
        {
            var old = manager.GetComponentObject<CharacterAnimation>(entity);
            var view = manager.GetComponentObject<CompanionGameObjectView>(entity).Value!;
            if (TryBuild(manager, entity, view) is { } animation)
            {
                animation.InHorse = old.InHorse;
                animation.InHeroSkill = old.InHeroSkill;
                manager.SetComponentObject(entity, animation);
                continue;
            }
            manager.RemoveComponent<CharacterAnimation>(entity);
            manager.RemoveComponent<HasCharacterAnimation>(entity);
        }
    }

    private static bool IsWithin(ViewObject node, ViewObject root)
    {
        for (var at = node; at != null; at = at.Parent)
        {
            if (at == root)
                return true;
        }
        return false;
    }

    // None while the view has no animation yet or a hero's weapon nodes are still empty; tried again next tick.
    private CharacterAnimation? TryBuild(EntityManager manager, Entity entity, ViewObject view)
    {
        if (!HasAnimations(view))
            return null;
        if ((manager.HasComponent<PlayerTag>(entity) || manager.HasComponent<ClanPUBGAiTag>(entity))
            && !manager.HasComponent<DisWeaponTag>(entity) && !WeaponsLoaded(manager, entity, view))
            return null;
        var proxies = GetAnimations(view);
        var animation = new CharacterAnimation
        {
            Character = proxies[0],
            Weapons = SetWeapon(view),
            OtherAnimations = SetOtherAnimations(view),
        };
        foreach (var proxy in proxies)
        {
            if (proxy.name == HorseCharacterName)
                animation.HorseCharacter = proxy;
            else if (proxy.name == IntensiveCharacterName)
                animation.IntensiveCharacter = proxy;
        }
        return animation;
    }

    private bool HasAnimations(ViewObject view)
    {
        _skeletonScratch.Clear();
        _clipScratch.Clear();
        view.GetComponentsInChildren(true, _skeletonScratch);
        view.GetComponentsInChildren(true, _clipScratch);
        return _skeletonScratch.Count + _clipScratch.Count > 0;
    }

    // A missing weapon node of the asked group counts as not loaded yet.
    private static bool WeaponsLoaded(EntityManager manager, Entity entity, ViewObject view)
    {
        if (view.FindChild(WeaponNodeName) is not { } weapons)
            return false;
        if (!manager.TryGetComponent(entity, out LoadWeaponAndChangeSkin skin))
            return true;
        int groups = 0;
        for (int i = 0; i < skin.GroupId.Length; i++)
        {
            if (skin.GroupId[i] > 0)
                groups++;
        }
        return groups switch
        {
            1 => weapons.FindChild(WeaponOnce) is { Children.Count: > 0 },
            2 => weapons.FindChild(WeaponDouble) is { Children.Count: > 0 },
            _ => true,
        };
    }

    /// <summary>A proxy per skeleton animation in the view and its descendants, inactive ones included, then one per clip animation.</summary>
    public static AnimationProxy[] GetAnimations(ViewObject view)
    {
        var skeletons = new List<SkeletonAnimation>();
        var clips = new List<ClipAnimation>();
        view.GetComponentsInChildren(true, skeletons);
        view.GetComponentsInChildren(true, clips);
        var proxies = new AnimationProxy[skeletons.Count + clips.Count];
        for (int i = 0; i < skeletons.Count; i++)
            proxies[i] = new AnimationProxy(skeletons[i]);
        for (int i = 0; i < clips.Count; i++)
            proxies[skeletons.Count + i] = new AnimationProxy(clips[i]);
        return proxies;
    }

    /// <summary>The weapon proxies under "WeaponParent": the first filled "WeaponOnce" or "WeaponDouble" of each such node.</summary>
    public static AnimationProxy[] SetWeapon(ViewObject root)
    {
        var list = new List<AnimationProxy>(12);
        foreach (var parent in root.Children)
        {
            if (parent.Name != WeaponNodeName)
                continue;
            foreach (var node in parent.Children)
            {
                if (node.Children.Count == 0)
                    continue;
                if (node.Name == WeaponOnce)
                {
                    AddAnimationProxy(node, list);
                    break;
                }
                if (node.Name == WeaponDouble)
                {
                    foreach (var weapon in node.Children)
                        AddAnimationProxy(weapon, list);
                    break;
                }
            }
        }
        return list.Count == 0 ? [] : list.ToArray();
    }

    /// <summary>Activates each direct child of <paramref name="node"/> and adds the proxy it gives.</summary>
    public static void AddAnimationProxy(ViewObject? node, List<AnimationProxy> list)
    {
        if (node == null)
            return;
        foreach (var child in node.Children)
        {
            child.SetActive(true);
            if (AnimationProxy.Create(child) is { } proxy)
                list.Add(proxy);
        }
    }

    public static AnimationProxy[] SetOtherAnimations(ViewObject root)
    {
        var list = new List<AnimationProxy>();
        foreach (var child in root.Children)
        {
            if (child.Name == OtherAnimationName && AnimationProxy.Create(child) is { } proxy)
                list.Add(proxy);
        }
        return list.Count == 0 ? [] : list.ToArray();
    }
}
