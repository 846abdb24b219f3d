using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Combat.Config.Templates;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting;
using Engine.Audio;
using Engine.Scene;
using Engine.UI;
using Framework.Assets;

namespace Combat.Config.Rows;

/// <summary>
/// The outside game's provider of configuration rows and assets, given to <c>CombatContext.Init</c>. Every call runs
/// on the main thread. Paths travel as path hashes.
/// </summary>
public interface IResourceLoader
{
    bool LoadSpawnWaveResources(int wave);

    /// <summary>True when the resource is loaded now; false when it is still loading and will be asked for again.</summary>
    bool LoadResource(int pathHash);

    /// <summary>Called when the core's reference count of the path reaches 0.</summary>
    void UnloadResource(int pathHash);

    object? GetLoadedObject(string path);

    object? GetLoadedObject(int pathHash);

    AudioClip? GetAudioClip(int audioId, int path, out float volume, out AudioMixerGroup? mixerGroup);

    void ReleaseAudioClip(AudioClip clip);

    CombatMapController? GetMapController();

    /// <summary>
    /// True once the sheet at the path is loaded and baked, with the frame-stepping record its views start from and
    /// the baked material they share.
    /// </summary>
    bool TryGetSpriteSheetAnimation(int pathHash, out SpriteSheetAnimation animation, out SpriteSheetMaterial material);

    void BakeSpriteSheetAnimation(int pathHash);

    List<float[]> GetEnemySpawnArea(int id);

    /// <summary>The action row of a group at an index (from 1) and the index of the row after it; false when there is none.</summary>
    bool TryGetActionCmdData(int groupId, int index, [NotNullWhen(true)] out IBossActionDef? actionDef, out int nextIndex);

    void GetMonsterAbilities(int monsterId, List<int> output);

    Vector3 GetEnemyExtendFactor();

    int GetMonsterType(int monsterId);

    /// <summary>The monster's sounds; element 1 is its death sound.</summary>
    int[] GetMonsterAudio(int monsterId);

    int GetMonsterEliteEffect(int monsterId);

    List<int> GetEnemyExtraBuffs();

    float GetReviveDamage();

    /// <summary>False when the table of <typeparamref name="T"/> has no row <paramref name="id"/>.</summary>
    bool TryGetConfig<T>(int id, [NotNullWhen(true)] out T? config) where T : class, IConfigDef;

    T? GetConfig<T>(int id) where T : class, IConfigDef;

    bool HasConfig<T>(int id) where T : class, IConfigDef;

    /// <summary>Appends extra bullet-effect ids for the ability group and bullet row, possibly none.</summary>
    void FillBulletEffects(int abilityGroupId, int bulletDefId, List<int> effects);

    void FillShooterEffects(int abilityGroupId, int shooterDefId, List<int> shooterEffects);

    void EnableAfterimage(ViewObject root, float interval, Vector4 color, float duration, int count);

    void DisableAfterimage(ViewObject root);

    int GetCurHeroId();

    void FillImage(Scope scope, Image image, string path);

    /// <summary>True when the hero has weapon groups; the skins are then at least as many as the groups.</summary>
    bool GetWeaponGroupIdAndSkin(out int[] groupId, out int[] weaponSkin);

    /// <summary>The hero's fashion item ids.</summary>
    int[] GetFashions();

    bool IsHaveRide();

    AbilityPrefabLoader GetAbilityPrefabLoader();

    IRotateKnifeMessenger? GetRotateKnifeMessenger();
}
