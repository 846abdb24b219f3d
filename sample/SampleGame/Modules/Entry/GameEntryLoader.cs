using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scene;
using Framework.Assemblies;
using Game.Content;
using Game.Modules.Battle;
using Modules.Combat;
using Shell;
using Shell.Contracts;
using Shell.Loading;

namespace Game.Modules.Entry;

/// <summary>
/// The entry of the outside game, found by its full name and added to the object "GameEntry". Added, it sets the boot
/// object's hooks: the start hook reads the tables through the application's scope, hides the loading view and begins
/// the sample battle under the engine's main camera; the update hook runs once per frame before the combat world
/// updates; the destroy hook and destroying the entry (with its object) end the battle.
/// </summary>
public sealed class GameEntryLoader : ViewComponent
{
    /// <summary>Where the tables are read from; the folder beside the assembly unless set before the start.</summary>
    public string ContentFolder { get; set; } = SampleContent.DefaultFolder;

    /// <summary>
    /// The battle "battle-NAME.json" to play instead of "battle.json": the program's "battle" option unless set before
    /// the start.
    /// </summary>
    public string? BattleName { get; set; } = LaunchOptions.Current?.Get("battle") is { Length: > 0 } name ? name : null;

    /// <summary>The running battle, none before the start and after the end.</summary>
    public SampleBattle? Battle { get; private set; }

    /// <summary>
    /// Starts the battle; the camera's parent is the pivot the context moves (the camera's own object when it has
    /// none). Needs the engine's main camera and refuses a second start.
    /// </summary>
    public void Start() => Start(new SampleContent(ContentFolder));

    /// <summary>Starts the battle over <paramref name="content"/>, as <see cref="Start()"/> does over the folder.</summary>
    public void Start(SampleContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (Battle != null)
            throw new InvalidOperationException("The sample battle is running already; destroy the entry before starting another.");
        var camera = Camera.Main
            ?? throw new InvalidOperationException("The engine has no main camera; set Camera.Main before starting the sample battle.");
        RegisterOwnTypes();
        Battle = SampleBattle.Start(content, camera, camera.Owner.Parent ?? camera.Owner, BattleName);
    }

    protected override void Awake()
    {
        Init.StartAction = StartFromShell;
        Init.UpdateAction = Update;
        Init.DestroyAction = End;
    }

    private async Task StartFromShell(LoadingView? view)
    {
        var scope = Init.ApplicationScope
            ?? throw new InvalidOperationException("The boot made no application scope; the sample reads its tables through it.");
        // The game's own loading is measured: its tables fill the second half of the bar, which shows full for a
        // frame before the battle takes the screen.
        Init.Instance?.StopFakeLoading();
        var content = await SampleContentLoader.LoadAsync(scope, share =>
        {
            if (view != null)
                view.Progress = 0.5f + 0.5f * share;
        });
        if (view != null)
        {
            view.Progress = 1f;
            await MainLoop.Current.DelayRealtimeAsync(TimeSpan.Zero);
        }
        // No loading window over the battle and no round-trip times measured behind it.
        view?.Hide();
        Init.Instance?.StopPing();
        Start(content);
    }

    // The core makes the weapon loader only from types the assembly runner registered. Started by the shell, the
    // runner has this assembly already; started directly, the sample registers the assembly it ships in.
    private static void RegisterOwnTypes()
    {
        if (DllRunner.Instance.GetAssemblyType(typeof(LoadCombatWeaponAndChangeSkin).FullName!) != null)
            return;
        // A shipped assembly registers at once, without waiting on anything.
        DllRunner.Instance.LoadAssembly(typeof(GameEntryLoader).Assembly.GetName().Name!).GetAwaiter().GetResult();
    }

    public void Update() => Battle?.Update(InputState.Current);

    protected override void OnDestroy() => End();

    private void End()
    {
        Battle?.End();
        Battle = null;
    }
}
