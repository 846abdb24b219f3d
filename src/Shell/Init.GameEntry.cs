using Engine.Scene;
using Framework.Assemblies;
using Platform.Config;
using Shell.Loading;

namespace Shell;

public sealed partial class Init
{
    /// <summary>The scene object that carries the outside game's entry component.</summary>
    public const string GameEntryObjectName = "GameEntry";

    /// <summary>The full name of the outside game's entry component.</summary>
    public const string GameEntryType = "Game.Modules.Entry.GameEntryLoader";

    /// <summary>The outside game's start hook, given the loading view; awaited once at the hand-over.</summary>
    public static Func<LoadingView?, Task>? StartAction { get; set; }

    /// <summary>The outside game's per-frame hook.</summary>
    public static Action? UpdateAction { get; set; }

    /// <summary>The outside game's hook when the boot object is destroyed.</summary>
    public static Action? DestroyAction { get; set; }

    /// <summary>
    /// The hand-over without step reports, for the outside game: makes sure the loading view stands with its texts,
    /// adds the entry component and awaits the start hook.
    /// </summary>
    public async Task LoadGameEntry()
    {
        EnsureLoadingView();
        _view!.SetupTexts();
        AddGameEntry();
        await AwaitStartAction();
    }

    // The boot's hand-over with its reports; an error clears the stored catalog override and goes on.
    private async Task HandOver()
    {
        try
        {
            AddGameEntry();
            Report(0.5f);
            await AwaitStartAction();
            ReportStep(InitSteps.GameEntryLoaded, true, "");
        }
        catch (Exception e)
        {
            ReportStep(InitSteps.GameEntryLoading, false, e.Message + "/n" + e.StackTrace);
            GlobalConfig.RemoteCatalogUrlOverride = "";
            throw;
        }
    }

    private static void AddGameEntry()
    {
        var type = DllRunner.Instance.GetAssemblyType(GameEntryType)
            ?? throw new TypeLoadException("The type " + GameEntryType + " is not among the loaded assemblies' types; the entry cannot be added.");
        new ViewObject(GameEntryObjectName).AddComponent(type);
    }

    // Read after the component was added, so a hook that the component set while it was made is the one awaited.
    private async Task AwaitStartAction()
    {
        if (StartAction is { } start)
            await start(_view);
    }
}
