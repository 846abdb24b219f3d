using System.Diagnostics;
using System.Globalization;
using Engine.MonoGame;
using Engine.Rendering;

namespace Benchmarks.Combat;

/// <summary>
/// The console mode <c>draw</c>: the sample's battle in the game window, the camera wide enough to hold the crowd, and
/// the mean time the window takes to draw a frame (sprite batches, numbers, effects and the ground), from the
/// end of its update to the end of its draw, with the sprite-sheet instances the frame drew and the bytes the draw
/// allocated; beside it the time until the next update starts, which adds presenting the frame, where a software
/// renderer finishes its pixels. One window per process, as the window library allows. Run it under a display; under
/// Xvfb it measures the software renderer that CI has.
/// </summary>
public static class DrawReport
{
    private const float CameraSize = 24f;

    /// <param name="screenshot">Where the last drawn frame is saved as a PNG, or null.</param>
    public static void Run(int size, int warmUp, int frames, string? screenshot)
    {
        Font.Baker = FontAtlas.Create;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} drawn frames measured after {1} frames of warm-up", frames, warmUp));
        Console.WriteLine("| Field | Monsters | Bullets | Sheet instances drawn | Draw ms | Draw and present ms | B per draw |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        {
            using var run = new SampleBattleRun(size, cameraSize: CameraSize, drawn: true);
            for (int i = 0; i < warmUp; i++)
                run.Frame();
            var host = new Host(run, frames, screenshot);
            using (var window = new DesktopWindow(new WindowSettings { Title = "Draw benchmark", Width = 1280, Height = 720, VSync = false, JoystickFromDevices = false }, host))
                window.Run();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0} | {2:0} | {3:0} | {4:0.00} | {5:0.00} | {6:0} |",
                size, host.Monsters / host.Measured, host.Bullets / host.Measured, host.Instances / host.Measured,
                host.DrawTicks * 1000.0 / Stopwatch.Frequency / host.Measured,
                host.ShownTicks * 1000.0 / Stopwatch.Frequency / host.Presented, (double)host.DrawBytes / host.Measured));
        }
    }

    private sealed class Host(SampleBattleRun run, int frames, string? screenshot) : IWindowHost
    {
        // The first frames of a window build its targets and upload the atlases, and its code is not yet fully compiled.
        private const int WindowWarmUp = 120;
        private int _frame;
        private long _updated;
        private long _updatedBytes;
        private long _drawn;
        private long _drawnTicks;

        public double Monsters, Bullets, Instances;
        public long DrawTicks, ShownTicks, DrawBytes;
        public int Measured, Presented;

        public void Update(DesktopWindow window)
        {
            if (_drawn != 0)
            {
                ShownTicks += _drawnTicks + Stopwatch.GetTimestamp() - _drawn;
                Presented++;
                _drawn = 0;
            }
            if (_frame == WindowWarmUp + frames)
            {
                window.Close();
                return;
            }
            window.KeepFrame = screenshot != null && _frame == WindowWarmUp + frames - 1;
            run.Frame();
            if (_frame >= WindowWarmUp)
            {
                Monsters += run.LiveMonsters;
                Bullets += run.LiveBullets;
                foreach (var draw in SpriteDrawList.Current.Draws)
                    Instances += draw.Count;
            }
            _updatedBytes = GC.GetAllocatedBytesForCurrentThread();
            _updated = Stopwatch.GetTimestamp();
        }

        public void Drawn(DesktopWindow window)
        {
            if (_frame++ >= WindowWarmUp)
            {
                long drawn = Stopwatch.GetTimestamp();
                DrawTicks += drawn - _updated;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - _updatedBytes;
                DrawBytes += bytes;
                Measured++;
                // The kept frame's copy and its screenshot are not what a running game pays.
                if (!window.KeepFrame)
                {
                    _drawn = Stopwatch.GetTimestamp();
                    _drawnTicks = drawn - _updated;
                }
            }
            if (_frame == WindowWarmUp + frames && screenshot != null)
                window.SaveScreenshot(screenshot);
        }

        public void Closing(DesktopWindow window)
        {
        }

        public void DisplayLost(DesktopWindow window, string reason) => Console.Error.WriteLine("The display went away: " + reason);
    }
}
