/*
 * Turns one effect id into components or attribute changes on a bullet or bullet template by
 * trying one config table after another. TryRow does each lookup, and the row type declared at the
 * call picks the table, so each branch pairs a row type with the helper that applies it. The
 * branches form a single else-if chain: a hit ends the search and a miss passes the id to the next
 * table. The two attribute-change branches go through ApplyBulletAttrChanges, which works on the
 * entity during the call; the other branches pass the command buffer to their helper. A branch's
 * place decides which row wins when two tables hold the same id.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Combat.Config.Rows;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config;

public static partial class CombatUtils
{
    /// <summary>
    /// Gives a bullet or bullet template the bullet effect <paramref name="effectId"/>: the first of the 41 effect tables,
    /// in their fixed order, that holds the id decides. Components go into <paramref name="ecb"/> and appear when the
    /// caller plays it back; buffer entries and attribute changes are made at once. The attribute-change tables are
    /// consulted only for an entity that has <see cref="BulletData"/> already, and their amounts are multiplied by
    /// <paramref name="mul"/>. An id no table holds does nothing. <paramref name="bufferHolder"/> is handed on, not read.
    /// </summary>
    public static void AddBulletEffect(EntityManager entityManager, CommandBuffer ecb, Entity bpe, int effectId, Dictionary<int, object> bufferHolder, float mul)
    {
        // Loader is read once here, so all lookups of one call go to the same loader.
        var loader = Loader;
        // Tested once, on the entity as it is now: a BulletData still waiting in ecb does not
        // count. Without it both attribute-change tables are passed over, even if one holds the
        // id, and the search goes on with the four tables after them.
        bool hasBulletData = entityManager.HasComponent<BulletData>(bpe);
        // The order of the branches is part of the behaviour. An id held by both the rebound and
        // the movement table gives only the rebound, because that branch is tested earlier; moving
        // a branch can therefore change what such an id does.
        if (TryRow(loader, effectId, out ISplitHitDef? splitHit))
            AddSplitHit(ecb, bpe, splitHit);
        else if (TryRow(loader, effectId, out IReboundDef? rebound))
            AddRebound(ecb, bpe, rebound);
        else if (TryRow(loader, effectId, out IMovementDef? movement))
            AddMovement(ecb, bpe, movement);
        else if (TryRow(loader, effectId, out IChangeScaleDef? changeScale))
            AddChangeScale(ecb, bpe, changeScale);
        else if (TryRow(loader, effectId, out IChangeChildScaleDef? childScale))
            AddChangeChildScale(ecb, bpe, childScale);
        else if (TryRow(loader, effectId, out IChangeSpeedDef? changeSpeed))
            AddChangeSpeed(ecb, bpe, changeSpeed);
        else if (TryRow(loader, effectId, out IPathOrbitDef? orbit))
            AddPathOrbit(ecb, bpe, orbit);
        else if (TryRow(loader, effectId, out ISpawnBulletDef? spawnBullet))
            AddSpawnBullet(entityManager, ecb, bpe, bufferHolder, spawnBullet);
        else if (TryRow(loader, effectId, out IReboundBorderDef? border))
            AddReboundBorder(ecb, bpe, border);
        else if (TryRow(loader, effectId, out IPathMissileDef? missile))
            AddPathMissile(ecb, bpe, missile);
        else if (TryRow(loader, effectId, out IPathArrowDef? arrow))
            AddPathArrow(ecb, bpe, arrow);
        else if (TryRow(loader, effectId, out IPathDrawCircleDef? circle))
            AddPathDrawCircle(ecb, bpe, circle);
        else if (TryRow(loader, effectId, out IPathGravitationDef? gravitation))
            AddPathGravitation(ecb, bpe, gravitation);
        else if (TryRow(loader, effectId, out IHitRecoverHpDef? recover))
            AddHitRecoverHp(ecb, bpe, recover);
        else if (TryRow(loader, effectId, out IFirstHitDamageDef? firstHit))
            AddFirstHitDamage(ecb, bpe, firstHit);
        else if (TryRow(loader, effectId, out IDamageIncToHpDef? incToHp))
            AddDamageIncToHp(ecb, bpe, incToHp);
        else if (TryRow(loader, effectId, out IBulletPercentDamageDef? percent))
            AddPercentDamage(ecb, bpe, percent);
        else if (TryRow(loader, effectId, out IBulletAddBuffDef? addBuff))
            AddBulletBuff(entityManager, ecb, bpe, bufferHolder, addBuff);
        else if (TryRow(loader, effectId, out IBulletEnterProtectionDef? protection))
            AddEnterProtection(ecb, bpe, protection);
        else if (TryRow(loader, effectId, out IBulletCatchByPlayerDef? catchByPlayer))
            AddCatchByPlayer(entityManager, ecb, bpe, bufferHolder, catchByPlayer);
        else if (TryRow(loader, effectId, out IBulletConnectBulletDef? connect))
            AddConnectBullet(entityManager, ecb, bpe, bufferHolder, connect);
        else if (TryRow(loader, effectId, out IDamageDueTimeDef? dueTime))
            AddDamageDueTime(entityManager, ecb, bpe, bufferHolder, dueTime);
        else if (TryRow(loader, effectId, out IDamageFactorDef? factor))
            AddDamageFactor(ecb, bpe, factor);
        else if (TryRow(loader, effectId, out IBulletSecKillDef? secKill))
            AddSecKill(ecb, bpe, secKill);
        else if (TryRow(loader, effectId, out IBulletDestroyConditionDef? destroyCondition))
            AddDestroyCondition(ecb, bpe, destroyCondition);
        else if (TryRow(loader, effectId, out IBulletSummonDef? summon))
            AddBulletSummon(entityManager, ecb, bpe, bufferHolder, summon);
        else if (TryRow(loader, effectId, out IBulletDamageDampingDef? damping))
            AddDamageDamping(ecb, bpe, damping);
        else if (TryRow(loader, effectId, out IBulletCriticalChangeShooterDef? criticalShooter))
            AddCriticalChangeShooter(ecb, bpe, criticalShooter);
        else if (TryRow(loader, effectId, out IBulletChangeGeneratorDef? generator))
            AddChangeGenerator(ecb, bpe, generator);
        else if (TryRow(loader, effectId, out IBulletAttrackMonsterDef? attract))
            AddAttractMonster(ecb, bpe, attract);
        else if (TryRow(loader, effectId, out IBulletAddAbilityCarryDef? carry))
            AddAbilityCarry(entityManager, ecb, bpe, bufferHolder, carry);
        else if (TryRow(loader, effectId, out IBulletSummonAddBuffDef? summonBuff))
            AddSummonBuff(entityManager, ecb, bpe, bufferHolder, summonBuff);
        else if (TryRow(loader, effectId, out IBulletRotateKnifeDef? knife))
            AddRotateKnife(ecb, bpe, knife);
        else if (TryRow(loader, effectId, out IBulletFollowShooterDef? follow))
            AddFollowShooter(ecb, bpe, follow);
        else if (TryRow(loader, effectId, out IBulletIgnoreDef? ignore))
            AddBulletIgnore(ecb, bpe, ignore);
        else if (hasBulletData && TryRow(loader, effectId, out IBulletAttrChangeDef? attrChange))
            ApplyBulletAttrChanges(entityManager, bpe, nameof(IBulletAttrChangeDef), attrChange.Id, attrChange.Override, mul);
        else if (hasBulletData && TryRow(loader, effectId, out IBuffBulletAttrChangeDef? buffAttrChange))
            ApplyBulletAttrChanges(entityManager, bpe, nameof(IBuffBulletAttrChangeDef), buffAttrChange.Id, buffAttrChange.Override, mul);
        else if (TryRow(loader, effectId, out IBulletEffectWhenTriggerDef? whenTrigger))
            AddEffectWhenTrigger(ecb, bpe, whenTrigger);
        else if (TryRow(loader, effectId, out IBulletKillActionDef? killAction))
            AddKillAction(ecb, bpe, killAction);
        else if (TryRow(loader, effectId, out IBulletChainDef? chain))
            AddBulletChain(ecb, bpe, chain);
        else if (TryRow(loader, effectId, out IBulletLerpRotationDef? lerpRotation))
            AddLerpRotation(ecb, bpe, lerpRotation);
    }

    /// <summary>
    /// Shared path of the two attribute-change tables; they differ only in the table name, which is
    /// handed to OverrideChanges together with the row id. No command buffer is taken, as the
    /// changes are made on the entity itself, so it must hold BulletData already; AddBulletEffect
    /// checks that before it calls.
    /// </summary>
    private static void ApplyBulletAttrChanges(EntityManager entityManager, Entity bpe, string table, int rowId, string? text, float mul)
    {
        // One text can hold several changes. Each is scaled and applied before the next is taken,
        // so a later change to the same attribute starts from the value the earlier one left.
        foreach (var (type, args) in OverrideChanges(table, rowId, text))
        {
            // Has to come before the change: nothing is taken back from this call, so the scaling
            // reaches the bullet only through args, which the next call reads.
            ScaleChangeArguments(type, args, mul);
            // The factor is already worked into args at this point, so mul is not handed on a
            // second time.
            ChangeBulletAttr(entityManager, bpe, type, args, 1f);
        }
    }

    /// <summary>
    /// T is inferred from the variable the caller declares, so "out IReboundDef? rebound" searches
    /// the rebound table without a written type argument. A lookup that succeeds but yields null
    /// counts as a miss: the caller can then use the row without a null test, and the chain moves
    /// on to the next table instead of handing null to a helper.
    /// </summary>
    private static bool TryRow<T>(IResourceLoader loader, int id, [NotNullWhen(true)] out T? row) where T : class, IConfigDef =>
        loader.TryGetConfig(id, out row) && row != null;

    // A row with fewer values than a field needs gives nothing for that field, so it cannot read past its list.
    private static void ReportShortRow(string table, int rowId, string field, int needed) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "{0} row {1}: {2} needs {3} values or more; the part of the effect that reads it is skipped.", table, rowId, field, needed));
}
