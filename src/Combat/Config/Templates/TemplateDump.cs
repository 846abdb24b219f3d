using Entities;

namespace Combat.Config.Templates;

/// <summary>Readable dumps of template entities, for tests and for reading a template when something goes wrong.</summary>
public static class TemplateDump
{
    /// <summary>The components and values of the template stored under <paramref name="id"/>, one per line.</summary>
    public static string Describe(EntityManager manager, Dictionary<int, Entity> store, int id) =>
        store.TryGetValue(id, out var entity) ? manager.Describe(entity) : $"No template is stored under {id}.";
}
