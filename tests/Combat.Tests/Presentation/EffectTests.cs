/*
 * Checks what becomes of an effect request: which row it uses, where it sits, how it is scaled and
 * when it goes away. A test adds the shared rows, asks CombatEffectSystem for an effect with an
 * id, delay, position and optional source, then ticks the world so that its systems act on the
 * request. Results are found again by effect id and judged by the components and transforms they
 * carry. The last test makes no request itself: it lowers a hero's health and lets the systems ask
 * for the blood.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class EffectTests
{
    private const int General = 1;
    private const int Chest = 2;
    private const int Scaled = 3;
    private const int Blood = 5;
    private const int OddType = 9;

    /// <summary>
    /// Must run before an effect is requested, since an id is looked up in these rows. Type 1 ties
    /// an effect to a chest being picked up, the rows without a Type follow the general rule, and 7
    /// matches no rule.
    /// </summary>
    private static void Rows(CombatTestWorld test)
    {
        test.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = General, PrefabPath = "Fx/General.prefab", Order = 4, Scale = 1f });
        test.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = Chest, PrefabPath = "Fx/Chest.prefab", Type = 1 });
        test.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = Scaled, PrefabPath = "Fx/Scaled.prefab", Scale = 2f, SyncScale = 1 });
        test.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = Blood, PrefabPath = "Fx/Blood.prefab" });
        test.Context.EffectPrefabDefs.Add(new EffectPrefabRow { Id = OddType, PrefabPath = "Fx/Odd.prefab", Type = 7 });
    }

    /// <summary>
    /// Makes something an effect can be attached to: it has a position to follow and a scale to
    /// take over.
    /// </summary>
    private static Entity Source(CombatTestWorld test, Vector2 position, float scale = 1f)
    {
        var source = test.Manager.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform), typeof(LocalScale));
        test.Manager.SetComponent(source, new LocalTranslation { Value = position });
        test.Manager.SetComponent(source, new LocalScale { Value = scale });
        return source;
    }

    private static List<Entity> Effects(CombatTestWorld test, int id)
    {
        var found = new List<Entity>();
        // Disabled effects are included so that an empty result means the effect is gone, not
        // merely switched off.
        var query = test.Manager.Query().Read<EffectIdData>().IncludeDisabled().Build();
        foreach (var chunk in query.Chunks)
        {
            var ids = chunk.Read<EffectIdData>();
            for (int i = 0; i < ids.Length; i++)
            {
                if (ids[i].ID == id)
                    found.Add(chunk.Entities[i]);
            }
        }
        return found;
    }

    [Fact]
    public void An_id_without_a_row_is_logged_once_and_leaves_no_request_behind()
    {
        using var test = new CombatTestWorld();
        using var log = new LogCapture();
        Rows(test);
        // The first tick's set-up makes the battle's own entities.
        test.Tick();
        int before = test.Manager.Query().IncludeDisabled().Build().CalculateEntityCount();

        // Both ways of asking are tried: directly on the world, which returns Entity.Null for the
        // missing row, and through a command buffer, where the entity already exists when the row
        // turns out to be missing.
        var made = CombatEffectSystem.CreateEffect(test.World, 40404, 1f, Vector2.Zero, Entity.Null);
        var commands = new CommandBuffer();
        CombatEffectSystem.CreateEffect(commands, commands.CreateEntity(), 40404, 1f, Vector2.Zero, Entity.Null);
        commands.Playback(test.Manager);
        test.Ticks(2);

        Assert.Equal(Entity.Null, made);
        Assert.Empty(Effects(test, 40404));
        // The entity created for the buffered request must be gone too, so the total is back at
        // its earlier count.
        Assert.Equal(before, test.Manager.Query().IncludeDisabled().Build().CalculateEntityCount());
        // Two requests for the same missing id give one line between them.
        Assert.Single(log.Lines, line => line.Message.Contains("Effect 40404 has no row", StringComparison.Ordinal));
    }

    [Fact]
    public void A_general_effect_sits_on_its_source_and_moves_with_it_while_one_without_stays_where_it_was_asked()
    {
        using var test = new CombatTestWorld();
        Rows(test);
        var source = Source(test, new Vector2(3f, 4f));
        // Both ask for (9, 9), but the one with a source ignores that and takes the source's
        // place; only the one with Entity.Null stays there.
        CombatEffectSystem.CreateEffect(test.World, General, 0f, new Vector2(9f, 9f), source);
        CombatEffectSystem.CreateEffect(test.World, General, 0f, new Vector2(9f, 9f), Entity.Null);
        test.Ticks(2);
        // The source moves after the effect exists, so a position copied once at creation would
        // fail the check below.
        test.Manager.SetComponent(source, new LocalTranslation { Value = new Vector2(-1f, 2f) });
        test.Ticks(1);

        var effects = Effects(test, General);
        var following = effects.Find(e => test.Manager.HasComponent<SourceEntity>(e));
        var still = effects.Find(e => !test.Manager.HasComponent<SourceEntity>(e));
        Assert.Equal(new Vector2(-1f, 2f), test.Manager.GetComponent<WorldTransform>(following).Position);
        Assert.True(test.Manager.HasComponent<LinkSource>(following));
        Assert.Equal(new Vector2(9f, 9f), test.Manager.GetComponent<WorldTransform>(still).Position);
        Assert.Equal(4, test.Manager.GetComponent<RenderOrder>(still).Value);
    }

    [Fact]
    public void A_chest_indicator_dies_in_the_tick_its_chest_starts_flying_to_the_picker()
    {
        using var test = new CombatTestWorld();
        Rows(test);
        var chest = Source(test, new Vector2(1f, 1f));
        CombatEffectSystem.CreateEffect(test.World, Chest, 0f, Vector2.Zero, chest);
        // The indicator must exist before the chest is picked, or the empty result at the end
        // would prove nothing.
        test.Ticks(2);
        var indicator = Assert.Single(Effects(test, Chest));
        Assert.True(test.Manager.HasComponent<DestroyWhenPickSource>(indicator));

        test.Manager.AddComponent<PickingTag>(chest);
        test.Ticks(1);

        // Only the resource layer's clean-up marker is left of it until that releases the template.
        Assert.Empty(Effects(test, Chest));
    }

    [Fact]
    public void An_effect_that_takes_its_sources_scale_is_drawn_at_the_row_scale_times_the_source_scale()
    {
        using var world = new ViewWorld();
        Rows(world.Test);
        // The loader finds objects by the hash of their path, so the template is stored under the
        // hash of the row's own path; without it there would be no view to measure.
        world.Test.Loader.Objects[Combat.Config.ConfigUtils.GetResourcePathHashCode("Fx/Scaled.prefab")] = world.Template;
        var source = Source(world.Test, Vector2.Zero, scale: 1.5f);
        CombatEffectSystem.CreateEffect(world.Test.World, Scaled, 0f, Vector2.Zero, source);
        world.Test.Ticks(3);

        var effect = Assert.Single(Effects(world.Test, Scaled));
        // Row scale 2 times source scale 1.5 gives 3.
        Assert.Equal(3f, world.ViewOf(effect)!.LocalScale.X, 5);
    }

    [Fact]
    public void An_effect_with_a_delay_is_removed_after_it_and_one_with_neither_delay_nor_source_stays()
    {
        using var test = new CombatTestWorld();
        Rows(test);
        CombatEffectSystem.CreateEffect(test.World, General, 1.5f, Vector2.Zero, Entity.Null);
        // A delay of 0 means no timed removal, not removal at once.
        CombatEffectSystem.CreateEffect(test.World, Blood, 0f, Vector2.Zero, Entity.Null);
        // 40 frames end before the 1.5 second delay does, and 20 more take it past.
        test.Driver.Run(40, TickDriving.FrameSeconds);
        Assert.Single(Effects(test, General));

        test.Driver.Run(20, TickDriving.FrameSeconds);

        Assert.Empty(Effects(test, General));
        Assert.Single(Effects(test, Blood));
    }

    /// <summary>
    /// The type decides which following components are added; one that matches no case still gives
    /// a living effect, only without them.
    /// </summary>
    [Fact]
    public void A_row_of_an_unknown_type_with_a_source_makes_an_effect_that_follows_no_types_rule()
    {
        using var test = new CombatTestWorld();
        Rows(test);
        var source = Source(test, Vector2.Zero);
        CombatEffectSystem.CreateEffect(test.World, OddType, 0f, Vector2.One, source);

        test.Ticks(2);

        var effect = Assert.Single(Effects(test, OddType));
        Assert.False(test.Manager.HasComponent<SyncSourceTranslation>(effect));
        Assert.False(test.Manager.HasComponent<DestroyWhenPickSource>(effect));
    }

    [Fact]
    public void The_hero_bleeds_neither_in_the_first_second_nor_twice_within_one_cooldown()
    {
        using var test = new CombatTestWorld();
        Rows(test);
        var hero = test.Manager.CreateEntity(typeof(LocalTranslation), typeof(WorldTransform));
        test.Manager.SetComponent(hero, new LocalTranslation { Value = new Vector2(2f, 3f) });
        test.Manager.AddComponent(hero, new HealthData { maxHp = 100f, hp = 100f });
        // The clock's cooldown of 2 is longer than the five damaging ticks at the end, so those
        // can yield only one effect.
        test.Manager.AddComponent(hero, new BloodEffectClock { cdMax = 2f });
        test.Manager.AddComponent(hero, new ShakeEffectClock { cdMax = 2f });
        // Health drops on 25 ticks in a row, so the absence of blood comes from the opening wait
        // and not from a lack of damage.
        for (int i = 0; i < 25; i++)
        {
            test.Manager.GetComponentRef<HealthData>(hero).hp -= 1f;
            test.Tick();
        }
        Assert.Empty(Effects(test, Blood));

        // These frames pass without damage and carry the hero beyond the opening wait.
        test.Driver.Run(10, TickDriving.FrameSeconds);
        for (int i = 0; i < 5; i++)
        {
            test.Manager.GetComponentRef<HealthData>(hero).hp -= 1f;
            test.Tick();
        }
        test.Ticks(2);

        var blood = Assert.Single(Effects(test, Blood));
        // The effect appears at the hero's own position, though the test never passes one.
        Assert.Equal(new Vector2(2f, 3f), test.Manager.GetComponent<LocalTranslation>(blood).Value);
    }
}
