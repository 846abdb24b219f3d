/*
 * Pins a model-changing buff through whole ticks, from its start to its undoing. The buff's source
 * is a monster, yet the view, the radius and the equipment marker change on Context.playerEntity;
 * the monster receives only the rotation flag, taken from the model row. Dropping the stack count
 * to 0 reverses each of these in the next tick.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Resources;
using Combat.Config.Rows;
using Combat.Presentation.Components;
using Combat.Spatial;
using Combat.Tests.Support;
using Engine.Scene;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class ModelChangeTests
{
    [Fact]
    public void A_model_change_on_a_monster_changes_the_players_view_and_only_the_rotation_mode_of_the_monster()
    {
        using var test = new CombatTestWorld(new FakeResourceLoader().With<IModelDef>(new ModelRow { Id = 12, RotateMode = 3 }));
        var em = test.Manager;
        var player = em.CreateEntity();
        em.AddComponent(player, new RvoAgent { radius = 0.5f });
        var root = new ViewObject("hero");
        // The view switches models by child name: the child named after ModelDefId 12 becomes
        // active and the others are turned off.
        foreach (string name in new[] { "Body", "12", "13" })
            new ViewObject(name).SetParent(root);
        em.AddComponentObject(player, new CompanionGameObjectView { Value = root });
        em.AddComponent(player, new CompanionGameObject());
        em.AddComponent<CompanionGameObjectResLoaded>(player);
        test.Context.playerEntity = player;
        var monster = em.CreateEntity();
        var buff = em.CreateEntity();
        em.AddComponent(buff, new SourceEntity { Value = monster });
        em.AddComponent(buff, BuffBattle.Data(1));
        em.AddComponent(buff, new BuffChangePrefab { ModelDefId = 12, ChangeRadius = 0.25f, DisableShooterTag = new Combat.Common.TagData([7]) });
        // The buff and the player's view are marked as loaded by hand, so the change can happen in
        // the first tick.
        em.AddComponent(buff, new RequestResource());
        em.AddComponent<ResourceLoaded>(buff);

        test.Tick();
        Assert.Equal([false, true, false], root.Children.Select(c => c.ActiveSelf));
        // ChangeRadius is added to the radius, 0.5 + 0.25, and subtracted again at the end.
        Assert.Equal(0.75f, em.GetComponent<RvoAgent>(player).radius);
        Assert.Equal([12], em.GetComponent<PlayerChangePrefab>(player).ModelDefIds.AsSpan().ToArray());
        Assert.True(em.HasComponent<ChangePrefabDisableEquip>(player));
        Assert.True(em.GetComponent<FlipXRotationTag>(monster).UpdateRotation);
        Assert.False(em.HasComponent<FlipXRotationTag>(player));

        em.GetComponentRef<BuffData>(buff).StackCount = 0;
        test.Tick();

        Assert.Equal([true, false, false], root.Children.Select(c => c.ActiveSelf));
        Assert.Equal(0.5f, em.GetComponent<RvoAgent>(player).radius);
        // The end empties the list and clears the flag on the monster but leaves both components
        // in place.
        Assert.Equal(0, em.GetComponent<PlayerChangePrefab>(player).ModelDefIds.Length);
        Assert.False(em.HasComponent<ChangePrefabDisableEquip>(player));
        Assert.False(em.GetComponent<FlipXRotationTag>(monster).UpdateRotation);
    }
}
