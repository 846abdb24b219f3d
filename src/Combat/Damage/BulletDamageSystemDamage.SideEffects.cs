/*
 * Applies what a bullet hit does besides its plain damage: heals, hit flashes, effect models,
 * buffs, counters, ammunition, extra bullets and sound. DamageSideEffects works from the damage
 * total of a hit, HitSideEffects from its enter and critical state, and AfterHits runs once a
 * bullet's hit loop is over. New entities, components and buffs go through the command buffer,
 * while counters, shooters and animations are set directly through the entity manager. Percent and
 * angle draws share _random, so their order matters; buff rolls build their own generators from
 * _seed.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;
using Mathematics;
using static Combat.Buffs.EnumDefine;

namespace Combat.Damage;

public partial struct BulletDamageSystemDamage
{
    private const short HealShowType = 4;
    /// <summary>
    /// Largest distance between reloadCd and reloadCdMax at which a shooter still takes ammunition:
    /// with a maximum of 2, a countdown of 1.95 passes and 1.5 does not.
    /// </summary>
    private const float ReloadingGap = 0.1f;
    private const byte AmmoOnCritical = 1;
    private static readonly FixedString32Bytes HitName = new("hit");

    private void DamageSideEffects(in BulletData data, in Shot shot, Entity target, float total, in StatPlayer player)
    {
        // The heal lands on the root instigator, yet its entry names the direct one. Without a
        // root, or without a damage buffer on it, this heal is dropped.
        if (player.DmgToHpRate != 0f && total > 0f
            && CombatUtils.TryFindRootInstigator(_instigators, shot.Instigator, out var root)
            && _damage.TryGetBuffer(root.Value, out var rootEntries))
        {
            // With a rate of 0.05 a total of 200 heals 10; a limit rate of 0.01 on 500 maximum
            // health then caps it at 5, stored as Damage -5. A limit rate of 0 means no cap.
            float heal = player.DmgToHpRate * MathF.Abs(total);
            if (player.DmgToHpLimRate != 0f && _basics.TryGetComponent(root.Value, out var rootBasic))
                heal = MathF.Min(heal, player.DmgToHpLimRate * rootBasic.HpMax);
            if (heal != 0f)
                rootEntries.Add(new DamageData { Damage = -heal, showType = HealShowType, type = DamageTypes.Heal, instigator = shot.Instigator.Value });
        }
        var color = data.hitColor;
        float scale = _context.GlobalConfig.hitScaleMul;
        if (_manager.TryGetComponent(target, out HitColorAndScale own))
        {
            // An all-zero colour means the target has none of its own, so the bullet's colour
            // stays.
            if (own.Color != System.Numerics.Vector4.Zero)
                color = own.Color;
            // Here 0 is a real setting that overrides the global scale, while 1 keeps it: with a
            // global 1.2, a target scale of 1 gives 1.2 and 0.8 gives 0.8.
            if (own.Scale == 0f)
                scale = 0f;
            else if (own.Scale != 1f)
                scale = own.Scale;
        }
        _commands.AddComponent(target, new HitVisualEffect
        {
            maskProgress = data.MaskProgress,
            MaxTime = _context.GlobalConfig.hitScaleDuration,
            VerticalScale = scale,
            Color = color,
        });
        // Type 2 takes Value as a share of the damage dealt, and heals the direct instigator
        // instead of the root.
        if (_manager.TryGetComponent(shot.Entity, out HitRecoverHp recover) && recover.Type == 2
            && _damage.TryGetBuffer(shot.Instigator.Value, out var ownEntries))
        {
            // A total of 80 at a Value of 0.1 gives 8, which a MaxValue of 5 cuts to 5. A MaxValue
            // of 0 stops the heal altogether.
            float heal = MathF.Min(total * recover.Value, recover.MaxValue);
            if (heal > 0f)
                ownEntries.Add(new DamageData { Damage = -heal, showType = HealShowType, type = DamageTypes.HealOnHit, instigator = shot.Instigator.Value });
        }
        // The test for a positive Odd comes first because a draw of 0 would otherwise pass an Odd
        // of 0; it also leaves _random untouched when there is nothing to roll for.
        if (total > 0f && _manager.TryGetComponent(shot.Entity, out BulletSpawnWhenHit spawn) && spawn.Odd > 0f
            && PercentDraw() <= spawn.Odd)
            BulletSpawns.Append(_manager.GetBufferLookup<BulletSpawn>(), _commands, _addedSpawnLists, shot.Entity, spawn.SpawnIds);
    }

    /// <summary>
    /// The bullet's data comes by reference because the last step may shorten its lifetime; index
    /// serves only the buff rolls.
    /// </summary>
    private void HitSideEffects(ref BulletData data, ref Shot shot, Entity target, bool enter, bool critical, int index)
    {
        if (_manager.TryGetComponent(target, out WorldTransform at))
            HitModel(data.hitTargetModel, data.hitTargetVfxAngleRng, at.Position);
        if (_manager.TryGetComponent(target, out ActionCounter counter))
        {
            counter.Count(TriggerType.HitByBullet, 1);
            _manager.SetComponent(target, counter);
        }
        // Read after the target's counter has been stored, so neither count is lost when target
        // and instigator are the same entity.
        if (critical && _manager.TryGetComponent(shot.Instigator.Value, out ActionCounter own))
        {
            own.Count(TriggerType.CriticalHit, 1);
            _manager.SetComponent(shot.Instigator.Value, own);
        }
        if (_manager.TryGetBuffer(shot.Entity, out DynamicBuffer<AddBuffWhenHit> onHit, readOnly: true))
        {
            for (int k = 0; k < onHit.Length; k++)
            {
                var e = onHit[k];
                if (BuffApplies(e.RandomValue, index, k))
                    SpawnUtils.AddBuff(_commands, e.BuffId, HitBuffTarget(e.TargetMode, target, shot), shot.Instigator, 0f);
            }
        }
        if (critical)
        {
            if (_manager.TryGetBuffer(shot.Entity, out DynamicBuffer<AddBuffWhenCriticalHit> onCritical, readOnly: true))
            {
                for (int k = 0; k < onCritical.Length; k++)
                {
                    var e = onCritical[k];
                    // Unlike in HitBuffTarget, modes 2 and 3 select nobody here.
                    var who = e.TargetMode switch { 0 => target, 1 => shot.Instigator.Value, _ => Entity.Null };
                    if (BuffApplies(e.RandomValue, index, k))
                        SpawnUtils.AddBuff(_commands, e.BuffId, who, shot.Instigator, 0f);
                }
            }
            // A bullet without its shooter gets no ammunition and goes on hitting.
            if (_manager.TryGetComponent(shot.Entity, out BulletCriticalChangeShooter change))
            {
                if (change.Type == AmmoOnCritical && _manager.TryGetComponent(change.Sooter, out BulletShooterData shooter))
                {
                    // A reloading shooter takes no ammunition; the rest of the hit's effects still follow.
                    if (MathF.Abs(shooter.reloadCd - shooter.reloadCdMax) <= ReloadingGap)
                    {
                        // The cast drops the fraction of Param and the clip caps the sum: 28
                        // rounds plus 5 in a clip of 30 gives 30.
                        shooter.remainingAmmo = Math.Min(shooter.remainingAmmo + (int)change.Param, shooter.clipCapacity);
                        _manager.SetComponent(change.Sooter, shooter);
                    }
                }
            }
            if (_manager.TryGetComponent(shot.Entity, out BulletSpawnWhenCritical spawn) && spawn.Odd > 0f && PercentDraw() <= spawn.Odd)
                BulletSpawns.Append(_manager.GetBufferLookup<BulletSpawn>(), _commands, _addedSpawnLists, shot.Entity, spawn.SpawnIds);
            // This draw is separate from the one for spawned bullets, so one critical hit can
            // bring both, either or neither.
            if (_manager.TryGetComponent(shot.Entity, out BulletAddEffectWhenCritical effect) && effect.Odd > 0f && PercentDraw() <= effect.Odd)
                BulletSpawns.AppendOrRecord(_manager.GetBufferLookup<BulletAddEffect>(), _commands, _addedEffectLists, shot.Entity,
                    new BulletAddEffect { Id = effect.Id });
        }
        if (_manager.HasComponent<IsHaveHitAnimation>(target) && _manager.HasComponent<PlayAnimation>(target))
            _manager.SetComponent(target, new PlayAnimation { Name = HitName, Loop = 0 });
        // Only an entering hit grants protection; later stay hits do not renew it.
        if (enter && _manager.TryGetComponent(shot.Entity, out AddBulletProtectionWhenEnter protect))
            _commands.AddComponent(target, new BulletProtection { RemainingTime = protect.Duration, From = shot.Entity });
        // A target that lists this bullet's id cuts its maximum lifetime to the time already
        // lived: at 1.5 of 4 seconds the maximum becomes 1.5.
        if (_manager.TryGetComponent(target, out EnemyHurtKillBullet hurt) && Contains(hurt.DisableBulletIds, data.Id))
            // A maximum of 0 means no limit, so a bullet ended in its first tick gets the smallest one.
            data.maxLifetime = data.lifetime > 0f ? data.lifetime : float.Epsilon;
    }

    /// <summary>
    /// Runs after the whole hit loop, so five hits of one bullet still give one model and one
    /// sound. The sound is queued even when the bullet has no transform.
    /// </summary>
    private void AfterHits(in BulletData data, Entity bullet)
    {
        if (_manager.TryGetComponent(bullet, out WorldTransform at))
            HitModel(data.hitVfxModel, data.hitVfxAngleRng, at.Position);
        AudioSystem.QueueAudio(_commands, data.hitAudio, false, AudioQueue.HighFreqAtk, true, Entity.Null);
    }

    /// <summary>
    /// A model number of 0 or less, or one without a stored template, shows nothing.
    /// </summary>
    private void HitModel(int model, short angleRange, System.Numerics.Vector2 position)
    {
        if (model <= 0 || !_context.ModelPrefabStore.TryGetValue(model, out var template))
            return;
        var effect = _commands.Instantiate(template);
        _commands.AddComponent<DestroyWhenAnimationNotPlayTag>(effect);
        _commands.AddComponent(effect, new LocalTranslation { Value = position });
        // The range is a half-width: 30 draws a whole number from -30 upwards, towards 30. At 0 or
        // less no rotation is added and no draw is spent.
        if (angleRange > 0)
            _commands.AddComponent(effect, new LocalRotation { Value = _random.NextInt(-angleRange, angleRange) });
    }

    /// <summary>
    /// Modes 2 and 3 keep the hit target only if it carries StatPlayer or SummonedBy; otherwise the
    /// result is Entity.Null.
    /// </summary>
    private readonly Entity HitBuffTarget(byte mode, Entity target, in Shot shot) => mode switch
    {
        0 => target,
        1 => shot.Instigator.Value,
        2 => _manager.HasComponent<StatPlayer>(target) ? target : Entity.Null,
        3 => _manager.HasComponent<SummonedBy>(target) ? target : Entity.Null,
        _ => Entity.Null,
    };

    // Rolls of the same hit and entry positions agree for every bullet and every tick of the same second.
    private readonly bool BuffApplies(float chance, int hit, int entry)
    {
        // Only 1 to 99 is rolled; 0, 100 and negative values always apply, and the negated test
        // sends NaN the same way.
        if (!(chance >= 1f && chance <= 99f))
            return true;
        // The positions are summed, so hit 2 with entry 1 rolls the same as hit 1 with entry 2.
        // Leaving _random alone keeps the number of buffs from shifting the other draws.
        var roll = SeededRandom.CreateFromIndex(_seed + 1u + (uint)hit + (uint)entry);
        return roll.NextInt(0, 101) <= chance;
    }

    /// <summary>
    /// Gives a fraction in steps of 0.01 to compare with an Odd, so a draw of 37 becomes 0.37. Each
    /// call advances the shared generator.
    /// </summary>
    private float PercentDraw() => _random.NextInt(0, 101) / 100f;

    private static bool Contains(in FixedList128Bytes<int> ids, int id)
    {
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] == id)
                return true;
        }
        return false;
    }
}
