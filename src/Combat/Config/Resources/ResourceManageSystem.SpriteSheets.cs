/*
 * Gives entities the sprite sheet that their animation or static path asks for, with one reference
 * count per entity holding a sheet. HandleSpriteSheetAnimationResource runs the steps in a fixed
 * order: switched units let go of their sheet, units without one are grouped by path, waiting
 * groups are loaded and baked, then static sheets and rebake requests are served. Two markers
 * carry the state between steps and updates: SpriteSheetAnimationLoading means waiting,
 * SpriteSheetAnimationLoaded means a count is held on its path. Entities are copied from chunks
 * into reused lists before components are added or removed, since such changes move entities
 * between chunks.
 */
using System.Runtime.InteropServices;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine.Diagnostics;
using Entities;

namespace Combat.Config.Resources;

public sealed partial class ResourceManageSystem
{
    /// <summary>
    /// Must come from the same hash function as LoadingAnimNameHash, because LoadSpriteRes compares
    /// the two to recognise a death animation.
    /// </summary>
    private static readonly int DieNameHash = ConfigUtils.GetAnimationNameHash("die"u8);

    private EntityQuery _switchQuery = null!;
    private EntityQuery _collectPlayAnimationQuery = null!;
    private EntityQuery _increaseSpriteSheetAnimationQuery = null!;
    private EntityQuery _staticQuery = null!;
    private EntityQuery _needConvertQuery = null!;

    // Entities grouped by the sheet path they switch to; the lists are kept for reuse across updates.
    private readonly Dictionary<int, List<Entity>> _byPath = new(16);
    /// <summary>
    /// The keys of _byPath in first-seen order, so serving does not depend on dictionary
    /// enumeration. Group and ClearGroups have to change both together.
    /// </summary>
    private readonly List<int> _groupPaths = new();
    /// <summary>
    /// Distinct paths with waiting entities, gathered before LoadSpriteRes starts to add
    /// components.
    /// </summary>
    private readonly List<int> _paths = new();
    /// <summary>
    /// Emptied lists ready for the next new path; between calls a list is either here or in
    /// _byPath.
    /// </summary>
    private readonly Stack<List<Entity>> _spareLists = new();
    /// <summary>
    /// Entities served by LoadSpriteRes in this update, each with the material that its last pass
    /// still has to add.
    /// </summary>
    private readonly List<(Entity Entity, SpriteSheetMaterial Material)> _attached = new();

    private void CreateSpriteSheetQueries()
    {
        // Without IncludeDisabled, a disabled unit is not seen here and keeps the sheet and count
        // it holds.
        _switchQuery = Query().Read<AnimationAssetsPath>().Read<SpriteSheetAnimationLoaded>().Read<PlayAnimation>()
            .ChangeFilter<PlayAnimation>().Build();
        // Excluding both markers leaves units that neither hold nor await a sheet, so a unit
        // already waiting is not grouped a second time.
        _collectPlayAnimationQuery = Query().Read<PlayAnimation>().ReadWrite<AnimationAssetsPath>()
            .None<SpriteSheetAnimationLoaded>().None<SpriteSheetAnimationLoading>().IncludeDisabled().ChangeFilter<PlayAnimation>().Build();
        // A unit stays in this query until it gets the loaded marker, which is what makes a
        // refused load or failed bake come round again in the next update.
        _increaseSpriteSheetAnimationQuery = Query().Read<SpriteSheetAnimationLoading>().None<SpriteSheetAnimationLoaded>().IncludeDisabled().Build();
        _staticQuery = Query().Read<SpriteSheetStatic>().None<SpriteSheetAnimationLoaded>().IncludeDisabled().Build();
        _needConvertQuery = Query().Read<SpriteSheetAnimationLoaded>().Read<SpriteSheetAnimationNeedConvert>().Build();
    }

    /// <summary>
    /// The order matters: releasing first removes the loaded marker, which lets a switched unit
    /// match the collecting query in the same update, and the loading markers set there are picked
    /// up by LoadSpriteRes right after.
    /// </summary>
    private void HandleSpriteSheetAnimationResource(IResourceLoader loader)
    {
        ReleaseSwitchedAnimations(loader);
        SetSpriteLoadingPath(loader);
        LoadSpriteRes(loader);
        LoadStaticSheets(loader);
        RebakeSheets(loader);
    }

