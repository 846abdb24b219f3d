/*
 * Checks camera shake and hit vibration. CameraShake is stepped by hand on a small rig to test its
 * curve and restart rules, and then reached through ShakeData request entities that a running
 * world counts down and removes. The vibration test replaces the process-wide device service and
 * platform, and puts both back at the end.
 */
using System.Numerics;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Presentation.Views;
using Combat.Tests.Support;
using Engine.Device;
using Engine.Scene;

namespace Combat.Tests.Presentation;

[Collection(ProcessWideState.Name)]
public sealed class ShakeAndVibrationTests
{
    /// <summary>
    /// The component sits on the root but moves the Close2D child. The child is what is returned as
    /// Rig, so tests clean up through rig.Parent.
    /// </summary>
    private static (CameraShake Shake, ViewObject Rig) Rig()
    {
        var root = new ViewObject("CameraRig");
        var close = new ViewObject("Close2D");
        close.SetParent(root);
        var shake = root.AddComponent<CameraShake>();
        shake.close2D = close;
        return (shake, close);
    }

    /// <summary>
    /// With steps of 0.05, 200 frames cover 10 seconds, well past the three one-second cycles. The
    /// last argument, 0.5, scales the amplitude from cycle to cycle: 2, 1, 0.5.
    /// </summary>
    [Fact]
    public void Three_cycles_move_out_and_back_in_half_a_second_each_way_at_halving_amplitudes()
    {
        var (shake, rig) = Rig();
        shake.Shake(0f, new Vector2(2f, 0f), 3, 1f, 0.5f);
        var peaks = new List<float>();
        float last = 0f;
        bool rising = true;
        for (int frame = 0; frame < 200; frame++)
        {
            shake.Step(0.05f);
            float x = rig.LocalPosition.X;
            // A peak is the value before the first falling frame after a rise. Equal values count
            // as rising, so resting at zero adds no peak.
            if (rising && x < last)
                peaks.Add(last);
            rising = x >= last;
            last = x;
        }

        Assert.Equal([2f, 1f, 0.5f], peaks);
        Assert.True(shake.isEnd);
        Assert.Equal(0f, rig.LocalPosition.X, 5);
        rig.Parent!.Destroy();
    }

    [Fact]
    public void A_new_shake_restarts_from_rest_and_one_without_cycles_or_length_does_not_shake()
    {
        var (shake, rig) = Rig();
        shake.Shake(0f, new Vector2(1f, 1f), 2, 1f, 1f);
        shake.Step(0.25f);
        Assert.NotEqual(0f, rig.LocalPosition.X);

        // Starting anew while displaced must first bring the rig back to zero, or the leftover
        // offset would carry into the new shake.
        shake.Shake(0f, new Vector2(3f, 0f), 1, 2f, 1f);
        Assert.Equal(Vector3.Zero, rig.LocalPosition);
        Assert.Equal(0f, shake.elapse);

        shake.Shake(0f, Vector2.One, 0, 1f, 1f);
        Assert.True(shake.isEnd);
        shake.Shake(0f, Vector2.One, 2, 0f, 1f);
        Assert.True(shake.isEnd);
        shake.Step(0.1f);
        Assert.Equal(Vector3.Zero, rig.LocalPosition);
        rig.Parent!.Destroy();
    }

    /// <summary>
    /// The pause lasts through the countdown: 10 frames of 1/60 are about 0.17 s, short of the 0.3
    /// s delay, and 20 are about 0.33 s, past it.
    /// </summary>
    [Fact]
    public void A_shake_request_counts_its_delay_down_while_the_battle_is_paused()
    {
        var (shake, rig) = Rig();
        using var test = new CombatTestWorld();
        test.Driver.Run(2, 1f / 60);
        var request = test.Manager.CreateEntity();
        test.Manager.AddComponent(request, new ShakeData { delay = 0.3f, amp = Vector2.One, times = 1, freq = 1 });
        test.Context.IsPaused = true;
        test.Driver.Run(10, 1f / 60);
        Assert.True(test.Manager.Exists(request));

        test.Driver.Run(10, 1f / 60);

        Assert.False(test.Manager.Exists(request));
        Assert.False(shake.isEnd);
        rig.Parent!.Destroy();
    }

    /// <summary>
    /// The request has to go even with nothing to shake, otherwise it would stay in the world.
    /// </summary>
    [Fact]
    public void A_shake_request_without_a_camera_rig_is_dropped()
    {
        using var test = new CombatTestWorld();
        var request = test.Manager.CreateEntity();
        test.Manager.AddComponent(request, new ShakeData { amp = Vector2.One, times = 1, freq = 1 });

        test.Driver.Run(2, 1f / 60);

        Assert.False(test.Manager.Exists(request));
    }

    [Fact]
    public void The_hero_hit_vibration_of_a_tenth_of_a_second_at_half_strength_is_100_ms_at_127()
    {
        var calls = new List<(long, int, bool)>();
        Handheld.VibrationService = (ms, amplitude, cancel) => calls.Add((ms, amplitude, cancel));
        Application.Platform = RuntimePlatform.Android;
        try
        {
            using var test = new CombatTestWorld();
            test.Context.GlobalConfig.playerHitVibration = new Vector2(0.1f, 0.5f);
            // Vibration has not been enabled yet, so this call adds nothing to the list; the one
            // after the platform change adds nothing either.
            CombatEffectSystem.PlayerHitVibrate();
            test.Context.GlobalConfig.vibrateEnabled = true;
            CombatEffectSystem.PlayerHitVibrate();
            Application.Platform = RuntimePlatform.LinuxPlayer;
            CombatEffectSystem.PlayerHitVibrate();
        }
        finally
        {
            // Both settings are static and would otherwise leak into later tests, even after a
            // failure.
            Handheld.VibrationService = null;
            Application.Reset();
        }

        // 0.1 s is 100 ms, and 0.5 * 255 = 127.5 is cut down to 127.
        Assert.Equal([(100L, 127, false)], calls);
    }
}
