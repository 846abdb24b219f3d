/*
 * Pins the buffs that protect a unit or answer its damage: invincibility, shield, life saver,
 * revive and reflected damage. Where several buffs feed one marker or counter on their owner, the
 * tests check that one buff's end does not take away what another still gives. The direct tests
 * call BuffSystem and play a CommandBuffer back by hand; those with BuffBattle add and remove
 * buffs from templates and let ticks do the work.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class ProtectionTests
{
    [Fact]
    public void Invincibility_counts_every_stack_of_every_buff_also_when_two_arrive_together()
    {
        using var world = new World("invincible");
        var em = world.Manager;
        var owner = em.CreateEntity();
        // Holds stack counts that are recorded but not yet played back, by owner. It is shared by
        // calls that fill the same buffer and has to be emptied after Playback, when the component
        // itself is up to date.
        var made = new Dictionary<Entity, int>();
        // Plays one change of the stack count, with State 0 for a rise and 2 for a fall. The
        // owner's count moves by the difference, so 2 to 1 takes one stack away.
        void Move(byte from, byte to)
        {
            var commands = new CommandBuffer();
            BuffSystem.GiveInvincibility(em, commands, new BuffData { StackCount = to, LastStackCount = from, State = to > from ? (byte)0 : (byte)2 }, owner, made);
            commands.Playback(em);
            made.Clear();
        }

        Move(0, 2);
        Assert.Equal(2, em.GetComponent<Invincible>(owner).StackCount);
        Move(2, 1);
        Assert.Equal(1, em.GetComponent<Invincible>(owner).StackCount);
        Move(1, 0);
        Assert.Equal(0, em.GetComponent<Invincible>(owner).StackCount);

        var other = em.CreateEntity();
        var together = new CommandBuffer();
        // The owner has no Invincible component until Playback, so the second call can learn of
        // the first stack only from the dictionary. Without it both would write 1 and a stack
        // would be lost.
        BuffSystem.GiveInvincibility(em, together, new BuffData { StackCount = 1 }, other, made);
        BuffSystem.GiveInvincibility(em, together, new BuffData { StackCount = 1 }, other, made);
        together.Playback(em);
        Assert.Equal(2, em.GetComponent<Invincible>(other).StackCount);
    }

    [Fact]
    public void The_shield_marker_stays_while_another_shield_buff_lives() =>
        MarkerStaysWhileAnotherBuffLives<Shield>((em, template) => em.AddComponent<BuffShield>(template));

    /// <summary>Two buffs give a unit one marker; it outlives the first buff's removal and goes with the second's.</summary>
    internal static void MarkerStaysWhileAnotherBuffLives<TMarker>(Action<EntityManager, Entity> configure)
    {
        // The two templates differ just in their id, so the marker's life depends on how many of
        // these buffs remain and not on which one came first.
        using var battle = new BuffBattle();
        configure(battle.Em, battle.Template(BuffBattle.Data(1)));
        configure(battle.Em, battle.Template(BuffBattle.Data(2)));
        var unit = battle.Unit();
        battle.Add(1, unit);
        battle.Add(2, unit);
        battle.Tick();
        Assert.True(battle.Em.HasComponent<TMarker>(unit));

        battle.Remove(1, unit);
        battle.Ticks(2);
        Assert.True(battle.Em.HasComponent<TMarker>(unit));
        battle.Remove(2, unit);
        battle.Ticks(2);

        Assert.False(battle.Em.HasComponent<TMarker>(unit));
    }

    [Fact]
    public void A_life_saver_feeds_the_counter_and_each_lost_stack_counts_a_use_one_tick_later()
    {
        using var battle = new BuffBattle();
        battle.Test.Context.GameData = new CombatGameData();
        battle.Em.AddComponent<LifeSaver>(battle.Template(BuffBattle.Data(9, max: 3, init: 3)));
        var hero = battle.Unit();
        battle.Em.AddComponent(hero, new LifeSaverCounter());
        battle.Add(9, hero);
        battle.Tick();
        Assert.Equal(3, battle.Em.GetComponent<LifeSaverCounter>(hero).Count);

        // Changed by ref in place: the lost stack is written together with State 2, as a stack
        // fall arrives. The counter follows in the same tick, 3 to 2, while the use is entered in
        // GameData a tick later.
        ref var data = ref battle.Em.GetComponentRef<BuffData>(battle.Buffs(hero)[0]);
        data.StackCount = 2;
        data.State = 2;
        battle.Tick();
        Assert.Equal(2, battle.Em.GetComponent<LifeSaverCounter>(hero).Count);
        Assert.False(battle.Test.Context.GameData.TryGetUsedReviveBuff(9, out _));
        battle.Tick();

        Assert.True(battle.Test.Context.GameData.TryGetUsedReviveBuff(9, out int used));
        Assert.Equal(1, used);
    }

    [Fact]
    public void A_dying_instigator_starts_reviving_at_once_and_keeps_its_marker_while_a_revive_buff_is_left()
    {
        using var world = new World("revive");
        var em = world.Manager;
        var hero = em.CreateEntity();
        var first = em.CreateEntity();
        var second = em.CreateEntity();
        em.AddComponent(first, new BuffCanRevive());
        em.AddComponent(second, new BuffCanRevive());
        var children = em.AddBuffer<BuffChild>(hero);
        children.Add(new BuffChild { Value = first });
        children.Add(new BuffChild { Value = second });
        var revive = new BuffCanRevive { Delay = 1.5f, Vfx = 77, InvincibleTime = 2f, HpRatio = 0.5f };
        // Each call records into a buffer of its own and plays it at once, so the next call sees
        // the markers the last one left.
        void Run(Entity buff, BuffData data)
        {
            var commands = new CommandBuffer();
            BuffSystem.GiveRevive(em, commands, buff, data, revive, hero, challenge: false);
            commands.Playback(em);
        }

        Run(first, new BuffData { Id = 5, StackCount = 1 });
        Assert.True(em.HasComponent<CanRevive>(hero));
        em.AddComponent<DyingTag>(hero);
        // State 1 is an ordinary update of a living buff. As the hero is dying by now, it starts
        // the revive: Delay becomes the countdown Cd, the other values are copied, and the buff
        // entity notes its id as the one used.
        Run(first, new BuffData { Id = 5, StackCount = 1, State = 1, LastStackCount = 1 });
        Assert.Equal(new Reviving { Cd = 1.5f, Vfx = 77, InvincibleTime = 2f, HpRatio = 0.5f }, em.GetComponent<Reviving>(hero));
        Assert.Equal(5, em.GetComponent<PlayerUsedReviveWithBuffId>(first).buffId);

        Run(first, new BuffData { Id = 5, StackCount = 0, State = 2, LastStackCount = 1 });
        Assert.True(em.HasComponent<CanRevive>(hero));
        // The marker stayed above because the second buff was still listed. Once that is gone the
        // same call removes it, although the first buff is still in the list: the ending buff does
        // not count for itself.
        em.DestroyEntity(second);
        em.GetBuffer<BuffChild>(hero).RemoveAt(1);
        Run(first, new BuffData { Id = 5, StackCount = 0, State = 2, LastStackCount = 1 });
        Assert.False(em.HasComponent<CanRevive>(hero));
    }

    /// <summary>
    /// At a share of 0.3, the 100 sends 30 to the attacker. The 50 goes nowhere, as its dealer has
    /// no damage buffer, and the negative entry is skipped. The carrier's own 10 puts 3 into its
    /// own buffer as a fifth entry, and that is not reflected again, or a sixth of 0.9 would
    /// follow.
    /// </summary>
    [Fact]
    public void Back_wound_sends_a_share_of_positive_entries_back_once_and_skips_dealers_without_a_buffer()
    {
        using var world = new World("back wound");
        var em = world.Manager;
        var carrier = em.CreateEntity();
        var attacker = em.CreateEntity();
        var bare = em.CreateEntity();
        em.AddBuffer<DamageData>(attacker);
        var entries = em.AddBuffer<DamageData>(carrier);
        entries.Add(new DamageData { Damage = 50f, instigator = bare });
        entries.Add(new DamageData { Damage = 100f, instigator = attacker, type = 1 });
        entries.Add(new DamageData { Damage = -40f, instigator = attacker });
        entries.Add(new DamageData { Damage = 10f, instigator = carrier });

        BackWoundSystem.Reflect(em, carrier, 0.3f);

        var back = Assert.Single(em.GetBuffer<DamageData>(attacker).ToArray());
        Assert.Equal(30f, back.Damage, 4);
        // The reflected entry names the carrier as its instigator and has type 2, not the type 1
        // of the hit that caused it.
        Assert.Equal(new DamageData { Damage = back.Damage, showType = 2, type = 2, instigator = carrier }, back);
        Assert.Equal(5, em.GetBuffer<DamageData>(carrier).Length);
        Assert.Equal(3f, em.GetBuffer<DamageData>(carrier)[4].Damage, 5);
    }
}
