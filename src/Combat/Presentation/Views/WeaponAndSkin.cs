using Engine.Scene;
using Framework.Assemblies;
using Framework.Logging;

namespace Combat.Presentation.Views;

/// <summary>
/// Hands a fighter's view object to the outside's weapon-and-skin loader. The loader class is found only among the
/// types the assembly runner registered (shipped assemblies, and downloads its signed manifest let through), never by
/// searching the loaded assemblies, so no other code can be named into running here. The loader is made once and
/// kept across pooled reuse. Main thread only.
/// </summary>
public sealed class WeaponAndSkin : ViewComponent
{
    public const string LoaderClassName = "Modules.Combat.LoadCombatWeaponAndChangeSkin";

    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public string className = "";
    public ViewObject? Character;
    public int[] GroupId = [];
    public int[] initialSkinName = [];
    public ILoadCombatWeaponAndChangeSkin? _loadCombatWeaponAndChangeSkin;

    /// <summary>Makes the loader once; a name that is not registered, or a class that is no loader, leaves it none.</summary>
    public void InitSelf()
    {
        if (_loadCombatWeaponAndChangeSkin != null || string.IsNullOrEmpty(className))
            return;
        var type = DllRunner.Instance.GetAssemblyType(className);
        if (type == null)
        {
            ReportOnce(className, $"Weapon loader {className} is not a registered type; the view is shown without weapons.");
            return;
        }
        object instance;
        try
        {
            instance = DllRunner.Instance.Instantiate(type, [Owner]);
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
        {
            ReportOnce(className, $"Weapon loader {className} could not be made ({e.Message}); the view is shown without weapons.");
            return;
        }
        _loadCombatWeaponAndChangeSkin = instance as ILoadCombatWeaponAndChangeSkin;
    }

    public void LoadWeapon()
    {
        InitSelf();
        if (_loadCombatWeaponAndChangeSkin != null && Character != null)
            _loadCombatWeaponAndChangeSkin.LoadWeapon(Character, GroupId, initialSkinName);
    }

    private static void ReportOnce(string name, string message)
    {
        if (Reported.Add(name))
            Log.Warn(message);
    }
}
