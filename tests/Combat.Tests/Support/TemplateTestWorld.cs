using Combat.Config.Templates;
using Entities;

namespace Combat.Tests.Support;

/// <summary>A combat world with a fake loader for building templates and reading them back by id.</summary>
public sealed class TemplateTestWorld : IDisposable
{
    private readonly CombatTestWorld _test;
    private readonly int _systemTemplates;

    public TemplateTestWorld(FakeResourceLoader loader)
    {
        _test = new CombatTestWorld(loader);
        _systemTemplates = AllTemplates();
    }

    /// <summary>Templates built since the world was made, leaving out those its systems make for themselves.</summary>
    public int BuiltTemplates => AllTemplates() - _systemTemplates;

    private int AllTemplates() => Manager.Query().IncludeTemplates().Build().CalculateEntityCount();

    public CombatTestWorld Test => _test;
    public FakeResourceLoader Loader => _test.Loader;
    public Combat.Core.CombatContext Context => _test.Context;
    public EntityManager Manager => _test.Manager;
    public AbilityPrefabLoader PrefabLoader { get; } = new();

    public void Load(int ability, int bullet = 0, int buff = 0, bool enemy = false) => PrefabLoader.Load(ability, bullet, buff, enemy);

    public Entity Template(int id) =>
        Context.PrefabStore.TryGetValue(id, out var entity) ? entity : throw new Xunit.Sdk.XunitException($"No template {id} in the store.");

    public bool Has<T>(int id) => Manager.HasComponent<T>(Template(id));

    public T Get<T>(int id) where T : unmanaged => Manager.GetComponent<T>(Template(id));

    public string Dump(int id) => TemplateDump.Describe(Manager, Context.PrefabStore, id);

    public void Dispose() => _test.Dispose();
}
