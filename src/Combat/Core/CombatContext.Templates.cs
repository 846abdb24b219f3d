using Combat.Shooting.Components;
using Entities;

namespace Combat.Core;

public sealed partial class CombatContext
{
    // Bullet templates that buff-driven changes reached in this battle, each with a hidden copy of itself as it was
    // loaded (a template that is also disabled, so no query sees it), and whether the template itself was disabled.
    private readonly Dictionary<Entity, (Entity Copy, bool WasDisabled)> _bulletTemplatesAsLoaded = new(64);
    private readonly List<int> _storeKeys = new();

    /// <summary>
    /// Keeps a hidden copy of a bullet template of this context's world before its first change in a battle, so
    /// <see cref="Reset"/> can put the template back as it was loaded. Later calls for the same template, and calls
    /// for another world's entities, do nothing.
    /// </summary>
    public void KeepBulletTemplateAsLoaded(EntityManager manager, Entity template)
    {
        if (World is not { } world || manager != world.Manager || !manager.Exists(template)
            || _bulletTemplatesAsLoaded.ContainsKey(template))
            return;
        bool wasDisabled = manager.HasComponent<Disabled>(template);
        var copy = manager.Instantiate(template);
        manager.AddComponent<Prefab>(copy);
        manager.AddComponent<Disabled>(copy);
        _bulletTemplatesAsLoaded.Add(template, (copy, wasDisabled));
    }

    // The changed templates give way to fresh copies of the kept ones under the same ids, and no template stays marked
    // as updated, so the next battle's first bullets take their owners' changes again.
    private void RestoreBulletTemplates(EntityManager manager)
    {
        foreach (var (template, (copy, wasDisabled)) in _bulletTemplatesAsLoaded)
        {
            var restored = manager.Instantiate(copy);
            manager.AddComponent<Prefab>(restored);
            if (!wasDisabled)
                manager.RemoveComponent<Disabled>(restored);
            _storeKeys.Clear();
            foreach (var (id, stored) in PrefabStore)
            {
                if (stored == template)
                    _storeKeys.Add(id);
            }
            foreach (int id in _storeKeys)
                PrefabStore[id] = restored;
            manager.DestroyEntity(template);
            manager.DestroyEntity(copy);
        }
        _bulletTemplatesAsLoaded.Clear();
        var marked = manager.Query().Read<BulletAttrUpdated>().IncludeTemplates().IncludeDisabled().Build();
        manager.RemoveComponent(marked, ComponentType.ReadWrite<BulletAttrUpdated>());
    }
}
