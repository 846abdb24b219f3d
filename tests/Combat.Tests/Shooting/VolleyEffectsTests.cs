/*
 * Checks what a volley does besides making bullets: the owner's animation and attack count, sounds
 * and shake, cadence and clip, and the default heading in tower defense. Most tests run a single
 * shooter's pass through ShootingWorld.Fire with a chosen time step and read the components back;
 * the heading test ticks the whole world instead.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Shooting;

[Collection(ProcessWideState.Name)]
public sealed class VolleyEffectsTests
{
    [Fact]
    public void A_weapon_volley_plays_the_owners_animation_counts_an_attack_and_asks_for_its_sound_and_shake()
    {
        using var world = new ShootingWorld();
        var em = world.Manager;
        em.AddComponent(world.Owner, default(PlayWeaponAnimation));
        em.AddComponent(world.Owner, default(ActionCounter));
        var shake = new ShakeData { isActive = true, amp = new Vector2(0.2f, 0.1f), times = 3 };
        var shooter = world.Shooter(new BulletShooterData { isWeaponAbility = true, mainWeaponAbility = true, shootAudio = 9, shakeWhenShoot = shake });

        world.Fire(shooter, 0.1f);

        Assert.Equal(new PlayWeaponAnimation { Triggered = true }, em.GetComponent<PlayWeaponAnimation>(world.Owner));
        var attack = new TriggerRecord { type = TriggerType.Attack, param = 1 };
        // The counter is read through its trigger check: one volley is enough to satisfy an Attack
        // record with param 1.
        Assert.True(em.GetComponent<ActionCounter>(world.Owner).CanTrigger(em, world.Owner, ref attack));
        // The volley's sound and shake are looked up across the whole world, and Single also fails
        // if either was requested twice.
        var sound = Assert.Single(em.Query().Read<AudioEffect>().Build().ToComponentArray<AudioEffect>());
        Assert.Equal(new AudioEffect { audioId = 9, type = 2, audioQueue = AudioQueue.AllowOverlap, autoRemoveEntity = true }, sound);
        Assert.Equal(shake, Assert.Single(em.Query().Read<ShakeData>().Build().ToComponentArray<ShakeData>()));
    }

    [Fact]
    public void The_loop_sound_starts_with_a_loaded_clip_and_stops_with_its_last_volley()
    {
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData { clipCapacity = 2, remainingAmmo = 2, shootCdMax = 1f, reloadCdMax = 5f, reloadCd = 5f, shootingAudio = 4 });

        world.Fire(shooter, 0.1f);
        Assert.Equal(new AudioEffect { audioId = 4, type = 3, audioQueue = AudioQueue.AllowOverlap }, world.Manager.GetComponent<AudioEffect>(shooter));

        // The first pass left one round and 0.9 of the cooldown; a step of 1 covers that, so the
        // last round is fired and the loop sound leaves the shooter.
        world.Fire(shooter, 1f);
        Assert.False(world.Manager.HasComponent<AudioEffect>(shooter));
    }

    [Fact]
    public void A_volley_that_needs_a_target_and_finds_none_spends_its_cadence_but_not_its_clip()
    {
        using var world = new ShootingWorld();
        var shooter = world.Shooter(new BulletShooterData { NeedTarget = true, clipCapacity = 3, remainingAmmo = 3, shootCdMax = 0.5f, reloadCdMax = 1f });

        // No enemies are passed, so the required target cannot be found.
        world.Fire(shooter, 0.1f);

        var data = world.Data(shooter);
        Assert.Equal(1u, data.shootRound);
        // The step already counts against the new cooldown within the same pass: 0.5 - 0.1 = 0.4.
        Assert.Equal(0.4f, data.shootCd, 1e-6f);
        Assert.Equal(3, data.remainingAmmo);
        Assert.Empty(world.Bullets());
    }

    [Theory]
    [InlineData(Combat.Core.GameMode.TowerDefense, 180f)]
    [InlineData(Combat.Core.GameMode.Chapter, 0f)]
    public void In_tower_defense_a_volley_without_heading_or_target_heads_down(int mode, float heading)
    {
        using var world = new ShootingWorld(mode);
        world.EveryTickShooter();

        // Fire builds its frame without reading the game mode, so only a full tick can show the
        // mode's effect.
        world.Test.Tick();

        var bullet = Assert.Single(world.Bullets());
        Assert.Equal(heading, world.Manager.GetComponent<Movement>(bullet).rotation);
    }
}