    // A unit that switches away from the sheet it holds gives its count back; the new sheet is found in the next step.
    private void ReleaseSwitchedAnimations(IResourceLoader loader)
    {
        _batch.Clear();
        foreach (var chunk in _switchQuery.Chunks)
        {
            var entities = chunk.Entities;
            var assets = chunk.Read<AnimationAssetsPath>();
            var loaded = chunk.Read<SpriteSheetAnimationLoaded>();
            var plays = chunk.Read<PlayAnimation>();
            for (int i = 0; i < entities.Length; i++)
            {
                // A playing hash of 0 means no named animation was attached, so there is nothing
                // to switch from. An equal hash means the unit already shows the requested
                // animation and keeps its count.
                int playing = assets[i].PlayingAnimNameHash;
                if (playing == 0 || playing == NameHash(plays[i]))
                    continue;
                _batch.Add(entities[i]);
                Release(loader, loaded[i].path);
            }
        }
        // Removed in one go after the loop, so the chunks being read do not change under it. The
        // sheet values and SpriteIndex stay on the unit, which is what HoldSheetValues looks for
        // later.
        Manager.RemoveComponent(CollectionsMarshal.AsSpan(_batch), ComponentType.ReadWrite<SpriteSheetAnimationLoaded>());
    }

    /// <summary>
    /// Turns each new animation name into a path, then either attaches a sheet the loader already
    /// has or marks the group as waiting for LoadSpriteRes.
    /// </summary>
    private void SetSpriteLoadingPath(IResourceLoader loader)
    {
        foreach (var chunk in _collectPlayAnimationQuery.Chunks)
        {
            var entities = chunk.Entities;
            var plays = chunk.Read<PlayAnimation>();
            var assets = chunk.ReadWrite<AnimationAssetsPath>();
            for (int i = 0; i < entities.Length; i++)
            {
                var name = plays[i].Name;
                int hash = ConfigUtils.GetAnimationNameHash(name.AsBytes());
                ref var asset = ref assets[i];
                // Skips a name that was already asked for or is already shown, so the same request
                // is not grouped again.
                if (hash == asset.LoadingAnimNameHash || hash == asset.PlayingAnimNameHash)
                    continue;
                // The loading hash records what was asked for; it is copied to the playing hash
                // only when the sheet is attached, so the two differ while a unit waits.
                asset.LoadingAnimNameHash = hash;
                Group(ConfigUtils.GetAnimationPathHash(asset.PathTemplate, name.AsBytes()), entities[i]);
            }
        }

        foreach (int path in _groupPaths)
        {
            var group = _byPath[path];
            if (loader.TryGetSpriteSheetAnimation(path, out var animation, out var material))
            {
                // The sheet is shown by others already; this unit takes a count of its own, so the sheet cannot be
                // unloaded while it is still on screen here.
                _context!.Increase(path, group.Count);
                if (HoldSheetValues(group))
                {
                    AttachHeld(group, animation, material, path);
                    continue;
                }
                foreach (var entity in group)
                {
                    Attach(entity, animation, material);
                    // Fetched after Attach and used before the next AddComponent, since either
                    // call moves the entity and would leave an earlier ref pointing at its old
                    // place.
                    ref var asset = ref Manager.GetComponentRef<AnimationAssetsPath>(entity);
                    asset.PlayingAnimNameHash = asset.LoadingAnimNameHash;
                    Manager.AddComponent(entity, new SpriteSheetAnimationLoaded { path = path });
                }
            }
            else
            {
                foreach (var entity in group)
                    Manager.AddSharedComponent(entity, new SpriteSheetAnimationLoading { LoadingPath = path });
            }
        }
        ClearGroups();
    }

