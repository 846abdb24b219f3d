using System.Diagnostics.CodeAnalysis;
using Combat.Config.Rows;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine.Audio;

namespace Combat.Tests.Support;

/// <summary>A loader holding a handful of rows in memory; everything else answers "nothing here".</summary>
public sealed class FakeResourceLoader : TableResourceLoader
{
    private readonly Dictionary<int, int> _refusals = new();
    private readonly Dictionary<int, (SpriteSheetAnimation Animation, SpriteSheetMaterial Material)> _sheets = new();
    private readonly Dictionary<int, (SpriteSheetAnimation Animation, SpriteSheetMaterial Material)> _sheetsAfterBake = new();
    private readonly Dictionary<(int Group, int Id), int[]> _shooterEffects = new();
    private readonly Dictionary<(int Group, int Id), int[]> _bulletEffects = new();
    private readonly Dictionary<(int Group, int Index), (IBossActionDef Action, int Next)> _actions = new();

    private readonly Dictionary<int, int> _waveRefusals = new();

    public List<int> Loaded { get; } = new();
    public List<int> Unloaded { get; } = new();
    public List<int> Baked { get; } = new();

    /// <summary>Every (group, shooter id) and (group, bullet id) the host-added effects were asked for.</summary>
    public List<(int Group, int Id)> ShooterEffectQueries { get; } = new();
    public List<(int Group, int Id)> BulletEffectQueries { get; } = new();

    public int[] Fashions { get; set; } = [];

    /// <summary>Spawn-area rows by area id.</summary>
    public Dictionary<int, List<float[]>> SpawnAreas { get; } = new();

    public override List<float[]> GetEnemySpawnArea(int id) => SpawnAreas.TryGetValue(id, out var rows) ? rows : new List<float[]>();

    /// <summary>Whether loads, unloads and bakes are written to their lists; off for allocation measurements.</summary>
    public bool RecordCalls { get; set; } = true;

    /// <summary>Registers a row as the table loader does, keeping the fake's own type for the calls that follow.</summary>
    public new FakeResourceLoader With<T>(T row) where T : class, IConfigDef
    {
        base.With(row);
        return this;
    }

    /// <summary>The next <paramref name="times"/> loads of the path answer "not yet".</summary>
    public Combat.Presentation.CombatMapController? Map { get; set; }

    public override Combat.Presentation.CombatMapController? GetMapController() => Map;

    private Combat.Config.Templates.AbilityPrefabLoader? _prefabLoader;

    /// <summary>The template builder the buff families use at run time; one per loader.</summary>
    public override Combat.Config.Templates.AbilityPrefabLoader GetAbilityPrefabLoader() => _prefabLoader ??= new();

    /// <summary>The kill messenger of the rotating-knife mode; none by default.</summary>
    public Combat.Shooting.IRotateKnifeMessenger? Messenger { get; set; }

    public override Combat.Shooting.IRotateKnifeMessenger? GetRotateKnifeMessenger() => Messenger;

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

    /// <summary>The next <paramref name="times"/> resource checks of the wave row answer "not yet".</summary>
    public FakeResourceLoader RefuseWaves(int wave, int times)
    {
        _waveRefusals[wave] = times;
        return this;
    }

    public override bool LoadSpawnWaveResources(int wave)
    {
        if (_waveRefusals.TryGetValue(wave, out int left) && left > 0)
        {
            _waveRefusals[wave] = left - 1;
            return false;
        }
        return true;
    }

    public override bool LoadResource(int pathHash)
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

    public override void UnloadResource(int pathHash)
    {
        if (RecordCalls)
            Unloaded.Add(pathHash);
    }

    public override bool TryGetSpriteSheetAnimation(int pathHash, out SpriteSheetAnimation animation, out SpriteSheetMaterial material)
    {
        bool found = _sheets.TryGetValue(pathHash, out var sheet);
        animation = sheet.Animation;
        material = sheet.Material;
        return found;
    }

    public override void BakeSpriteSheetAnimation(int pathHash)
    {
        if (RecordCalls)
            Baked.Add(pathHash);
        if (_sheetsAfterBake.Remove(pathHash, out var sheet))
            _sheets[pathHash] = sheet;
    }

    public override bool TryGetActionCmdData(int groupId, int index, [NotNullWhen(true)] out IBossActionDef? actionDef, out int nextIndex)
    {
        bool found = _actions.TryGetValue((groupId, index), out var entry);
        actionDef = entry.Action;
        nextIndex = entry.Next;
        return found;
    }

    public override void FillBulletEffects(int abilityGroupId, int bulletDefId, List<int> effects)
    {
        BulletEffectQueries.Add((abilityGroupId, bulletDefId));
        if (_bulletEffects.TryGetValue((abilityGroupId, bulletDefId), out var added))
            effects.AddRange(added);
    }

    public override void FillShooterEffects(int abilityGroupId, int shooterDefId, List<int> shooterEffects)
    {
        ShooterEffectQueries.Add((abilityGroupId, shooterDefId));
        if (_shooterEffects.TryGetValue((abilityGroupId, shooterDefId), out var added))
            shooterEffects.AddRange(added);
    }

    public override int[] GetFashions() => Fashions;

    /// <summary>Every image fill asked for, with the path; the image stays empty, as while its picture loads.</summary>
    public List<(Engine.UI.Image Image, string Path)> ImageFills { get; } = new();

    public override void FillImage(Framework.Assets.Scope scope, Engine.UI.Image image, string path) => ImageFills.Add((image, path));

    /// <summary>Sounds by monster id; element 1 is the death sound.</summary>
    public Dictionary<int, int[]> MonsterAudio { get; } = new();

    public override int[] GetMonsterAudio(int monsterId) => MonsterAudio.TryGetValue(monsterId, out var audio) ? audio : [];

    /// <summary>Monster kinds by monster id; others are ordinary.</summary>
    public Dictionary<int, int> MonsterTypes { get; } = new();

    public override int GetMonsterType(int monsterId) => MonsterTypes.TryGetValue(monsterId, out int type) ? type : 0;

    public int CurHeroId { get; set; }

    public override int GetCurHeroId() => CurHeroId;

    /// <summary>The hero's weapon groups and skins; none answers false.</summary>
    public (int[] Groups, int[] Skins)? WeaponGroups { get; set; }

    public override bool GetWeaponGroupIdAndSkin(out int[] groupId, out int[] weaponSkin)
    {
        groupId = WeaponGroups?.Groups ?? [];
        weaponSkin = WeaponGroups?.Skins ?? [];
        return WeaponGroups != null;
    }

    /// <summary>Loaded objects by path hash, as <c>GetLoadedObject</c> hands them out.</summary>
    public Dictionary<int, object> Objects { get; } = new();

    public override object? GetLoadedObject(int pathHash) => Objects.GetValueOrDefault(pathHash);

    /// <summary>Clips by audio id, with their volume factor.</summary>
    public Dictionary<int, (AudioClip Clip, float Volume)> Clips { get; } = new();

    public override AudioClip? GetAudioClip(int audioId, int path, out float volume, out AudioMixerGroup? mixerGroup)
    {
        mixerGroup = null;
        bool found = Clips.TryGetValue(audioId, out var entry);
        volume = found ? entry.Volume : 1f;
        return entry.Clip;
    }

    public System.Numerics.Vector3 EnemyExtendFactor { get; set; } = System.Numerics.Vector3.One;

    public override System.Numerics.Vector3 GetEnemyExtendFactor() => EnemyExtendFactor;
}
