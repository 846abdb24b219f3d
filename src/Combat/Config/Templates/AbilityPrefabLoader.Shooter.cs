/*
 * Turns one shooter row into components on an ability's template entity, and makes the ability's
 * crosshair template. SetupShooter writes the shooter record at once, records most other parts in
 * its own command buffer, plays that back, and then gathers the effect ids and runs them through
 * two passes: AddShooterEffects, then ApplyShooterAttributeEffects. The passes come last because
 * they work on components the earlier steps put in place. A missing split angle or a malformed
 * attribute change throws and ends the build, while a short camera shake is logged and left out.
 * Crosshairs are kept in the context's CrossHairPrefabStore, keyed by ability id.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Engine.Loop;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    // Above this reload time a shooter fires one clip and goes.
    private const float DisposableReloadCd = 9000f;

    /// <summary>
    /// Gives an ability template its shooter: the shooter record, its tags, ignored attributes, split shots, target
    /// selection and crosshair, and the effects of the shooter row and of the outside. Without the ability row only the
    /// parts that need no ability are added.
    /// </summary>
    public void SetupShooter(EntityManager dstManager, IAbilityDef? abilityDef, Entity shooterEntity, IBulletShooterDef shooterDef,
        bool belongsToEnemy, bool mainWeaponAbility)
    {
        // Components recorded here reach the entity at the playback below; those added through
        // dstManager are there at once.
        var ecb = new CommandBuffer();
        try
        {
            // The record takes its bullet and weapon type from the ability row, so without that
            // row the entity gets none.
            if (abilityDef != null)
                dstManager.AddComponent(shooterEntity, NewShooterData(abilityDef, shooterDef, belongsToEnemy, mainWeaponAbility));
            // The comparison is strict: 9000 itself does not count, 9001 does, and NotDisposable =
            // 1 exempts the row whatever its reload time.
            if (shooterDef.ReloadCd > DisposableReloadCd && shooterDef.NotDisposable != 1)
                ecb.AddComponent<DisposableShooter>(shooterEntity);
            if (!string.IsNullOrEmpty(shooterDef.MountPoint))
                ecb.AddComponentObject(shooterEntity, new MountPointData { Path = shooterDef.MountPoint });
            TagUtils.AddTags(dstManager, ecb, shooterEntity, shooterDef.Tags);
            // Added even when the row ignores nothing; the record is then simply the default one.
            ecb.AddComponent(shooterEntity, ParseIgnoreAttribute(shooterDef.IgnoreAttribute));
            AddShootSplit(ecb, shooterEntity, shooterDef);
            // The selection is added whether or not there is an ability, since it is evaluated
            // first. The crosshair needs a mode that shows an indicator and an ability id to be
            // stored under.
            if (AddTargetSelection(ecb, shooterEntity, shooterDef) && abilityDef != null)
                TryCreateCrossHairEntity(dstManager, shooterDef, abilityDef.Id);
            if (shooterDef.FirstTargetPos == 1)
                ecb.AddComponent<UseFirstTargetPosTag>(shooterEntity);
            // Must come before the effects, which expect the row's own split and selection to be
            // on the entity already.
            ecb.Playback(dstManager);
        }
        finally
        {
            ecb.Dispose();
        }
        // The effects below are looked up and filtered by the ability's group and id.
        if (abilityDef == null)
            return;

        var effects = new List<int>();
        // Effects from outside the row are fetched for the player's side only; an enemy shooter
        // has just those of its row.
        if (!belongsToEnemy)
            Loader.FillShooterEffects(abilityDef.GroupId, shooterDef.Id, effects);
        // The row's effects follow the fetched ones: fetched [7, 8] and row [3] give [7, 8, 3].
        // For an enemy the list is still empty here, so the result is [3].
        effects.InsertRange(belongsToEnemy ? 0 : effects.Count, shooterDef.Effects);
        // A spawning effect that the cycle walk refused would make this ability multiply without end.
        if (CombatContext.Instance is { } context)
        {
            int abilityId = abilityDef.Id;
            effects.RemoveAll(effect => context.IsSpawnRefused(SpawnLink.ShooterEffect, abilityId, effect));
        }
        // Both passes read the same filtered list, and the first has played back its buffers
        // before the second starts changing attributes.
        AddShooterEffects(dstManager, shooterEntity, effects);
        ApplyShooterAttributeEffects(dstManager, shooterEntity, effects);
    }

    /// <summary>
    /// Combines the two rows into the starting record. The clip starts full. For an enemy the
    /// ability type alone decides mainWeaponAbility and the parameter is ignored; for the player
    /// the caller decides.
    /// </summary>
    private static BulletShooterData NewShooterData(IAbilityDef ability, IBulletShooterDef shooter, bool belongsToEnemy, bool mainWeaponAbility)
    {
        float[] firstShot = shooter.FirstShootCdRandom;
        // Only a list of exactly two values counts: [0.5, 1.5] gives a range from 0.5 to 1.5,
        // while [2] or an empty list gives 0 to 0.
        bool drawsFirstShot = firstShot.Length == 2;
        return new BulletShooterData
        {
            reloadCdMax = shooter.ReloadCd,
            reloadCdMin = shooter.ReloadCdMin,
            initialShootCdRandomMin = drawsFirstShot ? firstShot[0] : 0f,
            initialShootCdRandomMax = drawsFirstShot ? firstShot[1] : 0f,
            shootCdMax = shooter.ShootCd,
            remainingAmmo = shooter.ClipCapacity,
            clipCapacity = shooter.ClipCapacity,
            bullet = ability.BulletId,
            spawnMode = shooter.SpawnPos,
            spawnModeArg = shooter.SpawnArgs,
            spawnModeArg2 = shooter.SpawnArgs2,
            NeedTarget = shooter.HasTarget == 1,
            isWeaponAbility = ability.Type == 2,
            mainWeaponAbility = belongsToEnemy ? ability.Type == 2 : mainWeaponAbility,
            shootAudio = shooter.ShootAudio,
            shootingAudio = shooter.ShootingAudio,
            bulletShooterDefId = shooter.Id,
            shakeWhenShoot = ParseShake(shooter.CameraShake, active: true, ConfigReport.CameraShake, shooter.Id),
            attachSourcePos = shooter.AttachPosType,
            TagData = new TagData(shooter.Tags),
        };
    }

    // Seven values: delay, amplitude x and y, times, frequency, attenuation, vibrate; none leaves the record zero. A
    // shorter list is logged once per row and shakes nothing, so the template is still built.
    private static ShakeData ParseShake(float[] values, bool active, ConfigReport owner, int id)
    {
        // An empty list is the normal way to ask for no shake, so it returns before the length
        // check that logs.
        if (values.Length == 0)
            return default;
        if (!HasWholeShake(values, owner, id))
            return default;
        // The casts drop fractions, so 2.9 times becomes 2. Values after the seventh are not read.
        return new ShakeData
        {
            isActive = active,
            delay = values[0],
            amp = new Vector2(values[1], values[2]),
            times = (uint)values[3],
            freq = (int)values[4],
            attenuation = values[5],
            vibrate = values[6],
        };
    }

    /// <summary>
    /// Guards the indexing in ParseShake: a true answer promises that indexes 0 to 6 exist.
    /// </summary>
    private static bool HasWholeShake(float[] values, ConfigReport owner, int id)
    {
        if (values.Length >= 7)
            return true;
        // Only an explicit false from FirstReport silences the message. Without a combat context
        // the result is null, so the error is logged on each call.
        if (CombatContext.Instance?.FirstReport(owner, id) != false)
        {
            string kind = owner == ConfigReport.CameraShake ? "shooter" : "bullet";
            Log.Error($"The camera shake of {kind} {id} has {values.Length} values; give 7 (delay, amplitude x, amplitude y, times, frequency, attenuation, vibrate) or none. The {kind} shakes nothing.");
        }
        return false;
    }

    // Pieces separated by "|", each an attribute id and an optional ratio separated by ",".
    private static IgnoreAttribute ParseIgnoreAttribute(string? text)
    {
        var ignore = default(IgnoreAttribute);
        if (string.IsNullOrEmpty(text))
            return ignore;
        // "3,0.5|7" makes two calls, the first with "3" and "0.5", the second with "7" alone. The
        // calls build up the one local record that is returned.
        foreach (string piece in text.Split('|'))
            ignore.AddIgnore(piece.Split(','));
        return ignore;
    }

    /// <summary>
    /// Records the split for modes 1 and 2. For other modes it returns before looking at the
    /// angles, so an empty SplitAngle is an error only when the row really splits.
    /// </summary>
    private static void AddShootSplit(CommandBuffer ecb, Entity entity, IBulletShooterDef shooter)
    {
        if (shooter.SplitMode is not (1 or 2))
            return;
        float[] angles = shooter.SplitAngle;
        if (angles.Length == 0)
            throw new InvalidOperationException($"Shooter {shooter.Id} splits its shots (mode {shooter.SplitMode}) without a SplitAngle; give the angle between split shots.");
        // The first angle loses its fraction and the optional second keeps it: [15.8, 2.5] gives
        // 15 and 2.5. Mode 1 alone gets a seeded generator; mode 2 leaves it at its default.
        ecb.AddComponent(entity, new ShootSplit
        {
            splitAngle = (int)angles[0],
            angleOffset = angles.Length >= 2 ? angles[1] : 0f,
            random = shooter.SplitMode == 1 ? FrameSeeded() : default,
        });
    }

    // The same frame gives the same sequence, so templates built together draw alike.
    private static SeededRandom FrameSeeded() => new((uint)MainLoop.Current.FrameCount);

    // Answers whether the mode shows an aiming indicator.
    private static bool AddTargetSelection(CommandBuffer ecb, Entity entity, IBulletShooterDef shooter)
    {
        // The meaning of the three arguments depends on the mode: the first is an angle in mode 1,
        // a flag in mode 2 and a radius in mode 8.
        int arg1 = shooter.ShootModeArg1;
        int arg2 = shooter.ShootModeArg2;
        int arg3 = shooter.ShootModeArg3;
        switch (shooter.ShootMode)
        {
            case 1:
                ecb.AddComponent(entity, new TargetSelectForward { angle = arg1 });
                return true;
            case 2:
                // The second argument is the whole width of the range, centred on zero: 90 gives
                // -45 to 45.
                ecb.AddComponent(entity, new TargetSelectRandomAngle
                {
                    randomOnFirstShoot = arg1 == 1,
                    random = FrameSeeded(),
                    AngleMin = -arg2 * 0.5f,
                    AngleMax = arg2 * 0.5f,
                    relative = arg3 == 1,
                });
                return false;
            case 3:
                ecb.AddComponent(entity, new TargetSelectFB());
                return true;
            case 4:
                // A limit type below 1 adds no component, yet the mode still shows its indicator.
                if (arg1 >= 1)
                    ecb.AddComponent(entity, new LimitAngleByMinDisInScreen { LimitType = arg1, Angle = arg2 });
                return true;
            case 5:
                ecb.AddComponent(entity, new TargetSelectInScreen { random = FrameSeeded() });
                return false;
            case 6:
                // The length is fixed here; this mode reads none of the row's arguments.
                ecb.AddComponent(entity, new MaxDisTargetSelectInScreen { Length = 10f });
                return false;
            case 7:
                ecb.AddComponent(entity, new WorldAngle { Angle = arg1 });
                return false;
            case 8:
                // The third argument is graded: 1 stops shooting without a target, 2 does that and
                // also locks the enemy, and other values do neither.
                ecb.AddComponent(entity, new CircleSelectPos
                {
                    Radius = arg1,
                    SelectTargetMode = arg2,
                    NoTargetStopShoot = arg3 is 1 or 2,
                    IsLockEnemy = arg3 == 2,
                    LockEnemyEntity = Entity.Null,
                });
                return false;
            case 9:
                // Both arguments are narrowed to a byte, so the row has to keep them within 0 to
                // 255.
                ecb.AddComponent(entity, new TargetSelectNearestXAxis { AlignX = (byte)arg1, NearestCount = (byte)arg2 });
                return false;
            case 101:
                ecb.AddComponent<TargetSelectPlayer>(entity);
                return false;
            // Modes not listed add no selection component and raise no error.
            default:
                return false;
        }
    }

    // A malformed attribute-change row stops the load where the template is built; a separate shooter aims from
    // its owner's centre when its row asks for it.
    private static void ApplyShooterAttributeEffects(EntityManager manager, Entity shooterEntity, List<int> effects)
    {
        var loader = Loader;
        foreach (int effect in effects)
        {
            // Ids that are neither kind of row are passed over, as the earlier pass has already
            // handled the list.
            if (loader.TryGetConfig<IShooterAttrChangeDef>(effect, out var change))
            {
                // The whole text is parsed before the loop begins, so a malformed piece throws
                // before any change of that row is applied. The changes then apply in the order
                // written.
                foreach (var (type, args) in ParseAttributeChanges(change.Override))
                    CombatUtils.ChangeShooterAttr(manager, shooterEntity, type, args, false);
            }
            else if (loader.TryGetConfig<ISeparateShooterDef>(effect, out var separate) && manager.HasComponent<BulletShooterData>(shooterEntity))
            {
                // The ref local points at the stored component, so the assignment changes the
                // entity itself; a plain copy would lose it. With several such rows the last one
                // decides.
                ref var data = ref manager.GetComponentRef<BulletShooterData>(shooterEntity);
                data.useSourceCenter = separate.CenterMode == 1;
            }
        }
    }

    /// <summary>
    /// The crosshair template of an ability, made once per ability id when its shooter names an indicator view.
    /// Answers whether the ability has one now.
    /// </summary>
    public bool TryCreateCrossHairEntity(EntityManager dstManager, IBulletShooterDef shooterDef, int abilityDefId)
    {
        if (string.IsNullOrEmpty(shooterDef.IndicatorPrefab))
            return false;
        var store = Context.CrossHairPrefabStore;
        // Checked before an entity is created, so a second call for the same ability reuses the
        // stored crosshair and makes no stray entity.
        if (store.ContainsKey(abilityDefId))
            return true;
        var entity = dstManager.CreateEntity();
        dstManager.AddComponent<Prefab>(entity);
        dstManager.AddComponent(entity, default(SourceEntity));
        dstManager.AddComponent<LinkSource>(entity);
        dstManager.AddComponent<SyncSourceTranslation>(entity);
        dstManager.AddComponent<SyncSourceRotation>(entity);
        dstManager.AddComponent(entity, new BelongsToAbility { Id = abilityDefId });
        // The scale is set to 1 here and in LocalScale because a default value would leave it at
        // zero.
        dstManager.AddComponent(entity, new WorldTransform { Scale = 1f });
        dstManager.AddComponent(entity, default(LocalTranslation));
        dstManager.AddComponent(entity, default(LocalRotation));
        dstManager.AddComponent(entity, new LocalScale { Value = 1f });
        dstManager.AddComponent(entity, new CompanionGameObject { path = ConfigUtils.GetResourcePathHashCode(shooterDef.IndicatorPrefab) });
        // Stored through the transaction, as the ability templates are, so that a failed load can
        // take the crosshair back too.
        TemplateTransaction.Store(store, abilityDefId, entity);
        return true;
    }

    // Pieces separated by "$": a change type (an integer) followed by float arguments separated by ",". Anything
    // else is a configuration error that stops the load.
    internal static List<(int Type, float[] Args)> ParseAttributeChanges(string? text)
    {
        var changes = new List<(int, float[])>();
        if (string.IsNullOrEmpty(text))
            return changes;
        // "3,1.5$4,2" gives (3, [1.5]) and (4, [2]). Split keeps empty pieces, so a trailing "$"
        // hands an empty string to the parser.
        foreach (string piece in text.Split('$'))
        {
            if (!CombatUtils.TryParseAttrChange(piece, out int type, out float[] args))
                throw new FormatException($"The attribute change \"{piece}\" of \"{text}\" is not a change type followed by numbers, separated by \",\".");
            changes.Add((type, args));
        }
        return changes;
    }
}