    // Everything waiting for one sheet is served by one load, one bake and one count change.
    private void LoadSpriteRes(IResourceLoader loader)
    {
        _paths.Clear();
        foreach (var chunk in _increaseSpriteSheetAnimationQuery.Chunks)
        {
            // A shared component has one value for the whole chunk, so one read covers its
            // entities. Several chunks can carry the same path, hence the duplicate check.
            int path = chunk.GetShared<SpriteSheetAnimationLoading>().LoadingPath;
            if (!_paths.Contains(path))
                _paths.Add(path);
        }

        _attached.Clear();
        foreach (int path in _paths)
        {
            CollectWaiting(path);
            // Skips a path whose waiting units are all disabled and not dying, without asking the
            // loader. After a refusal the units keep their loading marker and are tried again.
            if (_entities.Count == 0 || !loader.LoadResource(path))
                continue;
            loader.BakeSpriteSheetAnimation(path);
            if (!loader.TryGetSpriteSheetAnimation(path, out var animation, out var material))
            {
                // Counted only once attached, so a bake that keeps failing does not raise the count on every retry.
                EngineLog.LogError("expect sprite sheet animation");
                continue;
            }
            // Three waiting units raise the count by 3, and each gives back 1 on its own when it
            // switches or is destroyed.
            _context!.Increase(path, _entities.Count);
            // Decided once from the first unit and applied to the group. For a death sheet with
            // frameInterval 0.1, samples 2 and maxSprites 9, the view remains for 0.1 * 2 * 8 =
            // 1.6.
            bool isDeath = Manager.GetComponent<AnimationAssetsPath>(_entities[0]).LoadingAnimNameHash == DieNameHash;
            foreach (var entity in _entities)
            {
                ref var asset = ref Manager.GetComponentRef<AnimationAssetsPath>(entity);
                asset.PlayingAnimNameHash = asset.LoadingAnimNameHash;
                Manager.AddComponent(entity, animation);
                Manager.AddComponent(entity, new SpriteIndex { Value = 0 });
                if (isDeath)
                    Manager.AddComponent(entity, DeathViewRemain(animation));
                Manager.AddComponent(entity, new SpriteSheetAnimationLoaded { path = path });
                _attached.Add((entity, material));
            }
        }
        // The waiting marker and the material change chunks, so they go last, after every path was served.
        foreach (var (entity, material) in _attached)
        {
            Manager.RemoveComponent<SpriteSheetAnimationLoading>(entity);
            Manager.AddSharedComponent(entity, material);
        }
    }

    // Waiting units: enabled ones, and disabled ones only while they die, so a dying unit still shows its death.
    private void CollectWaiting(int path)
    {
        // Refilled for each path; units served for an earlier path carry the loaded marker by now
        // and no longer match the query.
        _entities.Clear();
        foreach (var chunk in _increaseSpriteSheetAnimationQuery.Chunks)
        {
            if (chunk.GetShared<SpriteSheetAnimationLoading>().LoadingPath != path)
                continue;
            if (chunk.Has<Disabled>() && !chunk.Has<DyingTag>() && !chunk.Has<DeadTag>())
                continue;
            foreach (var entity in chunk.Entities)
                _entities.Add(entity);
        }
    }

    // The view stays until the death animation reaches its last frame.
    private static ViewRemain DeathViewRemain(in SpriteSheetAnimation animation) => new()
    {
        accurateTime = true,
        remainingTime = animation.frameInterval * animation.samples * (animation.maxSprites - 1),
    };

    /// <summary>
    /// Serves entities that name their sheet path directly, with no animation name involved. A
    /// refused load leaves the entity unmarked, so the query finds it again in the next update.
    /// </summary>
    private void LoadStaticSheets(IResourceLoader loader)
    {
        _pending.Clear();
        foreach (var chunk in _staticQuery.Chunks)
        {
            var entities = chunk.Entities;
            var sheets = chunk.Read<SpriteSheetStatic>();
            for (int i = 0; i < entities.Length; i++)
                _pending.Add((entities[i], sheets[i].path));
        }
        foreach (var (entity, path) in _pending)
        {
            if (!loader.LoadResource(path))
                continue;
            // The count and the marker go together: the marker's path is what the release later
            // uses to give this count back.
            _context!.Increase(path, 1);
            Manager.AddComponent(entity, new SpriteSheetAnimationLoaded { path = path });
            if (loader.TryGetSpriteSheetAnimation(path, out var animation, out var material))
                Attach(entity, animation, material);
        }
    }

