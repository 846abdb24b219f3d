using Engine.Scene;
using Shell;
using Shell.Loading;

namespace Game.Modules.Entry;

/// <summary>An entry component that sets the start hook while it is being made, as the outside game's does.</summary>
public sealed class GameEntryLoader : ViewComponent
{
    public static int Starts { get; set; }

    public static Exception? StartFailure { get; set; }

    public GameEntryLoader() => Init.StartAction = Start;

    private static async Task Start(LoadingView? view)
    {
        await Task.Yield();
        Starts++;
        if (StartFailure != null)
            throw StartFailure;
    }
}
