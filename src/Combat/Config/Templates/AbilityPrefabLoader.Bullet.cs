/*
 * Builds the entity templates that bullets are made from, one per bullet id, and keeps them in the
 * prefab store. TryCreateBulletPrefabEntity reuses a stored template or creates an entity, gathers
 * its effects and has SetupBulletPrefabEntity record the components into a local buffer. That
 * buffer is played back before BulletPrefabPostProcess runs, because the last step asks the entity
 * manager which components exist. The private helpers turn packed number lists of the row into
 * components. What the last step records goes into the caller's buffer and takes effect when the
 * caller plays it back.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    /// <summary>
    /// Builds the template of a bullet, or reuses the one in the store and points it at the new owner: its ability
    /// (when <paramref name="shooterEntity"/> has an id) and <paramref name="abilityGroup"/> (−1 for no ability).
    /// False, with an error logged, when the bullet has no row.
    /// </summary>
    public bool TryCreateBulletPrefabEntity(EntityManager dstManager, CommandBuffer ecb, Entity shooterEntity, int abilityGroup, int bulletDefId, bool belongsToEnemy)
    {
        var loader = Loader;
        if (!loader.TryGetConfig<IBulletDef>(bulletDefId, out var bulletDef))
        {
            Log.Error("BulletDef不包含: " + bulletDefId);
            return false;
        }
        var store = Context.PrefabStore;
        // The store is keyed by bullet id alone, so shooters that fire the same bullet share one
        // template, and the owner written last is the one it carries.
        if (store.TryGetValue(bulletDefId, out var existing))
        {
            // A shooter without IdData leaves the ability id from the previous owner in place,
            // whereas the group below is overwritten regardless.
            if (dstManager.HasComponent<BelongsToAbility>(existing) && EntityManagerUtils.TryGetComponent(dstManager, shooterEntity, out IdData shooterId))
                dstManager.SetComponent(existing, new BelongsToAbility { Id = shooterId.ID });
            if (dstManager.HasComponent<BelongsToAbilityGroup>(existing))
                dstManager.SetComponent(existing, new BelongsToAbilityGroup { Group = abilityGroup });
            return true;
        }

        // Created directly rather than through a buffer, so that a real entity exists to be stored
        // and filled below.
        var entity = dstManager.CreateEntity();
        TemplateTransaction.Created(entity);
        var effects = new List<int>();
        // Bullets of the hero side get the effects found for their ability group ahead of those in
        // the row; enemy bullets use the row's list alone. Later steps apply the effects in this
        // order.
        if (!belongsToEnemy)
            loader.FillBulletEffects(abilityGroup, bulletDef.Id, effects);
        effects.AddRange(bulletDef.Effects);

        // A separate buffer allows playback right here without running whatever the caller has
        // already recorded. The finally block disposes it even when the setup throws.
        var local = new CommandBuffer();
        try
        {
            SetupBulletPrefabEntity(dstManager, local, shooterEntity, abilityGroup, entity, bulletDef, effects);
            local.Playback(dstManager);
        }
        finally
        {
            local.Dispose();
        }
        BulletPrefabPostProcess(entity, dstManager, ecb, bulletDef, effects);
        return true;
    }

    /// <summary>Stores the new template at once, then records its components into <paramref name="ecb"/>.</summary>
    public void SetupBulletPrefabEntity(EntityManager dstManager, CommandBuffer ecb, Entity shooterEntity, int abilityGroupId, Entity bpe, IBulletDef bulletDef, List<int> effectIds)
    {
        var context = Context;
        // Stored before the components are recorded, so a request for the same bullet id made
        // during the setup finds this entity instead of building a second one.
        TemplateTransaction.Store(context.PrefabStore, bulletDef.Id, bpe);

        ecb.AddComponent<Prefab>(bpe);
        ecb.AddComponent(bpe, default(Instigator));
        InScreenTaggingSystem.AddTaggable(ecb, bpe);
        if (bulletDef.OffScreenAutoDying == 1)
            ecb.AddComponent<OffScreenAutoDying>(bpe);

        // The row's hit range yields the collider shape; shapes that do not apply come back null
        // and are skipped below.
        bool hasShape = CombatUtils.TryGetColliderData(bulletDef.HitRange, new Vector2(0f, bulletDef.HitOffsetY), new Vector2(0f, bulletDef.SelfOffsetY),
            out var sphere, out var box, out var sector, out _);
        if (sphere is { } s)
            ecb.AddComponent(bpe, s);
        if (box is { } b)
            ecb.AddComponent(bpe, b);
        if (sector is { } c)
            ecb.AddComponent(bpe, c);
        // A bullet without a collider cannot report hits, so it gets neither the trigger and hit
        // buffers nor the hit tag.
        if (hasShape)
        {
            AddBuffer<StatefulTriggerEvent>(bpe, ecb, dstManager);
            AddBuffer<BulletHitTarget>(bpe, ecb, dstManager);
            ecb.AddComponent<BulletHasHitTarget>(bpe);
        }

        // A scale of zero or less, or NaN, counts as not configured and becomes 1. The same value
        // feeds the local scale, the world transform and the initial data, which must agree.
        float visualScale = bulletDef.VisualScale > 0f ? bulletDef.VisualScale : 1f;
        ecb.AddComponent(bpe, new LocalScale { Value = visualScale });
        if (shooterEntity != Entity.Null && dstManager.HasComponent<ShootAddAcceleration>(shooterEntity))
            ecb.AddComponent(bpe, default(VelocityChange));
        // A shooter without an id gives ability 0, the value that stands for no ability owner
        // here. The lookup below may then find nothing, which the null-tolerant pattern and
        // AddMoveToSelectedPosition both allow for.
        int abilityId = EntityManagerUtils.TryGetComponent(dstManager, shooterEntity, out IdData shooterId) ? shooterId.ID : 0;
        ecb.AddComponent(bpe, new BelongsToAbility { Id = abilityId });
        var ability = CombatUtils.GetAbilityDef(abilityId);
        if (ability is { TowerDefenseModel: 1 })
            ecb.AddComponent<BulletDynamicAttr>(bpe);
        ecb.AddComponent(bpe, default(StatSource));
        ecb.AddComponent(bpe, default(SourcePosition));
        ecb.AddComponent(bpe, default(SourceEntity));
        ecb.AddComponent(bpe, default(LocalTranslation));
        ecb.AddComponent(bpe, new WorldTransform { Scale = visualScale });
        AddRotationMode(ecb, bpe, bulletDef.CanRotate);
        ecb.AddComponent(bpe, new Movable { maxSpeed = bulletDef.Speed });
        // A bullet with no positive speed still has Movable but gets no Movement.
        if (bulletDef.Speed > 0f)
            ecb.AddComponent(bpe, default(Movement));
        // The shake list must pass HasWholeShake before it is parsed. The shake is added inactive,
        // together with ShakeWhenHit.
        if (bulletDef.CameraShake.Length > 0 && HasWholeShake(bulletDef.CameraShake, ConfigReport.BulletCameraShake, bulletDef.Id))
        {
            ecb.AddComponent(bpe, ParseShake(bulletDef.CameraShake, active: false, ConfigReport.BulletCameraShake, bulletDef.Id));
            ecb.AddComponent<ShakeWhenHit>(bpe);
        }
        if (bulletDef.CompanionAudio != 0)
            ecb.AddComponent(bpe, new AudioEffect { audioId = bulletDef.CompanionAudio, type = EnumDefine.AudioTypes.Loop, audioQueue = AudioQueue.AllowOverlap });
        ecb.AddComponent(bpe, NewBulletData(bulletDef));
        if (bulletDef.SpawnAudio != 0 && Loader.TryGetConfig<IAudioDef>(bulletDef.SpawnAudio, out var spawnAudio))
            ecb.AddComponent(bpe, new AudioEffect { audioId = spawnAudio.Id, type = spawnAudio.Type, audioQueue = AudioQueue.HighFreqAtk });
        // Copies the starting values out of the row and shapes. The radius is the outer radius of
        // a sector if there is one, else that of the sphere, else 0; the extent is zero without a
        // box.
        ecb.AddComponent(bpe, new BulletInitialData
        {
            maxSpeed = bulletDef.Speed,
            radius = sector?.RadiusOutter ?? sphere?.Radius ?? 0f,
            visualScale = visualScale,
            extent = box?.Extent ?? Vector2.Zero,
            maxLifetime = bulletDef.MaxLifetime,
        });
        if (!string.IsNullOrEmpty(bulletDef.Sprite))
        {
            ecb.AddComponent(bpe, new SpriteSheetStatic { path = ConfigUtils.GetResourcePathHashCode(bulletDef.Sprite) });
            ecb.AddComponent(bpe, SpriteSheetColor.Default);
            ecb.AddComponent(bpe, new SpriteSheetAlpha { Value = 1f });
            ecb.AddComponent(bpe, new SpriteIndex { Value = 0 });
            // The two renderers need different per-sprite data, so the global setting decides
            // which one of these components the template gets.
            if (context.GlobalConfig.useMeshRenderer)
                ecb.AddComponent(bpe, default(SpriteMeshVertices));
            else
                ecb.AddComponent(bpe, default(SpriteLocalToWorld));
        }
        if (!string.IsNullOrEmpty(bulletDef.Prefab))
            ecb.AddComponent(bpe, new CompanionGameObject { path = ConfigUtils.GetResourcePathHashCode(bulletDef.Prefab) });
        // NewKnockBack reads the first two values without a check, so shorter lists must be
        // stopped here.
        if (bulletDef.KnockBackStr.Length >= 2)
            ecb.AddComponent(bpe, NewKnockBack(bulletDef.KnockBackStr));
        // Mode 1 follows the source's position, mode 2 its position and rotation. Both need the
        // link to the source; other modes add none of the three.
        if (bulletDef.TransformSyncMode is 1 or 2)
        {
            ecb.AddComponent<SyncSourceTranslation>(bpe);
            if (bulletDef.TransformSyncMode == 2)
                ecb.AddComponent<SyncSourceRotation>(bpe);
            ecb.AddComponent<LinkSource>(bpe);
        }
        if (bulletDef.ExplodeHitBoss != 0)
            ecb.AddComponent(bpe, new ExplodeWhenHitBoss { MaxTimes = bulletDef.ExplodeHitBoss });
        if (bulletDef.SelfRotate > 0f)
            ecb.AddComponent(bpe, new SelfRotate { CirclesPerSecond = bulletDef.SelfRotate });
        // Flags 2 and 3 make the bullet a destroyer, 1 makes it destroyable, and other values add
        // neither. The layer mask is passed on in both cases.
        if (bulletDef.DestroyFlag is 2 or 3)
            ecb.AddComponent(bpe, new BulletDestroyer { LayerMask = bulletDef.LayerMask });
        else if (bulletDef.DestroyFlag == 1)
            ecb.AddComponent(bpe, new DestoyableBullet { LayerMask = bulletDef.LayerMask });
        if (bulletDef.ChaseTarget == 1)
            ecb.AddComponent<ChaseTarget>(bpe);
        if (bulletDef.BuffChangeBulletTag == 1)
            ecb.AddComponent<BuffChangeBulletTag>(bpe);
        ecb.AddComponent(bpe, ParseIgnoreAttribute(bulletDef.IgnoreAttribute));
        // The cycle walk may have refused a spawn of this bullet that would multiply without end.
        foreach (int effect in effectIds)
        {
            if (!context.IsSpawnRefused(SpawnLink.BulletEffect, bulletDef.Id, effect))
                CombatUtils.AddBulletEffect(dstManager, ecb, bpe, effect, _dynamicBufferHolder, 1f);
        }

        if (bulletDef.BuffId.Length > 0)
        {
            var onHit = AddBuffer<AddBuffWhenHit>(bpe, ecb, dstManager);
            foreach (int buffId in bulletDef.BuffId)
                onHit.Add(new AddBuffWhenHit { BuffId = buffId });
        }
        // Bullets spawned at the end and on a hit are checked under separate link kinds, so a
        // refusal of one leaves the other in place.
        if (bulletDef.BulletWhenDestroy != 0 && !context.IsSpawnRefused(SpawnLink.EndBullet, bulletDef.Id, bulletDef.BulletWhenDestroy))
            AddBuffer<SpawnBulletWhenFinish>(bpe, ecb, dstManager).Add(new SpawnBulletWhenFinish { bulletPrefabId = bulletDef.BulletWhenDestroy, count = 1 });
        if (bulletDef.HitAddBullet != 0 && !context.IsSpawnRefused(SpawnLink.HitBullet, bulletDef.Id, bulletDef.HitAddBullet))
            ecb.AddComponent(bpe, new HitSpawnBullet { bulletPrefabId = bulletDef.HitAddBullet, count = bulletDef.HitAddBulletCount });
        if (bulletDef.FadeInTime != 0f)
            ecb.AddComponent(bpe, new FadeIn { Duration = bulletDef.FadeInTime });
        // The first item switches off fade-in scaling and the second fade-out scaling, each when
        // it equals 1: [0, 1] affects fade-out alone, and [1] affects fade-in alone.
        int[] ignoreFade = bulletDef.IgnoreFadeScale;
        if (ignoreFade.Length > 0)
            ecb.AddComponent(bpe, new IgnoreFadeScale { IgnoreFadeIn = ignoreFade[0] == 1, IgnoreFadeOut = ignoreFade.Length > 1 && ignoreFade[1] == 1 });
        // The view must outlast the fade-out: ViewRemain 0.5 with FadeOutTime 2 gives 2. Math.Max
        // returns NaN when an argument is NaN, and the test below would then drop the component,
        // hence the separate case.
        float remain = float.IsNaN(bulletDef.FadeOutTime) ? bulletDef.ViewRemain : Math.Max(bulletDef.ViewRemain, bulletDef.FadeOutTime);
        if (remain > 0f)
            ecb.AddComponent(bpe, new ViewRemain { accurateTime = true, remainingTime = remain });
        if (bulletDef.FadeOutTime != 0f)
            ecb.AddComponent(bpe, new FadeOut { Duration = bulletDef.FadeOutTime });
        ecb.AddComponent(bpe, new BelongsToAbilityGroup { Group = abilityGroupId });
        AddMoveToSelectedPosition(ecb, bpe, ability);
        if (bulletDef.AbilityCarry != 0 && !context.IsSpawnRefused(SpawnLink.CarriedAbility, bulletDef.Id, bulletDef.AbilityCarry))
            AddBuffer<HasSpawnAbility>(bpe, ecb, dstManager).Add(new HasSpawnAbility { Value = bulletDef.AbilityCarry });
        float[] alpha = bulletDef.AutoChangeAlpha;
        // Shorter lists are ignored, since four items are read. The fourth is a switch stored as a
        // float, so it is compared with 1 within 0.01.
        if (alpha.Length >= 4)
            ecb.AddComponent(bpe, new AutoChangeAlphaData { min = alpha[0], max = alpha[1], dur = alpha[2], isAdd = Math.Abs(alpha[3] - 1f) < 0.01f });
        TagUtils.AddTags(dstManager, ecb, bpe, bulletDef.Tags);
    }

    /// <summary>
    /// Copies the damage, hit and lifetime values of the row and folds its separate switches into
    /// one set of damage flags. Shooter stays null, as a template has not been fired by anybody.
    /// </summary>
    private static BulletData NewBulletData(IBulletDef row)
    {
        float[] color = row.HitColor;
        var flags = DamageFlag.None;
        if (row.CollideCd > 0f)
            flags |= DamageFlag.DamageWhenStay;
        // One list holds two independent switches: [1] sets IgnoreShield, [0, 1] sets NoSummon
        // alone, and an empty list sets neither.
        if (row.IgnoreShield.Length > 0 && row.IgnoreShield[0] == 1)
            flags |= DamageFlag.IgnoreShield;
        if (row.IgnoreShield.Length > 1 && row.IgnoreShield[1] == 1)
            flags |= DamageFlag.NoSummon;
        if (row.IgnoreHide == 1)
            flags |= DamageFlag.IgnoreHide;
        if (row.IgnoreDmgDec == 1)
            flags |= DamageFlag.IgnoreDmgDec;
        // Colour channels are configured from 0 to 255 and stored from 0 to 1, so [255, 51, 0]
        // becomes (1, 0.2, 0, 1). Fewer than three items give white, a missing fourth gives full
        // alpha, and a fifth equal to 1 turns on MaskProgress.
        return new BulletData
        {
            Id = row.Id,
            maxLifetime = row.MaxLifetime,
            maxHitCount = row.MaxHitCount,
            maxCd = row.CollideCd,
            damage = row.Damage,
            scenarioDamage = row.ScenarioDamage,
            PhysicDamage = row.PhysicDamage,
            MagicDamage = row.MagicDamage,
            SummonDamage = row.SummonDamage,
            damageTextType = (short)row.SctType,
            hitAudio = row.HitAudio,
            hitColor = color.Length < 3
                ? Vector4.One
                : new Vector4(color[0] / 255f, color[1] / 255f, color[2] / 255f, color.Length > 3 ? color[3] / 255f : 1f),
            MaskProgress = color.Length >= 5 && color[4] == 1f,
            hitVfxModel = row.HitBulletVfxModel,
            hitTargetModel = row.HitTargetVfxModel,
            hitVfxAngleRng = row.HitBulletVfxRotate,
            hitTargetVfxAngleRng = row.HitTargetVfxRotate,
            selfOffsetY = row.SelfOffsetY,
            DamageFlags = flags,
            Shooter = Entity.Null,
            TagData = new TagData(row.Tags),
        };
    }

    // Force, change per second and score, then a mode: 1 ignores the knock-back for the monster kinds listed after
    // it, 2 reduces it by a factor and then lists the kinds it leaves alone.
    private static KnockBackWhenHit NewKnockBack(float[] values)
    {
        // The caller guarantees two values. The score keeps its low 8 bits without an overflow
        // error, so 300 is stored as 44.
        var knockBack = new KnockBackWhenHit
        {
            force = values[0],
            deltaPerSecond = values[1],
            knockBackScore = values.Length > 2 ? unchecked((byte)(int)values[2]) : (byte)0,
        };
        if (values.Length < 4)
            return knockBack;
        // In mode 1 the kinds start at index 4; in mode 2 that place holds the factor and the
        // kinds start at 5. For example [5, 1, 10, 2, 0.5, 3] sets a factor of 0.5 and leaves kind
        // 3 alone. Another mode returns the plain knock-back.
        int mode = (int)values[3];
        if (mode == 1)
        {
            knockBack.IsIgnoreHitKnock = true;
            knockBack.IgnoreMonsterTag = MonsterKindBits(values, 4);
        }
        else if (mode == 2)
        {
            knockBack.IsReduceHitKnock = true;
            knockBack.ReduceHitKnock = values.Length > 4 ? values[4] : 0f;
            knockBack.IgnoreMonsterTag = MonsterKindBits(values, 5);
        }
        return knockBack;
    }

    // Kind n sets bit n - 1; kinds outside the byte name nothing.
    private static byte MonsterKindBits(float[] values, int from)
    {
        // Kinds 1 and 3 give 1 | 4 = 5, and a kind of 9 is skipped. A start index past the end of
        // the list gives 0, so callers need no length check.
        int bits = 0;
        for (int i = from; i < values.Length; i++)
        {
            int kind = (int)values[i];
            if (kind is >= 1 and <= 8)
                bits |= 1 << (kind - 1);
        }
        return (byte)bits;
    }

    // The bullets of a shooter that aims at a chosen position fly there; some explode on arrival.
    private static void AddMoveToSelectedPosition(CommandBuffer ecb, Entity bpe, IAbilityDef? ability)
    {
        // Without an ability or a shooter there is no aiming rule to look up, and the bullet flies
        // as its row says.
        if (ability == null || ability.ShooterId == 0)
            return;
        var loader = Loader;
        var shooter = loader.GetConfig<IBulletShooterDef>(ability.ShooterId);
        if (shooter == null)
            return;
        foreach (int effect in shooter.Effects)
        {
            // Other effects of the shooter are passed over, as are position rows whose Type is not
            // 0.
            if (!loader.TryGetConfig<ISelectRandomPosDef>(effect, out var select) || select.Type != 0)
                continue;
            // Added with default values, since the template is built before a position has been
            // chosen.
            ecb.AddComponent(bpe, default(MoveToPos));
            if (select.ExplodeWhenReach == 1)
                ecb.AddComponent<ExplodeWhenReachTarget>(bpe);
        }
    }

    /// <summary>
    /// The steps that depend on what the effects added, recorded into the caller's buffer: bullets that neither spin
    /// nor orbit face their heading, attribute-change rows are checked, and a rotating-knife effect turns a box shape
    /// into a circle.
    /// </summary>
    public void BulletPrefabPostProcess(Entity bpe, EntityManager dstManager, CommandBuffer ecb, IBulletDef bulletDef, List<int> effects)
    {
        // These tests see components already played back, which is why the local buffer must be
        // finished first. A bullet without positive speed has no heading to face and is left out.
        if (!dstManager.HasComponent<SelfRotate>(bpe) && !dstManager.HasComponent<PathOrbit>(bpe) && bulletDef.Speed > 0f)
            ecb.AddComponent<AlwaysFaceForward>(bpe);
        var loader = Loader;
        foreach (int effect in effects)
        {
            if (loader.TryGetConfig<IBulletAttrChangeDef>(effect, out var change))
            {
                // The change gets the entity manager and not the buffer, so it works on the
                // components the template has by now.
                foreach (var (type, args) in ParseAttributeChanges(change.Override))
                    CombatUtils.ChangeBulletAttr(dstManager, bpe, type, args, 1f);
            }
            if (loader.HasConfig<IBulletRotateKnifeDef>(effect) && EntityManagerUtils.TryGetComponent(dstManager, bpe, out BoxColliderData box))
            {
                // The box is replaced, not joined, by the circle. Its radius is the mean of the
                // two extents: 2 and 4 give a radius of 3, with 2 and 4 kept as the limits for the
                // radius that changes with the move state. The offset carries over.
                ecb.RemoveComponent<BoxColliderData>(bpe);
                ecb.AddComponent(bpe, new SphereColliderData { Radius = (box.Extent.X + box.Extent.Y) / 2f, Offset = box.Offset });
                ecb.AddComponent(bpe, new ChangeSphereColliderRadiusByMoveState
                {
                    MinBulletRadius = Math.Min(box.Extent.X, box.Extent.Y),
                    MaxBulletRadius = Math.Max(box.Extent.X, box.Extent.Y),
                });
            }
        }
    }
}
