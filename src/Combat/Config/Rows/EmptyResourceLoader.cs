/*
 * Answers the whole of IResourceLoader with neutral values: true from the load calls, otherwise
 * false, null, zero, one or an empty collection, and void calls that do nothing. Every method is
 * virtual, so a derived loader replaces just the answers it needs. The typed row look-ups meet in
 * TryGetConfig, which makes it the one override needed to serve rows. GetAbilityPrefabLoader is
 * the exception to the neutral answers and throws.
 */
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
/// A loader with no rows and no assets: every look-up answers "nothing here", every load succeeds at once. Hosts and
/// tests derive from it and override what they serve.
/// </summary>
public class EmptyResourceLoader : IResourceLoader
{
    public virtual bool LoadSpawnWaveResources(int wave) => true;

    /// <summary>
    /// True means loaded now; false would mean still loading and bring the same request back.
    /// GetLoadedObject still returns null afterwards.
    /// </summary>
    public virtual bool LoadResource(int pathHash) => true;

    public virtual void UnloadResource(int pathHash) { }

    public virtual object? GetLoadedObject(string path) => null;

    public virtual object? GetLoadedObject(int pathHash) => null;

    public virtual AudioClip? GetAudioClip(int audioId, int path, out float volume, out AudioMixerGroup? mixerGroup)
    {
        volume = 1f;
        mixerGroup = null;
        return null;
    }

    public virtual void ReleaseAudioClip(AudioClip clip) { }

    public virtual CombatMapController? GetMapController() => null;

    public virtual bool TryGetSpriteSheetAnimation(int pathHash, out SpriteSheetAnimation animation, out SpriteSheetMaterial material)
    {
        animation = default;
        material = default;
        return false;
    }

    public virtual void BakeSpriteSheetAnimation(int pathHash) { }

    /// <summary>
    /// Builds a new list per call, so what one caller adds never shows up in another's result.
    /// </summary>
    public virtual List<float[]> GetEnemySpawnArea(int id) => new();

    public virtual bool TryGetActionCmdData(int groupId, int index, [NotNullWhen(true)] out IBossActionDef? actionDef, out int nextIndex)
    {
        actionDef = null;
        // Row indexes count from 1, so 0 points at no row.
        nextIndex = 0;
        return false;
    }

    public virtual void GetMonsterAbilities(int monsterId, List<int> output) { }

    public virtual Vector3 GetEnemyExtendFactor() => Vector3.One;

    public virtual int GetMonsterType(int monsterId) => 0;

    public virtual int[] GetMonsterAudio(int monsterId) => [];

    public virtual int GetMonsterEliteEffect(int monsterId) => 0;

    // Asked for at every wave; one empty list serves them all.
    private readonly List<int> _noExtraBuffs = new();

    /// <summary>
    /// Hands out the shared instance itself, so callers must only read it: an id added once would
    /// appear in every later answer.
    /// </summary>
    public virtual List<int> GetEnemyExtraBuffs() => _noExtraBuffs;

    public virtual float GetReviveDamage() => 0f;

    public virtual bool TryGetConfig<T>(int id, [NotNullWhen(true)] out T? config) where T : class, IConfigDef
    {
        config = null;
        return false;
    }

    /// <summary>
    /// Goes through the virtual TryGetConfig: if an override serves row 7, GetConfig(7) returns
    /// that row and HasConfig(7) is true without further overrides.
    /// </summary>
    public virtual T? GetConfig<T>(int id) where T : class, IConfigDef => TryGetConfig<T>(id, out var row) ? row : null;

    public virtual bool HasConfig<T>(int id) where T : class, IConfigDef => TryGetConfig<T>(id, out _);

    /// <summary>
    /// Implementations append, so entries already in the list stay.
    /// </summary>
    public virtual void FillBulletEffects(int abilityGroupId, int bulletDefId, List<int> effects) { }

    public virtual void FillShooterEffects(int abilityGroupId, int shooterDefId, List<int> shooterEffects) { }

    public virtual void EnableAfterimage(ViewObject root, float interval, Vector4 color, float duration, int count) { }

    public virtual void DisableAfterimage(ViewObject root) { }

    public virtual int GetCurHeroId() => 0;

    public virtual void FillImage(Scope scope, Image image, string path) { }

    public virtual bool GetWeaponGroupIdAndSkin(out int[] groupId, out int[] weaponSkin)
    {
        groupId = [];
        weaponSkin = [];
        return false;
    }

    public virtual int[] GetFashions() => [];

    public virtual bool IsHaveRide() => false;

    /// <summary>
    /// The return type allows no null, so a derived loader must override this before anything asks
    /// for it. GetType() puts the derived class's name in the message.
    /// </summary>
    public virtual AbilityPrefabLoader GetAbilityPrefabLoader() =>
        throw new InvalidOperationException($"{GetType().Name} has no templates to build; the outside game's loader provides the template builder.");

    public virtual IRotateKnifeMessenger? GetRotateKnifeMessenger() => null;
}
