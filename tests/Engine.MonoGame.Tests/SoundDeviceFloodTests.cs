/*
 * Checks that SoundDevice survives more simultaneous sounds than it can hold: the surplus is
 * counted in DroppedCount and reported once, and stopping the sounds makes room again. It needs a
 * real audio output, which AudioFact ensures before TryCreate's result is used as non-null.
 */
using Engine.Audio;
using Engine.Scene;

namespace Engine.MonoGame.Tests;

public sealed class SoundDeviceFloodTests
{
    [AudioFact]
    public void A_flood_of_sounds_past_the_instance_limit_drops_the_extra_sounds_and_plays_on()
    {
        using var device = SoundDevice.TryCreate()!;
        var warnings = new List<string>();
        using var log = Diagnostics.EngineLog.Subscribe(entry =>
        {
            if (entry.Kind == Diagnostics.EngineLogEntryKind.Warning)
                warnings.Add(entry.Message);
        });
        // One second of mono silence at 22050 Hz, long enough for the sounds to overlap.
        var clip = new AudioClip("beep", 1f, 22050, 1, new float[22050]);
        var owner = new ViewObject("Sounds");
        try
        {
            var sources = new List<AudioSource>();
            for (int i = 0; i < 2000; i++)
            {
                var source = owner.AddComponent<AudioSource>();
                source.clip = clip;
                sources.Add(source);
                device.Play(source);
            }

            Assert.True(device.DroppedCount > 0, "the flood stayed within the device's instance limit");
            Assert.True(device.DroppedCount < 2000, "no sound of the flood played");
            // Single matters here: however many sounds are dropped, only one warning may be
            // logged.
            Assert.StartsWith("The sound beep was dropped", Assert.Single(warnings));
            foreach (var source in sources)
                device.Stop(source);
            // The window's frame hands the stopped instances back to the audio system.
            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            var after = owner.AddComponent<AudioSource>();
            after.clip = clip;
            // The count never fell during the flood, so a new sound has played only if the count
            // stays where it is now.
            int dropped = device.DroppedCount;
            device.Play(after);
            Assert.Equal(dropped, device.DroppedCount);
        }
        finally
        {
            owner.Destroy();
        }
    }
}
