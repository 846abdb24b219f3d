/*
 * Checks that picking up a horse during a ride replaces the ride's ability grant and restarts its
 * time. The hero starts with an old grant and a running ride, and one full tick then completes the
 * pick-up.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Items.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;

namespace Combat.Tests.Items;

[Collection(ProcessWideState.Name)]
public sealed class HorsePickUpTests
{
    [Fact]
    public void A_horse_taken_while_riding_leaves_one_fresh_grant_of_the_ride_ability_and_resets_its_time()
    {
        using var battle = new HeroBattle();
        battle.Context.GameData ??= new CombatGameData();
        battle.Preload(HeroBattle.Weapon);
        var hero = battle.Convert(HeroBattle.Creator());
        var em = battle.Manager;
        em.SetComponent(hero, new StatPlayer { PckRgeVal = 3f });
        var old = battle.Context.AddAbility(HeroBattle.Weapon, hero, false);
        // Only 2 s are left, so a reset to the horse's 8 s is clearly visible.
        em.SetComponent(hero, new HorseData { HorseState = 1, Dur = 2f, MaxDur = 9f });
        // The item starts at the hero's own position, so it arrives within the single tick.
        var horse = PickFixture.Flying(battle.Test, hero, em.GetComponent<Combat.Motion.Components.LocalTranslation>(hero).Value,
            new HorseItem { AbilityId = HeroBattle.Weapon, BuffId = HeroBattle.Buff, Dur = 8 });

        float dt = battle.Test.Tick();

        var shooters = em.Query().Read<BulletShooterData>().Read<IdData>().Read<SourceEntity>().Build().ToEntityArray();
        // Matching both ability and owner leaves exactly one shooter, and it must not be the old
        // entity: the grant was renewed, neither kept nor doubled.
        var grant = Assert.Single(shooters, s => em.GetComponent<IdData>(s).ID == HeroBattle.Weapon && em.GetComponent<SourceEntity>(s).Value == hero);
        Assert.NotEqual(old, grant);
        // The ride's clock already ran for the tick in which it was reset.
        Assert.Equal(new HorseData { HorseState = 1, Dur = 8f - dt, MaxDur = 9f }, em.GetComponent<HorseData>(hero));
        Assert.False(em.Exists(horse));
        Assert.Contains(new RewardEntry(21, 1, 0), battle.Context.GameData!.Gets);
    }
}
