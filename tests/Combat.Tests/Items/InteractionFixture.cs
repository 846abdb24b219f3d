using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Items;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Items;

// A player and hand-made units turned into interaction objects of one-row groups.
internal sealed class InteractionFixture : IDisposable
{
    public const int Group = 7;

    public InteractionFixture(params CombatInteractionRow[] rows)
    {
        var loader = new FakeResourceLoader();
        foreach (var row in rows)
            loader.With<ICombatInteractionDef>(row);
        Test = new CombatTestWorld(loader);
        Player = Manager.CreateEntity(typeof(PlayerTag), typeof(LocalTranslation), typeof(WorldTransform));
        MovePlayer(new Vector2(50f, 50f));
        Context.playerEntity = Player;
        // The first tick carries one extra period; after it every tick is as long as its frame.
        Test.Driver.Step(0.25f);
    }

    public CombatTestWorld Test { get; }
    public CombatContext Context => Test.Context;
    public EntityManager Manager => Test.Manager;
    public Entity Player { get; }

    public void MovePlayer(Vector2 at)
    {
        Manager.SetComponent(Player, new LocalTranslation { Value = at });
        Manager.SetComponent(Player, new WorldTransform { Position = at, Scale = 1f });
    }

    // A unit of group `group` at the origin, made an object of interaction `id` through a first-row group.
    public Entity Object(int id, int group = Group, Vector2 at = default)
    {
        if (!Context.InteractionGroupDefs.Exists(r => r.Group == group))
            Context.InteractionGroupDefs.Add(new InteractionGroupRow { Id = group * 100, Group = group, Type = 0, InteractionId = id });
        var unit = Manager.CreateEntity(typeof(EnemyTag), typeof(LocalTranslation), typeof(WorldTransform), typeof(StatBasic));
        Manager.SetComponent(unit, new LocalTranslation { Value = at });
        Manager.SetComponent(unit, new WorldTransform { Position = at, Scale = 1f });
        InteractionUtils.AddInteraction(Context, Manager, unit, group, 0);
        return unit;
    }

    public Entity TriggerOf(Entity unit) => Manager.GetComponent<InteractableTriggers>(unit).TriggerEntity;

    public Interactable State(Entity unit) => Manager.GetComponent<Interactable>(unit);

    // One combat tick of exactly `seconds`.
    public void Tick(float seconds = 0.25f)
    {
        if (!Test.Driver.Step(seconds).TickRan)
            throw new InvalidOperationException("The frame ran no combat tick.");
    }

    public void Ticks(int count, float seconds = 0.25f)
    {
        for (int i = 0; i < count; i++)
            Tick(seconds);
    }

    public void Dispose() => Test.Dispose();
}
