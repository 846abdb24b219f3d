/*
 * Checks that a mutation recorded in a command buffer is applied to the component as it stands
 * when playback reaches the command, after the commands before it, and is skipped where the
 * component is missing.
 */
namespace Entities.Tests;

public sealed class CommandMutationTests
{
    private struct AddHealth : IComponentMutation<Health>
    {
        public int Delta;

        public readonly void Apply(ref Health component) => component.Value += Delta;
    }

    [Fact]
    public void A_mutation_adds_to_the_value_the_component_holds_at_playback()
    {
        using var world = new World("test");
        var em = world.Manager;
        var unit = em.CreateEntity(typeof(Health));
        em.SetComponent(unit, new Health { Value = 10 });
        var commands = new CommandBuffer();
        // Neither the 10 held now nor a sum is captured here: playback finds 100 and gives 100 + 5
        // - 2 = 103.
        commands.Mutate<Health, AddHealth>(unit, new AddHealth { Delta = 5 });
        commands.Mutate<Health, AddHealth>(unit, new AddHealth { Delta = -2 });
        em.SetComponent(unit, new Health { Value = 100 });

        commands.Playback(em);

        Assert.Equal(103, em.GetComponent<Health>(unit).Value);
    }

    [Fact]
    public void A_mutation_follows_the_commands_before_it_on_the_same_entity_and_skips_a_missing_component()
    {
        using var world = new World("test");
        var em = world.Manager;
        var unit = em.CreateEntity();
        var bare = em.CreateEntity();
        var commands = new CommandBuffer();
        commands.AddComponent(unit, new Health { Value = 7 });
        commands.AddComponent<Prefab>(unit);
        // Health does not exist until playback runs the add above, so 7 becomes 8. The entity
        // without Health accounts for the one skip.
        commands.Mutate<Health, AddHealth>(unit, new AddHealth { Delta = 1 });
        commands.Mutate<Health, AddHealth>(bare, new AddHealth { Delta = 1 });

        commands.Playback(em);

        Assert.Equal(8, em.GetComponent<Health>(unit).Value);
        Assert.False(em.HasComponent<Health>(bare));
        Assert.Equal(1, commands.SkippedCount);
    }
}
