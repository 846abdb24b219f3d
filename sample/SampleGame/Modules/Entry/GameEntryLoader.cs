using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Framework.Assemblies;
using Game.Content;
using Game.Modules.Battle;
using Modules.Combat;

namespace Game.Modules.Entry;

/// <summary>
/// The entry of the outside game, found by its full name and added to the object "GameEntry". Its start hook begins
/// the sample battle under the engine's main camera, its update hook runs once per frame before the combat world
/// updates, and destroying it (with its object) ends the battle.
/// </summary>
public sealed class GameEntryLoader : ViewComponent
{
    /// <summary>Where the tables are read from; the folder beside the assembly unless set before the start.</summary>
    public string ContentFolder { get; set; } = SampleContent.DefaultFolder;

    /// <summary>The battle table inside the content folder; "battle.json" unless set before the start.</summary>
    public string BattleFile { get; set; } = SampleTables.Battle;

    /// <summary>The running battle, none before the start and after the end.</summary>
    public SampleBattle? Battle { get; private set; }

    /// <summary>
    /// Starts the battle; the camera's parent is the pivot the context moves (the camera's own object when it has
    /// none). Needs the engine's main camera and refuses a second start.
    /// </summary>
    public void Start()
    {
        if (Battle != null)
            throw new InvalidOperationException("The sample battle is running already; destroy the entry before starting another.");
        var camera = Camera.Main
            ?? throw new InvalidOperationException("The engine has no main camera; set Camera.Main before starting the sample battle.");
        RegisterOwnTypes();
        Battle = SampleBattle.Start(new SampleContent(ContentFolder), camera, camera.Owner.Parent ?? camera.Owner, BattleFile);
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

    protected override void OnDestroy()
    {
        Battle?.End();
        Battle = null;
    }
}
