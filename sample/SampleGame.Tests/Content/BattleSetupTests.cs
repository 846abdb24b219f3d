/*
 * Pins down two duties of a battle setup: refusing values a battle cannot run with, and copying
 * its tuning onto a combat config. The refusal test runs once per row of a shared table, each row
 * pairing a bad setup with the field name its error must contain. The tuning test compares a
 * filled config with a fresh one, to show that a setting outside the tuning keeps its default.
 */
using Combat.Core;
using Game.Content;

namespace Game.Tests.Content;

public sealed class BattleSetupTests
{
    /// <summary>
    /// Shared by the rows that test something other than the hero, so that the hero's own required
    /// values do not cause the refusal. Rows about the hero build their own and spoil or omit one
    /// value.
    /// </summary>
    private static readonly HeroSetup Hero = new() { ModelId = 1, HpMax = 10f, MvSpd = 1f };

    /// <summary>
    /// Each row should hold a single fault, or the message may name another field. For arenas of
    /// type 1, the NaN row has three numbers so that its count is not at fault, and another row is
    /// refused for having four. The ring count row is built from the limit itself, so it follows a
    /// change of that constant.
    /// </summary>
    public static TheoryData<BattleSetup, string> Unplayable => new()
    {
        { new BattleSetup { Hero = Hero, CombatEndTime = -1f }, "CombatEndTime" },
        { new BattleSetup { Hero = Hero, CombatEndTime = float.PositiveInfinity }, "CombatEndTime" },
        { new BattleSetup { Hero = Hero, Arena = new ArenaSetup { Type = 3, Args = new float[8] } }, "Arena.Args" },
        { new BattleSetup { Hero = Hero, Arena = new ArenaSetup { Type = 1, Args = [0f, 0f, float.NaN] } }, "Arena.Args" },
        { new BattleSetup { Hero = Hero, Arena = new ArenaSetup { Type = 3, Args = [-5f, 5f] } }, "Arena.Args" },  // a rectangle needs four
        { new BattleSetup { Hero = Hero, Arena = new ArenaSetup { Type = 1, Args = [0f, 0f, 1f, 2f] } }, "Arena.Args" },
        { new BattleSetup { Hero = Hero, Tuning = new TuningSetup { LevelExp = [10f, 0f] } }, "Tuning.LevelExp" },
        { new BattleSetup { Hero = Hero, Tuning = new TuningSetup { ScreenReboundExtent = [1f] } }, "Tuning.ScreenReboundExtent" },
        { new BattleSetup { Hero = new HeroSetup { HpMax = 10f } }, "Hero.ModelId" },
        { new BattleSetup { Hero = new HeroSetup { ModelId = 1 } }, "Hero.HpMax" },
        { new BattleSetup { Hero = new HeroSetup { ModelId = 1, HpMax = 10f, MvSpd = -1f } }, "Hero.MvSpd" },
        { new BattleSetup { Hero = new HeroSetup { ModelId = 1, HpMax = 10f, Atk = float.NaN } }, "Hero.Atk" },
        { new BattleSetup { Hero = Hero, Ring = new RingSetup { Count = BattleSetup.MaxRingCount + 1 } }, "Ring.Count" },
        { new BattleSetup { Hero = Hero, Ring = new RingSetup { Count = 1, Radius = float.NaN } }, "Ring.Radius" },
        { new BattleSetup { Hero = Hero, AttrLimits = [new AttrLimitSetup { Id = 73, Max = 1f }] }, "AttrLimits.Id" },
        { new BattleSetup { Hero = Hero, AttrLimits = [new AttrLimitSetup { Id = 1, Min = 2f, Max = 1f }] }, "AttrLimits" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void Values_a_battle_cannot_run_with_are_refused_by_name(BattleSetup setup, string field)
    {
        // Assert.Throws accepts this exact exception type only; a derived one would fail the test.
        var error = Assert.Throws<InvalidDataException>(setup.Validate);

        Assert.Contains("battle.json", error.Message);
        // This is a case-sensitive substring match, so the row expecting "AttrLimits" would also
        // pass on a message naming "AttrLimits.Id".
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void Tuning_fills_only_the_fields_without_defaults()
    {
        // No hero is given, so tuning has to apply without one.
        var setup = new BattleSetup
        {
            Tuning = new TuningSetup
            {
                LevelExp = [3f, 7f], PickItemMaxSpeed = 9f, PickItemInitialSpeed = 2f, PickItemAccel = 20f,
                PickItemAccumulatedSpeed = 1f, ScreenReboundExtent = [1f, 2f], RvoAgentRadiusExtent = 0.25f,
            },
        };
        var config = new CombatGlobalConfig();
        var untouched = new CombatGlobalConfig();

        setup.ApplyTuning(config);

        Assert.Equal([3f, 7f], config.levelExp!);
        Assert.Equal(9f, config.pickItemMovable.maxSpeed);
        // The three speeds differ, so a mix-up between fields would show.
        Assert.Equal((1f, 2f, 20f), (config.pickItemMissileMovement.AccumulatedSpeed, config.pickItemMissileMovement.InitialSpeed, config.pickItemMissileMovement.Accel));
        Assert.Equal(new System.Numerics.Vector2(1f, 2f), config.screenReboundExtent);
        Assert.Equal(0.25f, config.rvoAgentRadiusExtent);
        Assert.Equal(untouched.simulationFpsMax, config.simulationFpsMax);
    }
}
