/*
 * Turns one victim's queued damage entries into health changes and everything that follows from
 * them. OnUpdate builds one Settlement per run and calls Victim for each unit with entries, then
 * empties that unit's buffer. Victim takes the entries in order: Settled computes the amount,
 * invincibility, shields and hide may stop or shrink it, and the rest goes to health, after which
 * counters, kill credit, damage numbers and death effects are worked out. Health, shields,
 * counters and statistics are written at once, so later entries see them. Added and removed
 * components wait in the command buffer, so component tests made here still see the state before
 * the run.
 */
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Combat.Spatial;
using Entities;
using Mathematics;
using static Combat.Buffs.EnumDefine;

namespace Combat.Damage;

public sealed partial class DamageSettleSystem
{
    // Seconds of invincibility after a lethal entry was survived.
    public const float LifeSavedSeconds = 0.5f;

    /// <summary>
    /// Bits of BulletKillData.ShowType, tested one by one in KillVisuals, so they combine: 5 asks
    /// for scaling and flying.
    /// </summary>
    private const int KillScaleBit = 1;
    private const int KillRotateBit = 2;
    private const int KillFlyBit = 4;

    /// <summary>The amount an entry settles to before invincibility, shields and hide.</summary>
    public static float Settled(in DamageData entry, in StatBasic basic, in StatPlayer player, float minDamageFactor)
    {
        // Negative amounts are healing. The rate scales them, so -10 at a rate of 0.2 gives -12,
        // and the cap at 0 keeps a rate below -1 from turning a heal into damage.
        float d = entry.Damage;
        if (d < 0f)
            return MathF.Min(d + d * player.RecyIncRate, 0f);
        if (d == 0f || DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.IgnoreDmgDec))
            return d;
        // A kind outside Normal to Summon has no reduction channel, so both the flat and the rate
        // reduction of StatBasic are passed over; the collision and hit rates further down still
        // apply.
        var kind = (MultAttrEnum)entry.MultAttrEnum;
        bool known = kind is >= MultAttrEnum.Normal and <= MultAttrEnum.Summon;
        float s = known ? MathF.Max(d - Shooting.BulletUtils.Channel(basic.DmgDecVal, kind), 0f) : d;
        // The floor limits only the flat reduction, because the rates come after it. With damage
        // 100, flat 95 and factor 0.1, the amount is raised from 5 to 10, and a rate of 0.5 then
        // brings it to 5, below the floor.
        s = MathF.Max(s, d * minDamageFactor);
        if (known)
            s = MathF.Max(s * (1f - Shooting.BulletUtils.Channel(basic.DmgDecRate, kind)), 0f);
        if (entry.type == DamageTypes.Collision)
            s -= s * player.CldDmgDecRate;
        else if (entry.type == DamageTypes.Hit)
            s -= s * player.BltDmgDecRate;
        // A rate above 1 would make the amount negative, which the caller would apply as healing.
        return MathF.Max(s, 0f);
    }

    // One run's settings and lookups; main thread, one victim at a time.
    private struct Settlement
    {
        private readonly CommandBuffer _commands;
        private readonly EntityArchetype _textArchetype;
        /// <summary>
        /// Both dictionaries belong to the context, so additions made here show there at once and
        /// build on what they already hold.
        /// </summary>
        private readonly Dictionary<int, double> _kindDamage;
        private readonly Dictionary<int, long> _rankReport;
        private readonly bool _showDetailDamage;
        private readonly bool _trackNoDamage;
        private readonly bool _trackRecovery;
        private readonly float _minDamageFactor;
        /// <summary>
        /// Each draw advances this state, so the outcome of a roll depends on the order of victims
        /// and entries.
        /// </summary>
        private SeededRandom _random;
        private readonly ComponentLookup<StatPlayer> _statPlayers;
        private readonly ComponentLookup<Invincible> _invincibles;
        private readonly ComponentLookup<AttrShield> _attrShields;
        private readonly ComponentLookup<EquipSuitShield> _suitShields;
        private readonly ComponentLookup<BuffHideTag> _hideTags;
        private readonly ComponentLookup<BuffHide> _hides;
        private readonly ComponentLookup<CommandExecutor> _executors;
        private readonly ComponentLookup<LifeSaverCounter> _lifeSavers;
        private readonly ComponentLookup<ActionCounter> _counters;
        private readonly ComponentLookup<LocalTranslation> _translations;
        private readonly ComponentLookup<SummonedBy> _summoners;
        private readonly ComponentLookup<Instigator> _instigators;
        private readonly ComponentLookup<KillCounter> _killCounters;
        private readonly ComponentLookup<BulletSpawnWhenKill> _spawnsWhenKill;
        private readonly BufferLookup<BulletSpawn> _spawns;
        /// <summary>
        /// Bullets whose spawn list exists only in the command buffer so far, where the _spawns
        /// lookup can't see it; BulletKill hands both to BulletSpawns.Append.
        /// </summary>
        private readonly List<Entity> _addedSpawnLists;
        private readonly ComponentLookup<BulletKillData> _killData;
        private readonly EntityManager _manager;
        private readonly bool _rotateKnife;

        /// <summary>
        /// Everything is fetched once per run. Lookups opened without readOnly are the ones written
        /// during settlement: shields, counters, kill counters and spawn lists.
        /// </summary>
        public Settlement(DamageSettleSystem system, CombatContext context, SeededRandom random)
        {
            _manager = system.Manager;
            _commands = system.CommandBufferOf<EndDamageSettleEntityCommandBufferSystem>();
            _textArchetype = system.DamageTextArchetype;
            _kindDamage = context.KindDamageStat;
            _rankReport = context.RankReportStat;
            _showDetailDamage = context.IsShowDebugLog;
            // Without an enabled collecting system both trackers stay false, and no NoDamageTime
            // or RecoveryData is added.
            bool archive = system.World.GetExistingSystem<ChallengeDataCollectSystem>() is { Enabled: true };
            _trackNoDamage = archive && ChallengeDataCollectSystem.IsHaveNoDamageTime();
            _trackRecovery = archive && ChallengeDataCollectSystem.IsHaveRecoveryData();
            _rotateKnife = system.World.GetExistingSystem<Shooting.RotateKnifeSystem>() is { Enabled: true }
                && context.GameData?.Type == GameMode.RotateKnife;
            _minDamageFactor = context.GlobalConfig.minDamageFactor;
            _random = random;
            _statPlayers = system.GetComponentLookup<StatPlayer>(readOnly: true);
            _invincibles = system.GetComponentLookup<Invincible>(readOnly: true);
            _attrShields = system.GetComponentLookup<AttrShield>();
            _suitShields = system.GetComponentLookup<EquipSuitShield>();
            _hideTags = system.GetComponentLookup<BuffHideTag>(readOnly: true);
            _hides = system.GetComponentLookup<BuffHide>(readOnly: true);
            _executors = system.GetComponentLookup<CommandExecutor>(readOnly: true);
            _lifeSavers = system.GetComponentLookup<LifeSaverCounter>(readOnly: true);
            _counters = system.GetComponentLookup<ActionCounter>();
            _translations = system.GetComponentLookup<LocalTranslation>(readOnly: true);
            _summoners = system.GetComponentLookup<SummonedBy>(readOnly: true);
            _instigators = system.GetComponentLookup<Instigator>(readOnly: true);
            _killCounters = system.GetComponentLookup<KillCounter>();
            _spawnsWhenKill = system.GetComponentLookup<BulletSpawnWhenKill>(readOnly: true);
            _spawns = system.GetBufferLookup<BulletSpawn>();
            _addedSpawnLists = system.AddedSpawnLists;
            // The list lives in the system and outlasts the run, while its entries are only valid
            // for one run's command buffer.
            _addedSpawnLists.Clear();
            _killData = system.GetComponentLookup<BulletKillData>(readOnly: true);
        }

        /// <summary>
        /// Settles the entries in buffer order, changing health through the reference. An entry
        /// that is stopped leaves the loop body by continue, so it yields no counter, credit,
        /// number or drop flag.
        /// </summary>
        public void Victim(Entity victim, ref HealthData health, in StatBasic basic, DynamicBuffer<DamageData> entries)
        {
            // Read once per run: protection gained by a survived entry counts from the next run on.
            bool invincible = (_invincibles.TryGetComponent(victim, out var inv) && inv.StackCount > 0)
                || _manager.HasComponent<InvincibleTimed>(victim) || _manager.HasComponent<LifeSavedInvincibleTimed>(victim);
            // This shield stops a whole entry, whereas the two below hold an amount that is used
            // up. Their local copies carry the remainder from entry to entry and are written back
            // after each absorption.
            bool hasShield = _manager.HasComponent<Shield>(victim);
            bool hasAttrShield = _attrShields.TryGetComponent(victim, out var attrShield);
            bool hasSuitShield = _suitShields.TryGetComponent(victim, out var suitShield);
            _statPlayers.TryGetComponent(victim, out var player);
            bool isPlayer = _manager.HasComponent<PlayerTag>(victim);
            bool isEnemy = _manager.HasComponent<EnemyTag>(victim);
            bool isBoss = _manager.HasComponent<BossTag>(victim);
            bool isElite = _manager.HasComponent<EliteTag>(victim);
            bool fillHp = _manager.HasComponent<FillHpTag>(victim);
            bool hidden = IsHidden(victim);
            // Kept across the victim's entries, so a NoDrop flag on an earlier, survived entry
            // still applies when a later one kills.
            bool noDrop = false;

            for (int e = 0; e < entries.Length; e++)
            {
                var entry = entries[e];
                float hpBefore = health.hp;
                float s;
                bool isKill = false;
                bool saved = false;
                // An instant kill takes whatever health is left and passes over reductions,
                // invincibility, shields and hide. A unit with FillHpTag is exempt, and a life
                // saver further down can still rescue the victim.
                if (entry.type == DamageTypes.InstantKill)
                {
                    if (fillHp)
                        continue;
                    s = health.hp;
                    health.hp = 0f;
                    isKill = true;
                    if (_showDetailDamage)
                        _commands.AddComponent(victim, Details(s, entry));
                }
                else
                {
                    s = Settled(entry, basic, player, _minDamageFactor);
                    bool ignoresInvincible = DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.IgnoreInvincible);
                    // Only positive amounts are stopped here, so healing reaches an invincible
                    // unit.
                    if (s > 0f && invincible && !ignoresInvincible)
                        continue;
                    if (_trackNoDamage && isPlayer && s > 0f)
                        _commands.AddComponent<NoDamageTime>(victim);
                    bool shieldable = s > 0f && !DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.IgnoreShield);
                    bool ignoresShields = entry.type == DamageTypes.IgnoreShield;
                    if (!ignoresShields && shieldable && hasShield)
                        continue;
                    // Hide has no test on the sign of the amount, so without the IgnoreHide flag a
                    // hidden unit misses healing too.
                    if (!DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.IgnoreHide) && hidden)
                        continue;
                    // Placed after the checks above, so an entry stopped by invincibility, a
                    // shield or hide does not reset the boss's command.
                    if (DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.ResetBossCommand)
                        && _executors.TryGetComponent(victim, out var executor))
                    {
                        executor.ResetFlag = 1;
                        _commands.SetComponent(victim, executor);
                    }
                    // The attribute shield absorbs first and the suit shield gets only the
                    // remainder. A hit of 30 against 10 and 50 leaves 0 and 30, and health is
                    // untouched.
                    if (!ignoresShields && shieldable && hasAttrShield)
                    {
                        s = Absorb(ref attrShield.RemainShield, s);
                        _attrShields.Set(victim, attrShield);
                    }
                    // The amount is tested again because the attribute shield may have taken it
                    // all.
                    if (!ignoresShields && s > 0f && !DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.IgnoreShield) && hasSuitShield)
                    {
                        s = Absorb(ref suitShield.RemainShield, s);
                        _suitShields.Set(victim, suitShield);
                    }
                    // Subtracting a negative amount heals, up to maxHp: 95 of 100 with -12 gives
                    // 107, cut to 100. The lower bound makes death exactly 0, which the equality
                    // tests below rely on.
                    health.hp = MathF.Max(MathF.Min(health.hp - s, health.maxHp), 0f);
                    if (s > 0f && ((isEnemy && !_manager.HasComponent<EnemyTag>(entry.instigator))
                        || (isBoss && !_manager.HasComponent<BossTag>(entry.instigator))))
                    {
                        // Bosses add up under key 1 and other enemies under key 0. The amount is
                        // the one left after shields, and it counts in full even beyond the
                        // remaining health: 30 against 5 health adds 30.
                        int key = isBoss ? 1 : 0;
                        _kindDamage[key] = _kindDamage.GetValueOrDefault(key) + s;
                    }
                }

                if (_trackRecovery && isPlayer && s < 0f)
                    _commands.AddComponent(victim, new RecoveryData { RecoveryHp = -s });
                // Must come before dead is computed: with health back at 1, the entry counts as a
                // survived hit and not as a kill.
                if (health.hp == 0f && _lifeSavers.TryGetComponent(victim, out var lifeSaver) && lifeSaver.Count >= 1)
                {
                    health.hp = 1f;
                    _commands.AddComponent(victim, new LifeSavedInvincibleTimed { RemainingTime = LifeSavedSeconds });
                    saved = true;
                }
                bool dead = health.hp == 0f;
                // Only the entry that takes the unit to 0 is its kill; later entries of a dead unit credit nothing.
                bool killed = dead && hpBefore != 0f;
                // Comes before CreditAttacker, which reads the counter afresh, so a unit that
                // hurts itself keeps both updates.
                CountVictim(victim, killed, s, saved, health.maxHp);
                if (dead && DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.NoSummon))
                    _commands.AddComponent<DisableSummon>(victim);
                if (!dead || killed)
                    CreditAttacker(entry.instigator, killed, isBoss, isElite);
                // A showType of -1 asks for no number, and an amount fully absorbed by shields
                // shows none either.
                if (entry.showType != -1 && s != 0f)
                    RequestNumber(victim, s, entry, isKill);
                if (dead && isEnemy)
                    _commands.AddComponent(victim, new LastDamage { DamageData = entry });
                // The kill, not every later hit: a hero stays hittable at 0 while it dies, and would be reported
                // felled again in each tick.
                if (killed && _rotateKnife)
                    _commands.AddComponent(victim, new RotateKnifeDead { Instigator = entry.instigator });
                if (entry.type != DamageTypes.IgnoreShield && entry.showType is >= 0 and <= 3 && _showDetailDamage)
                    _commands.AddComponent(victim, Details(s, entry));
                // Counts the hits the player took, not their amount; a hit fully absorbed by
                // shields is left out.
                if (isPlayer && s > 0f)
                    _rankReport[0] = _rankReport.GetValueOrDefault(0) + 1;
                if (killed)
                    BulletKill(entry.BulletEntity);
                if (dead && DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.BulletAdsorbKilled) && !isBoss
                    && !_manager.HasComponent<AdsorbMoveToSource>(victim))
                    FlyToBullet(victim, entry.AdsorbTime, entry.BulletEntity);
                // Read before KillVisuals, so the flag of the lethal entry itself counts. As
                // KillVisuals runs for every entry settled while the unit is dead, a flag arriving
                // after the kill still adds the tag.
                if (DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.NoDrop))
                    noDrop = true;
                if (dead)
                    KillVisuals(victim, noDrop, entry.BulletEntity);
            }
        }

        // Returns what the shield lets through.
        private static float Absorb(ref float remain, float s)
        {
            // With 10 remaining, a hit of 30 empties the shield and 20 gets through; with 50
            // remaining, a hit of 20 leaves 30 and returns 0.
            float r = remain;
            remain = s < r ? r - s : 0f;
            return s < r ? 0f : s - r;
        }

        /// <summary>
        /// The tag alone does not hide the unit: it must point to a buff entity whose BuffHide is
        /// switched on at that moment.
        /// </summary>
        private bool IsHidden(Entity victim) =>
            _hideTags.TryGetComponent(victim, out var tag) && tag.BuffEntity != Entity.Null
            && _hides.TryGetComponent(tag.BuffEntity, out var hide) && hide.IsHide;

        private void CountVictim(Entity victim, bool killed, float s, bool saved, float maxHp)
        {
            if (!_counters.TryGetComponent(victim, out var counter))
                return;
            if (killed)
                counter.Count(TriggerType.Dead, 1);
            if (s < 0f)
                counter.Count(TriggerType.HpRecover, 1);
            if (saved)
                counter.Count(TriggerType.LifeSaved, 1);
            // Receives the signed amount, so healing arrives here as a negative value.
            counter.Count(TriggerType.DamageTakenVal, s);
            // Reads the total back after the count above and passes it as ten-thousandths of
            // maximum health, with the fraction cut off: 50 of 200 gives 2500.
            counter.Count(TriggerType.DamageTakenWfb, (int)(counter.GetDamageTakenVal() / maxHp * 10000f));
            _counters.Set(victim, counter);
        }

        /// <summary>
        /// Credits the first unit that has counters: the instigator, then its summoner, then the
        /// root of its instigator chain. If none has them, nothing is counted.
        /// </summary>
        private void CreditAttacker(Entity instigator, bool killed, bool isBoss, bool isElite)
        {
            Entity credited = Entity.Null;
            if (_counters.HasComponent(instigator))
                credited = instigator;
            else if (_summoners.TryGetComponent(instigator, out var summoner) && _counters.HasComponent(summoner.Entity))
                credited = summoner.Entity;
            else if (CombatUtils.TryFindRootInstigator(_instigators, instigator, out var root) && _counters.HasComponent(root.Value))
                credited = root.Value;
            if (credited == Entity.Null)
                return;
            var counter = _counters[credited];
            // Boss is tested before elite, so a victim with both tags counts as a boss.
            byte type = killed
                ? isBoss ? TriggerType.KillBoss : isElite ? TriggerType.KillElite : TriggerType.Kill
                : isBoss ? TriggerType.DamageBoss : isElite ? TriggerType.DamageElite : TriggerType.DamageMonster;
            counter.Count(type, 1);
            _counters.Set(credited, counter);
        }

        /// <summary>
        /// The archetype already holds both components, so they are set and not added. isKill is
        /// true only for an instant kill, not for an ordinary hit that happens to be lethal.
        /// </summary>
        private void RequestNumber(Entity victim, float s, in DamageData entry, bool isKill)
        {
            var request = _commands.CreateEntity(_textArchetype);
            _commands.SetComponent(request, new DamageText
            {
                damage = s,
                type = entry.showType,
                isCritical = DamageFlagsUtil.HasFlag(entry.Flags, DamageFlag.IsCritical),
                isKill = isKill,
            });
            _translations.TryGetComponent(victim, out var translation);
            _commands.SetComponent(request, translation);
        }

        private static ShowDamageDetails Details(float s, in DamageData entry) => new()
        {
            Damage = s,
            AbilityId = entry.AbilityId,
            BuffId = entry.BuffId,
            BulletId = entry.BulletId,
            Group = entry.Group,
        };

        private void BulletKill(Entity bullet)
        {
            if (_killCounters.HasComponent(bullet))
                _killCounters.GetRefRW(bullet).CurrentFrameKillCount += 1;
            // Written as a negated comparison so that NaN is turned away along with zero and
            // negative odds, before a random number is drawn.
            if (!_spawnsWhenKill.TryGetComponent(bullet, out var spawn) || !(spawn.Odd > 0f))
                return;
            // The draw is one of the 101 values 0 to 100 and the comparison includes equality:
            // odds of 0.05 succeed on 0 to 5, six values, and odds of 1 succeed on all.
            if (!(_random.NextInt(0, 101) / 100f <= spawn.Odd))
                return;
            BulletSpawns.Append(_spawns, _commands, _addedSpawnLists, bullet, spawn.SpawnIds);
        }

        private void FlyToBullet(Entity victim, float seconds, Entity bullet)
        {
            _commands.RemoveComponent<HitPlayer>(victim);
            _commands.RemoveComponent<RvoAgent>(victim);
            _commands.AddComponent<FlyTag>(victim);
            _commands.AddComponent(victim, new AdsorbMoveToSource { Time = 0f, MaxTime = seconds, Bullet = bullet });
        }

        /// <summary>
        /// The drop tag is handled before the kill data is looked up, so it is added even when the
        /// bullet has no BulletKillData.
        /// </summary>
        private void KillVisuals(Entity victim, bool noDrop, Entity bullet)
        {
            if (noDrop)
                _commands.AddComponent<NoDropTag>(victim);
            if (!_killData.TryGetComponent(bullet, out var kill))
                return;
            if ((kill.ShowType & KillScaleBit) != 0)
                _commands.AddComponent(victim, new ChangeScale { cd = 0f, cdMax = kill.Time, delta = kill.Scale, curTimes = 0, maxTimes = 1 });
            if ((kill.ShowType & KillFlyBit) != 0)
                FlyToBullet(victim, kill.Time, bullet);
            if ((kill.ShowType & KillRotateBit) != 0)
                _commands.AddComponent(victim, new SelfRotate { CirclesPerSecond = kill.Rotate });
            // Removing first and then adding leaves a tag with UpdateRotation set, whether or not
            // the victim already had one.
            _commands.RemoveComponent<FlipXRotationTag>(victim);
            _commands.AddComponent(victim, new FlipXRotationTag { UpdateRotation = true });
        }
    }
}