    /// <summary>
    /// Bakes the sheets of marked entities again under the count they already hold, then removes
    /// the request marker so the bake is not repeated in the next update.
    /// </summary>
    private void RebakeSheets(IResourceLoader loader)
    {
        if (_needConvertQuery.IsEmpty)
            return;
        _pending.Clear();
        foreach (var chunk in _needConvertQuery.Chunks)
        {
            var entities = chunk.Entities;
            var loaded = chunk.Read<SpriteSheetAnimationLoaded>();
            for (int i = 0; i < entities.Length; i++)
                _pending.Add((entities[i], loaded[i].path));
        }
        foreach (var (_, path) in _pending)
            loader.BakeSpriteSheetAnimation(path);
        foreach (var (entity, _) in _pending)
            Manager.RemoveComponent<SpriteSheetAnimationNeedConvert>(entity);
    }

    /// <summary>
    /// All or nothing: a single unit lacking either component sends the whole group down the
    /// one-by-one route, because AttachHeld sets these components without adding them.
    /// </summary>
    private bool HoldSheetValues(List<Entity> group)
    {
        foreach (var entity in group)
        {
            if (!Manager.HasComponent<SpriteSheetAnimation>(entity) || !Manager.HasComponent<SpriteIndex>(entity))
                return false;
        }
        return true;
    }

    // Units that switch sheets hold the sheet's values already, so attaching only sets them, and the material and the
    // held marker are the group's only chunk changes: made over the group at once, as attaching one by one would.
    private void AttachHeld(List<Entity> group, in SpriteSheetAnimation animation, in SpriteSheetMaterial material, int path)
    {
        foreach (var entity in group)
        {
            Manager.SetComponent(entity, animation);
            Manager.SetComponent(entity, new SpriteIndex { Value = 0 });
            ref var asset = ref Manager.GetComponentRef<AnimationAssetsPath>(entity);
            asset.PlayingAnimNameHash = asset.LoadingAnimNameHash;
        }
        Manager.AddSharedComponentThenComponent(CollectionsMarshal.AsSpan(group), material,
            ComponentType.ReadWrite<SpriteSheetAnimationLoaded>());
        // The batch change adds the marker without a path, so the path is written here; a marker
        // left at 0 would make Release skip the count.
        foreach (var entity in group)
            Manager.SetComponent(entity, new SpriteSheetAnimationLoaded { path = path });
    }

    /// <summary>
    /// Adds the components a unit needs to show a sheet and starts it at sprite 0. Counting and the
    /// loaded marker are left to the caller.
    /// </summary>
    private void Attach(Entity entity, in SpriteSheetAnimation animation, in SpriteSheetMaterial material)
    {
        Manager.AddComponent(entity, animation);
        Manager.AddSharedComponent(entity, material);
        Manager.AddComponent(entity, new SpriteIndex { Value = 0 });
    }

    /// <summary>
    /// Path 0 stands for no sheet and is ignored. Decrease returns true when the last count is
    /// gone, and only then is the path unloaded.
    /// </summary>
    private void Release(IResourceLoader loader, int path)
    {
        if (path != 0 && _context!.Decrease(path, 1))
            loader.UnloadResource(path);
    }

    /// <summary>
    /// The first entity of a path takes a spare list or a new one and records the path; later ones
    /// join that list.
    /// </summary>
    private void Group(int path, Entity entity)
    {
        if (!_byPath.TryGetValue(path, out var group))
        {
            group = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Entity>();
            _byPath.Add(path, group);
            _groupPaths.Add(path);
        }
        group.Add(entity);
    }

    /// <summary>
    /// Lists are emptied before they go back to the spares, so Group can hand them out without
    /// clearing.
    /// </summary>
    private void ClearGroups()
    {
        foreach (var group in _byPath.Values)
        {
            group.Clear();
            _spareLists.Push(group);
        }
        _byPath.Clear();
        _groupPaths.Clear();
    }

    private static int NameHash(in PlayAnimation play)
    {
        var name = play.Name;
        return ConfigUtils.GetAnimationNameHash(name.AsBytes());
    }
}
