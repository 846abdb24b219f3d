/*
 * Tests buffs whose stack count is assigned from the state of the player: tagged abilities, level,
 * speed, pick-up radius or ability group levels. AssignedBuffs builds a combat world with fixed
 * ability rows; a test adds the player, then abilities and buffs, and runs ticks before it reads
 * the counts. AssignedType picks the source, and Param holds its settings, ending with the amount
 * per step and the stacks each step gives. Two further tests call Assign and Steps of
 * BuffStackCountAssignedSystem directly.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Buffs;

[Collection(ProcessWideState.Name)]
public sealed class StackCountAssignmentTests
{
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 4 }, 1)]
    [InlineData(new[] { 1, 2, 3, 4, 1 }, 2)]
    public void Tagged_abilities_count_once_each(int[] abilities, int stacks)
    {
        using var b = new AssignedBuffs();
        b.Player();
        b.Abilities(abilities);
        // Asks for tag 7, with one stack per 2 abilities. Abilities 1, 2 and 3 carry it, and 3 / 2
        // gives 1 stack; counting the doubled tag of ability 2 twice would give 2. In the second
        // case ability 1 is present twice and counts twice, so 4 / 2 = 2.
        var buff = b.Buff(1, 10, false, 7, 2, 1);

        b.Ticks(2);

        Assert.Equal(stacks, b.Data(buff).StackCount);
    }

    [Theory]
    [InlineData(10, 4)]
    [InlineData(3, 3)]
    public void The_level_assigns_up_to_the_maximum(byte max, int stacks)
    {
        using var b = new AssignedBuffs();
        b.Player(level: 12);
        // Level 12 holds two whole steps of 5, each worth 2 stacks, which makes 4. A maximum of 3
        // cuts that to 3.
        var buff = b.Buff(2, max, false, 5, 2);

        b.Ticks(2);

        Assert.Equal(stacks, b.Data(buff).StackCount);
    }

    [Fact]
    public void Speed_radius_and_group_levels_assign_whole_steps()
    {
        using var b = new AssignedBuffs();
        b.Player(speed: 4.2f, pickVal: 2f, pickRate: 0.6f);
        b.Abilities(5, 5, 6, 7);
        // Speed counts above a base of 3: (4.2 - 3) / 0.5 = 2.4, so 2 steps of one stack.
        var speed = b.Buff(3, 10, false, 3, 0.5f, 1);
        // The radius is 2 × (1 + 0.6) = 3.2, which is 1.2 above the base of 2. That is one whole
        // step, worth 2 stacks.
        var radius = b.Buff(4, 10, false, 2, 1, 2);
        // Adds up the levels in group 100: 2 + 2 + 3 = 7, and 7 / 3 gives 2 steps. Ability 7 is of
        // group 200 and must not count, or the sum would be 12.
        var group = b.Buff(5, 10, false, 100, 3, 1);

        b.Ticks(2);

        Assert.Equal(2, b.Data(speed).StackCount);
        Assert.Equal(2, b.Data(radius).StackCount);
        Assert.Equal(2, b.Data(group).StackCount);
    }

    [Fact]
    public void Too_few_values_or_an_enemy_buff_assign_nothing()
    {
        using var b = new AssignedBuffs();
        b.Player(level: 12);
        // A level buff needs two values. With one it loses its assignment record and keeps its
        // single stack, whereas the enemy buff below keeps the record and is merely passed over.
        var shortRecord = b.Buff(2, 10, false, 5);
        var enemy = b.Buff(2, 10, true, 5, 2);

        b.Ticks(3);

        Assert.False(b.Em.HasComponent<BuffStackCountAssignedData>(shortRecord));
        Assert.False(b.Em.HasComponent<StackCountByPlayerLevel>(shortRecord));
        Assert.Equal(1, b.Data(shortRecord).StackCount);
        Assert.True(b.Em.HasComponent<BuffStackCountAssignedData>(enemy));
        Assert.Equal(1, b.Data(enemy).StackCount);
    }

    // The buff system applies only counts that are marked as changed, and takes back only what it applied.
    [Theory]
    [InlineData(1, 3, 0)]
    [InlineData(5, 2, 2)]
    [InlineData(4, 4, 1)]
    public void A_changed_count_is_marked_as_a_rise_or_a_fall(byte before, int assigned, byte state)
    {
        // State starts at 1 so that an unchanged count, 4 to 4, can be seen to leave it alone.
        var data = new BuffData { StackCount = before, StackCountMax = 10, State = 1 };

        BuffStackCountAssignedSystem.Assign(ref data, assigned);

        Assert.Equal(assigned, data.StackCount);
        Assert.Equal(state, data.State);
    }

    [Theory]
    [InlineData(2.5f, 3f, 0.5f, 1, 0)]
    [InlineData(float.NaN, 3f, 0.5f, 1, 0)]
    [InlineData(5f, 3f, 0f, 1, 0)]
    public void A_speed_below_its_base_or_a_zero_step_gives_no_stacks(float value, float baseValue, float need, int add, int stacks) =>
        Assert.Equal(stacks, BuffStackCountAssignedSystem.Steps(value, baseValue, need, add));
}

// A battle with the player's hero, its abilities and assigned buffs.
internal sealed class AssignedBuffs : IDisposable
{
    private readonly CombatTestWorld _test;

    public void Ticks(int n) => _test.Ticks(n);

    /// <summary>
    /// The rows must exist before the world, which takes the loader in its constructor. Ability 2
    /// repeats a tag, ability 4 lacks tag 7, and ability 7 is alone in its group, so each guards
    /// against a different miscount.
    /// </summary>
    public AssignedBuffs()
    {
        var loader = new FakeResourceLoader()
            .With<IAbilityDef>(new AbilityRow { Id = 1, Tags = [7] })
            .With<IAbilityDef>(new AbilityRow { Id = 2, Tags = [7, 7] })
            .With<IAbilityDef>(new AbilityRow { Id = 3, Tags = [3, 7] })
            .With<IAbilityDef>(new AbilityRow { Id = 4, Tags = [3] })
            .With<IAbilityDef>(new AbilityRow { Id = 5, Tags = [9], GroupId = 100, Lv = 2 })
            .With<IAbilityDef>(new AbilityRow { Id = 6, GroupId = 100, Lv = 3 })
            .With<IAbilityDef>(new AbilityRow { Id = 7, GroupId = 200, Lv = 5 });
        _test = new CombatTestWorld(loader);
    }

    public EntityManager Em => _test.Manager;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Call this before Buff, which takes the source of the new buff from the playerEntity stored
    /// in the context here.
    /// </summary>
    public Entity Player(short level = 1, float speed = 0f, float pickVal = 0f, float pickRate = 0f)
    {
        var player = Em.CreateEntity();
        Em.AddComponent(player, new StatPlayer { Lv = level, PckRgeVal = pickVal, PckRgeIncRate = pickRate });
        Em.AddComponent(player, new StatBasic { MvSpd = speed });
        _test.Context.playerEntity = player;
        return player;
    }

    /// <summary>
    /// Makes one entity per id given, so a repeated id stands for two separate abilities.
    /// </summary>
    public void Abilities(params int[] ids)
    {
        foreach (int id in ids)
        {
            var ability = Em.CreateEntity(typeof(AbilityTag));
            Em.AddComponent(ability, new IdData { ID = id });
        }
    }

    public Entity Buff(int type, byte max, bool enemy, params float[] param)
    {
        var buff = Em.CreateEntity();
        Em.AddComponent(buff, BuffBattle.Data(1, max: max));
        Em.AddComponent(buff, new SourceEntity(_test.Context.playerEntity));
        Em.AddComponent(buff, new BuffStackCountAssignedData { AssignedType = type, Param = FixedList32Bytes<float>.From(param) });
        if (enemy)
            Em.AddComponent<BelongsToEnemy>(buff);
        return buff;
    }

    public BuffData Data(Entity buff) => Em.GetComponent<BuffData>(buff);
}
