using System.Numerics;
using Combat.Config;
using Combat.Presentation;
using Combat.Shooting;
using Engine.Audio;
using Engine.Scene;
using Engine.UI;
using Framework.Assets;

namespace Combat.Tests.Support;

/// <summary>A loader holding a handful of rows in memory; everything else answers "nothing here".</summary>
public sealed class FakeResourceLoader : IResourceLoader
{
    private readonly Dictionary<(Type, int), IConfigDef> _rows = new();

    public List<int> Loaded { get; } = new();
    public List<int> Unloaded { get; } = new();

    public FakeResourceLoader With<T>(T row) where T : class, IConfigDef
    {
        _rows[(typeof(T), row.Id)] = row;
        return this;
    }

    public bool TryGetConfig<T>(int id, out T? config) where T : class, IConfigDef
    {
        config = _rows.TryGetValue((typeof(T), id), out var row) ? (T)row : null;
        return config != null;
    }

    public T? GetConfig<T>(int id) where T : class, IConfigDef => TryGetConfig<T>(id, out var row) ? row : null;

    public bool HasConfig<T>(int id) where T : class, IConfigDef => _rows.ContainsKey((typeof(T), id));

    public bool LoadSpawnWaveResources(int wave) => true;

    public bool LoadResource(int pathHash)
    {
        Loaded.Add(pathHash);
        return true;
    }

    public void UnloadResource(int pathHash) => Unloaded.Add(pathHash);

    public object? GetLoadedObject(string path) => null;

    public object? GetLoadedObject(int pathHash) => null;

    public AudioClip? GetAudioClip(int audioId, int path, out float volume, out AudioMixerGroup? mixerGroup)
    {
        volume = 1f;
        mixerGroup = null;
        return null;
    }

    public void ReleaseAudioClip(AudioClip clip) { }

    public CombatMapController? GetMapController() => null;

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

    /// <summary>Sounds by monster id; element 1 is the death sound.</summary>
    public Dictionary<int, int[]> MonsterAudio { get; } = new();

    public int[] GetMonsterAudio(int monsterId) => MonsterAudio.TryGetValue(monsterId, out var audio) ? audio : [];

    public int GetMonsterEliteEffect(int monsterId) => 0;

    public List<int> GetEnemyExtraBuffs() => new();

    public float GetReviveDamage() => 0f;

    public void FillBulletEffects(int abilityGroupId, int bulletDefId, List<int> effects) { }

    public void FillShooterEffects(int abilityGroupId, int shooterDefId, List<int> shooterEffects) { }

    public void EnableAfterimage(ViewObject root, float interval, Vector4 color, float duration, int count) { }

    public void DisableAfterimage(ViewObject root) { }

    public int CurHeroId { get; set; }

    public int GetCurHeroId() => CurHeroId;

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
        throw new InvalidOperationException("The fake loader builds no templates.");

    public IRotateKnifeMessenger? GetRotateKnifeMessenger() => null;
}
