using System.Numerics;
using Combat.Config;
using Combat.Motion;
using Combat.Presentation;
using Combat.Shooting;
using Engine.Audio;
using Engine.Scene;
using Engine.UI;
using Entities;
using Framework.Assets;

namespace Desktop;

/// <summary>
/// The loader the desktop program gives the combat context while no outside game is loaded: no configuration rows and
/// no assets, only a rectangular arena, so an empty battle runs its frames.
/// </summary>
internal sealed class BuiltInResourceLoader : IResourceLoader
{
    // A rectangle that fits the default portrait view of half-height 10.
    public const float ArenaHalfWidth = 5f;
    public const float ArenaHalfHeight = 9f;

    private readonly BuiltInMap _map;

    public BuiltInResourceLoader()
    {
        _map = new ViewObject("BuiltInMap").AddComponent<BuiltInMap>();
        var args = new FixedList32Bytes<float>();
        args.Add(-ArenaHalfWidth);
        args.Add(ArenaHalfWidth);
        args.Add(-ArenaHalfHeight);
        args.Add(ArenaHalfHeight);
        _map.AreaValue = new MapAreaLimit { Type = 3, Args = args };
    }

    public CombatMapController? GetMapController() => _map;

    public bool TryGetConfig<T>(int id, out T? config) where T : class, IConfigDef
    {
        config = null;
        return false;
    }

    public T? GetConfig<T>(int id) where T : class, IConfigDef => null;

    public bool HasConfig<T>(int id) where T : class, IConfigDef => false;

    public bool LoadSpawnWaveResources(int wave) => true;

    public bool LoadResource(int pathHash) => true;

    public void UnloadResource(int pathHash) { }

    public object? GetLoadedObject(string path) => null;

    public object? GetLoadedObject(int pathHash) => null;

    public AudioClip? GetAudioClip(int audioId, int path, out float volume, out AudioMixerGroup? mixerGroup)
    {
        volume = 1f;
        mixerGroup = null;
        return null;
    }

    public void ReleaseAudioClip(AudioClip clip) { }

    public bool TryGetSpriteSheetAnimation(int pathHash, out SpriteSheetAnimationData? animation, out SpriteSheetMaterial material)
    {
        animation = null;
        material = default;
        return false;
    }

    public void BakeSpriteSheetAnimation(int pathHash) { }

    public List<float[]> GetEnemySpawnArea(int id) => new();

    public bool TryGetActionCmdData(int groupId, int index, out IBossActionDef? actionDef, out int nextIndex)
    {
        actionDef = null;
        nextIndex = 0;
        return false;
    }

    public void GetMonsterAbilities(int monsterId, List<int> output) { }

    public Vector3 GetEnemyExtendFactor() => Vector3.One;

    public int GetMonsterType(int monsterId) => 0;

    public int[] GetMonsterAudio(int monsterId) => [];

    public int GetMonsterEliteEffect(int monsterId) => 0;

    public List<int> GetEnemyExtraBuffs() => new();

    public float GetReviveDamage() => 0f;

    public void FillBulletEffects(int abilityGroupId, int bulletDefId, List<int> effects) { }

    public void FillShooterEffects(int abilityGroupId, int shooterDefId, List<int> shooterEffects) { }

    public void EnableAfterimage(ViewObject root, float interval, Vector4 color, float duration, int count) { }

    public void DisableAfterimage(ViewObject root) { }

    public int GetCurHeroId() => 0;

    public void FillImage(Scope scope, Image image, string path) { }

    public bool GetWeaponGroupIdAndSkin(out int[] groupId, out int[] weaponSkin)
    {
        groupId = [];
        weaponSkin = [];
        return false;
    }

    public int[] GetFashions() => [];

    public bool IsHaveRide() => false;

    public AbilityPrefabLoader GetAbilityPrefabLoader() =>
        throw new InvalidOperationException("The built-in loader has no configuration tables and builds no templates; run with a game that brings its own loader.");

    public IRotateKnifeMessenger? GetRotateKnifeMessenger() => null;
}
