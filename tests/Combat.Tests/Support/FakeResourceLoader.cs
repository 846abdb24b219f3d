using System.Numerics;
using Combat.Config;
using Combat.Presentation;
using Combat.Presentation.Components;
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
    private readonly Dictionary<int, int> _refusals = new();
    private readonly Dictionary<int, (SpriteSheetAnimation Animation, SpriteSheetMaterial Material)> _sheets = new();
    private readonly Dictionary<int, (SpriteSheetAnimation Animation, SpriteSheetMaterial Material)> _sheetsAfterBake = new();
    private readonly Dictionary<(int Group, int Id), int[]> _shooterEffects = new();
    private readonly Dictionary<(int Group, int Id), int[]> _bulletEffects = new();
    private readonly Dictionary<(int Group, int Index), (IBossActionDef Action, int Next)> _actions = new();

    public List<int> Loaded { get; } = new();
    public List<int> Unloaded { get; } = new();
    public List<int> Baked { get; } = new();

    /// <summary>Every (group, shooter id) and (group, bullet id) the host-added effects were asked for.</summary>
    public List<(int Group, int Id)> ShooterEffectQueries { get; } = new();
    public List<(int Group, int Id)> BulletEffectQueries { get; } = new();

    public int[] Fashions { get; set; } = [];

    /// <summary>Whether loads, unloads and bakes are written to their lists; off for allocation measurements.</summary>
    public bool RecordCalls { get; set; } = true;

    /// <summary>Registers a row under the table of <typeparamref name="T"/>; a row may sit in several tables.</summary>
    public FakeResourceLoader With<T>(T row) where T : class, IConfigDef
    {
        _rows[(typeof(T), row.Id)] = row;
        return this;
    }

    /// <summary>The next <paramref name="times"/> loads of the path answer "not yet".</summary>
    public FakeResourceLoader RefuseLoads(int pathHash, int times)
    {
        _refusals[pathHash] = times;
        return this;
    }

    /// <summary>A sheet that is loaded and baked already.</summary>
    public FakeResourceLoader WithSheet(int pathHash, SpriteSheetAnimation animation, SpriteSheetMaterial material)
    {
        _sheets[pathHash] = (animation, material);
        return this;
    }

    /// <summary>A sheet that becomes available once it is baked.</summary>
    public FakeResourceLoader WithSheetAfterBake(int pathHash, SpriteSheetAnimation animation, SpriteSheetMaterial material)
    {
        _sheetsAfterBake[pathHash] = (animation, material);
        return this;
    }

    public FakeResourceLoader WithShooterEffects(int group, int shooterId, params int[] effects)
    {
        _shooterEffects[(group, shooterId)] = effects;
        return this;
    }

    public FakeResourceLoader WithBulletEffects(int group, int bulletId, params int[] effects)
    {
        _bulletEffects[(group, bulletId)] = effects;
        return this;
    }

    public FakeResourceLoader WithAction(int group, int index, IBossActionDef action, int next)
    {
        _actions[(group, index)] = (action, next);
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
        if (RecordCalls)
            Loaded.Add(pathHash);
        if (_refusals.TryGetValue(pathHash, out int left) && left > 0)
        {
            _refusals[pathHash] = left - 1;
            return false;
        }
        return true;
    }

    public void UnloadResource(int pathHash)
    {
        if (RecordCalls)
            Unloaded.Add(pathHash);
    }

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

    public bool TryGetSpriteSheetAnimation(int pathHash, out SpriteSheetAnimation animation, out SpriteSheetMaterial material)
    {
        bool found = _sheets.TryGetValue(pathHash, out var sheet);
        animation = sheet.Animation;
        material = sheet.Material;
        return found;
    }

    public void BakeSpriteSheetAnimation(int pathHash)
    {
        if (RecordCalls)
            Baked.Add(pathHash);
        if (_sheetsAfterBake.Remove(pathHash, out var sheet))
            _sheets[pathHash] = sheet;
    }

    public List<float[]> GetEnemySpawnArea(int id) => new();

    public bool TryGetActionCmdData(int groupId, int index, out IBossActionDef? actionDef, out int nextIndex)
    {
        bool found = _actions.TryGetValue((groupId, index), out var entry);
        actionDef = entry.Action;
        nextIndex = entry.Next;
        return found;
    }

    public void GetMonsterAbilities(int monsterId, List<int> output) { }

    public Vector3 GetEnemyExtendFactor() => Vector3.One;

    public int GetMonsterType(int monsterId) => 0;

    public int[] GetMonsterAudio(int monsterId) => [];

    public int GetMonsterEliteEffect(int monsterId) => 0;

    public List<int> GetEnemyExtraBuffs() => new();

    public float GetReviveDamage() => 0f;

    public void FillBulletEffects(int abilityGroupId, int bulletDefId, List<int> effects)
    {
        BulletEffectQueries.Add((abilityGroupId, bulletDefId));
        if (_bulletEffects.TryGetValue((abilityGroupId, bulletDefId), out var added))
            effects.AddRange(added);
    }

    public void FillShooterEffects(int abilityGroupId, int shooterDefId, List<int> shooterEffects)
    {
        ShooterEffectQueries.Add((abilityGroupId, shooterDefId));
        if (_shooterEffects.TryGetValue((abilityGroupId, shooterDefId), out var added))
            shooterEffects.AddRange(added);
    }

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

    public int[] GetFashions() => Fashions;

    public bool IsHaveRide() => false;

    public AbilityPrefabLoader GetAbilityPrefabLoader() =>
        throw new InvalidOperationException("The fake loader builds no templates.");

    public IRotateKnifeMessenger? GetRotateKnifeMessenger() => null;
}
