/*
 * Drives the bridge's PUBGSkill entry point with lists of numbers whose first element selects the
 * skill and whose rest are its arguments. The nested Skills fixture converts a hero, captures the
 * log and turns the resulting request entities into comparable pairs. Effects are read straight
 * after the call with no tick between, so the tests see the queued damage, shooters and buff
 * requests before any system consumes them. Refusals are counted as warnings in the captured log.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using Framework.Logging;
using Bridge = Combat.Core.CombatContextMethodBridge;

namespace Combat.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class PUBGSkillTests
{
    /// <summary>
    /// Field initializers run in textual order, so the log capture is in place before the battle is
    /// built, and Dispose takes them down in reverse.
    /// </summary>
    private sealed class Skills : IDisposable
    {
        public readonly LogCapture Log = new();
        public readonly HeroBattle Battle = new();
        public readonly Entity Hero;

        /// <summary>
        /// The food values give the heal test its numbers: 10 is added to the healed amount and the
        /// 0.5 rate raises the sum by half.
        /// </summary>
        public Skills()
        {
            var creator = HeroBattle.Creator();
            creator.statPlayer = new StatPlayer { Lv = 1, FoodIncVal = 10f, FoodIncRate = 0.5f };
            Hero = Battle.Convert(creator);
        }

        public EntityManager Manager => Battle.Manager;

        public void Run(params float[] paramList) => Bridge.PUBGSkill(Battle.Context, 77, 1, paramList, 10, 10);

        public int Warnings => Log.Lines.Count(l => l.Level == ILogConsumer.Level.Warning);

        /// <summary>
        /// Meant for AddBuff and RemoveBuff only: for T other than AddBuff it reads RemoveBuff from
        /// the entity. The Target filter keeps it to requests aimed at an entity.
        /// </summary>
        public (int Buff, Entity Target)[] Requests<T>() where T : unmanaged =>
            Manager.Query().Read<T>().Read<Target>().Build().ToEntityArray()
                .Select(e => (typeof(T) == typeof(AddBuff) ? Manager.GetComponent<AddBuff>(e).BuffId : Manager.GetComponent<RemoveBuff>(e).BuffId,
                    Manager.GetComponent<Target>(e).Value)).ToArray();

        public void Dispose()
        {
            Battle.Dispose();
            Log.Dispose();
        }
    }

    /// <summary>
    /// A heal is queued as damage with a negative sign, so the expected entry is -165 and not 165.
    /// </summary>
    [Fact]
    public void A_heal_is_a_percentage_of_the_maximum_plus_the_food_bonus_raised_by_the_food_rate()
    {
        using var s = new Skills();

        s.Run(1f, 50f);

        var heal = Assert.Single(s.Manager.GetBuffer<DamageData>(s.Hero).ToArray());
        Assert.Equal((-165f, (short)4, (byte)3), (heal.Damage, heal.showType, heal.type)); // (50% of 200 + 10) x 1.5
    }

    /// <summary>
    /// A heal must lie within 0 to 100 percent, and NaN is refused like a value outside it. Code 2
    /// without an ability id is refused too, and each call logs exactly one warning.
    /// </summary>
    [Theory]
    [InlineData(1f, -20f)]
    [InlineData(1f, 101f)]
    [InlineData(1f, float.NaN)]
    [InlineData(1f)] // no argument
    [InlineData(2f)]
    public void Heals_out_of_range_and_skills_without_their_argument_are_refused_with_a_warning(params float[] paramList)
    {
        using var s = new Skills();

        s.Run(paramList);

        Assert.Empty(s.Manager.GetBuffer<DamageData>(s.Hero).ToArray());
        Assert.Equal(1, s.Warnings);
    }

    [Fact]
    public void An_ability_skill_grants_a_known_ability_and_refuses_an_unknown_one()
    {
        using var s = new Skills();

        s.Run(2f, HeroBattle.Weapon);
        s.Run(2f, 4040f);

        var shooters = s.Manager.Query().Read<AbilityTag>().Read<SourceEntity>().Build().ToEntityArray();
        Assert.Equal(s.Hero, s.Manager.GetComponent<SourceEntity>(Assert.Single(shooters)).Value);
        Assert.Equal(1, s.Warnings);
    }

    /// <summary>
    /// Code 3 adds and code 5 removes, with the remaining numbers as buff ids. A repeated id is
    /// requested again, so the three ids of the first call give two requests and one warning; an
    /// unknown id does not stop the ids after it.
    /// </summary>
    [Fact]
    public void Buff_skills_request_known_buffs_on_the_player_and_skip_unknown_ones()
    {
        using var s = new Skills();

        s.Run(3f, HeroBattle.Buff, 4040f, HeroBattle.Buff);
        s.Run(5f, HeroBattle.Buff, 4041f);

        Assert.Equal([(HeroBattle.Buff, s.Hero), (HeroBattle.Buff, s.Hero)], s.Requests<AddBuff>());
        Assert.Equal([(HeroBattle.Buff, s.Hero)], s.Requests<RemoveBuff>());
        Assert.Equal(2, s.Warnings);
    }

    /// <summary>
    /// An unhandled code, an empty list and a null list are silent: they create no entity and,
    /// unlike a bad argument, log no warning.
    /// </summary>
    [Theory]
    [InlineData(9f, 1f)]
    [InlineData(0f)]
    public void Other_codes_and_empty_lists_do_nothing(params float[] paramList)
    {
        using var s = new Skills();
        int before = s.Manager.EntityCount;

        s.Run(paramList);
        s.Run();
        Bridge.PUBGSkill(s.Battle.Context, 0, 0, null!, 0, 0);

        Assert.Equal(before, s.Manager.EntityCount);
        Assert.Equal(0, s.Warnings);
    }
}
