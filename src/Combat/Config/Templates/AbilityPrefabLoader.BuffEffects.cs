using System.Globalization;
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Common;
using Combat.Config.Rows;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Combat.Config.Templates;

public sealed partial class AbilityPrefabLoader
{
    // Turns the effect ids of one buff row into the components its template carries: each id goes to the first
    // table of the chain that has a row for it, then the stat, damage, spawn and command passes walk every id.
    private sealed class BuffEffectBuilder(
        AbilityPrefabLoader owner, EntityManager manager, CommandBuffer ecb, Entity entity, IBuffDef row, BuffData data,
        bool belongsToEnemy, bool hasAbility)
    {
        private const int MaxDamageFactors = 7;
        private static readonly Vector4 DefaultGhostColor = new(0f, 1f, 1f, 1f);

        private readonly IResourceLoader _loader = Loader;
        private BuffData _data = data;

        public bool HasSpawn { get; private set; }

        public void Build()
        {
            foreach (int effect in row.EffectId)
                ApplyChain(effect);
            StatChangePass();
            DamagePass();
            SpawnPass();
            CommandPass();
        }

        // The tables in the order they are asked; the first that takes the id ends the search, even when the row's
        // kind adds nothing. An id no table takes is left to the passes.
        private void ApplyChain(int id) =>
            _ = TryDeadEffect(id) || TryRevive(id) || TryShields(id) || TryAttributes(id) || TryViews(id) || TryBulletChanges(id)
                || TryMovementAndHiding(id) || TryAttributeChanges(id) || TryAttraction(id) || TryDamageModifiers(id)
                || TryShooterChanges(id) || TryListenersAndStates(id) || TryLastEffects(id);

        private bool TryDeadEffect(int id)
        {
            if (!_loader.TryGetConfig<IBuffAddEffectWhenDeadDef>(id, out var dead))
                return false;
            if (dead!.Type == EnumDefine.BuffAddEffectWhenDeadTypes.Stat)
                ecb.AddComponent(entity, new BuffAddStatWhenDead { Stat = (int)dead.Arg1, Value = dead.Arg2 });
            else if (dead.Type == EnumDefine.BuffAddEffectWhenDeadTypes.Ammo)
                ecb.AddComponent(entity, new BuffAddAmmoWhenDead { Ammo = (int)dead.Arg1, Max = (int)dead.Arg2 });
            return true;
        }

        // A revive buff already used in this battle keeps only the stacks left; one used up revives no more.
        private bool TryRevive(int id)
        {
            if (!_loader.TryGetConfig<IBuffReviveDef>(id, out var revive))
                return false;
            int used = UsedReviveCount();
            if (used >= _data.StackCount)
                return true;
            ecb.AddComponent(entity, new BuffCanRevive
            {
                Delay = revive!.Delay,
                Vfx = string.IsNullOrEmpty(revive.VfxPath) ? 0 : ConfigUtils.GetResourcePathHashCode(revive.VfxPath),
                InvincibleTime = revive.InvincibleTime,
                HpRatio = revive.Cure,
            });
            _data.StackCount = (byte)Math.Max(_data.StackCount - used, 1);
            ecb.AddComponent(entity, _data);
            return true;
        }

        private int UsedReviveCount()
        {
            var gameData = Context.GameData;
            return gameData != null && gameData.TryGetUsedReviveBuff(row.Id, out int used) ? used : 0;
        }

        private bool TryShields(int id)
        {
            if (_loader.HasConfig<IBuffShieldDef>(id))
            {
                ecb.AddComponent<BuffShield>(entity);
                return true;
            }
            if (_loader.TryGetConfig<IBuffAttrShieldDef>(id, out var attrShield))
            {
                ecb.AddComponent(entity, new BuffAttrShield { AttrId = attrShield!.AttrId, Param = attrShield.Param });
                return true;
            }
            if (_loader.HasConfig<IBuffInvincibleDef>(id))
            {
                ecb.AddComponent<BuffInvincible>(entity);
                return true;
            }
            if (_loader.TryGetConfig<IBuffSuicideDef>(id, out var suicide))
            {
                ecb.AddComponent(entity, new DelayDestroy { RemainingTime = suicide!.Delay });
                return true;
            }
            if (_loader.HasConfig<IBuffLifeSaverDef>(id))
            {
                if (UsedReviveCount() < _data.StackCount)
                    ecb.AddComponent<LifeSaver>(entity);
                return true;
            }
            return false;
        }

        private bool TryAttributes(int id)
        {
            if (_loader.TryGetConfig<IBuffAttrCorrectionByHpDef>(id, out var byHp))
            {
                ecb.AddComponent(entity, new BuffChangeAttrWhenHpChange
                {
                    AttrId = byHp!.AttrId,
                    ValPerPercentage = byHp.Value * 100f,
                    Percentage = byHp.EffectHp,
                    Max = byHp.MaxValue,
                    Absolute = byHp.Type == 2,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffRecoverEnergyDef>(id, out var energy))
            {
                ecb.AddComponent(entity, new RecoverEnergy { Type = energy!.Type, Value = energy.Value, SctType = energy.SctType });
                return true;
            }
            return false;
        }

        // A configured 0 turns the scaling switches on.
        private bool TryViews(int id)
        {
            if (_loader.TryGetConfig<IBuffScaleChangeDef>(id, out var scale))
            {
                ecb.AddComponent(entity, new SpriteScaleChange
                {
                    Rate = scale!.Scale,
                    SingleRate = scale.Scale,
                    Time = scale.Time,
                    EnableModelScale = scale.EnableModelScale == 0,
                    EnableRvoAgentScale = scale.EnableRvoAgentScale == 0,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffColorChangeDef>(id, out var color))
            {
                ecb.AddComponent(entity, new SpriteColorChange { R = color!.R, G = color.G, B = color.B, A = color.A });
                return true;
            }
            return false;
        }

        private bool TryBulletChanges(int id)
        {
            if (_loader.TryGetConfig<IBuffChangeBulletDef>(id, out var change) && change!.ShooterId.Length > 0)
            {
                // One record per shooter; each replaces the one before, so the last shooter named stays.
                foreach (int shooterId in change.ShooterId)
                {
                    if (shooterId <= 0)
                        continue;
                    ecb.AddComponent(entity, new BuffChangeBullet
                    {
                        ShooterId = shooterId,
                        ResetShooterCd = change.ResetShooterCd == 1,
                        RemoveTag = new TagData(change.RemoveTagBullet),
                        OpenAction = FixedLists.Ints32(change.OpenAction, "OpenAction", change.Id),
                    });
                }
                return true;
            }
            if (_loader.TryGetConfig<IBuffIncRvoPriorityDef>(id, out var priority) && priority!.Inc != 0f)
            {
                ecb.AddComponent(entity, new BuffIncRvoPriority { PriorityInc = priority.Inc });
                return true;
            }
            if (_loader.TryGetConfig<IBuffDisableComponentDef>(id, out var disable) && disable!.Component.Length > 0)
            {
                var buffer = owner.AddBuffer<BuffDisableComponent>(entity, ecb, manager);
                foreach (int code in disable.Component)
                {
                    if (code == 2)
                        buffer.Add(new BuffDisableComponent { Type = ComponentType.ReadWrite<DisableAllBulletShooter>() });
                    else if (code == 1)
                        buffer.Add(new BuffDisableComponent { Type = ComponentType.ReadWrite<DisableSummon>() });
                }
                return true;
            }
            return false;
        }

        private bool TryMovementAndHiding(int id)
        {
            if (_loader.HasConfig<IBuffFreezeFrameDef>(id))
            {
                ecb.AddComponent<BuffFreezeFrame>(entity);
                return true;
            }
            if (_loader.HasConfig<IBuffOppositeDef>(id))
            {
                ecb.AddComponent<BuffOpposite>(entity);
                return true;
            }
            if (_loader.TryGetConfig<IBuffRangeGainDef>(id, out var range))
            {
                ecb.AddComponent(entity, new BuffRangeGain
                {
                    Radius = range!.Radius,
                    Duration = range.Duration,
                    VelocitySpeed = range.VelocitySpeed,
                    BuffIds = FixedLists.Ints64(range.BuffIds, "BuffIds", range.Id),
                    TriggerInterval = range.TriggerInterval,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffHideDef>(id, out var hide))
            {
                if (hide!.ModelType == 1)
                    ecb.AddComponent(entity, new BuffHide { Duration = hide.Duration, Type = hide.Type, TriggerInterval = hide.TriggerInterval, Alpha = hide.Alpha, CollisionDiameter = hide.CollisionDiameter, IsHide = true });
                else if (hide.ModelType == 2)
                    ecb.AddComponent(entity, new BuffHideBySkeleton { Duration = hide.Duration, Type = hide.Type, TriggerInterval = hide.TriggerInterval, Alpha = hide.Alpha, CollisionDiameter = hide.CollisionDiameter, IsHide = true });
                return true;
            }
            return false;
        }

        private bool TryAttributeChanges(int id)
        {
            if (_loader.TryGetConfig<IBuffBulletAttrChangeDef>(id, out var bulletChange))
            {
                var buffer = owner.AddBuffer<BuffBulletAttrChangeData>(entity, ecb, manager);
                foreach (var (type, args) in ParseAttributeChanges(bulletChange!.Override))
                {
                    buffer.Add(new BuffBulletAttrChangeData
                    {
                        Type = type,
                        LimitOpen = bulletChange.LimitOpen == 1,
                        ParamList = FixedLists.Floats32(args, "Override", bulletChange.Id),
                        Tags = new TagData(bulletChange.Tags),
                    });
                }
                return true;
            }
            if (_loader.TryGetConfig<IBuffShooterAttrChangeDef>(id, out var shooterChange))
            {
                var buffer = owner.AddBuffer<BuffShooterAttrChangeData>(entity, ecb, manager);
                foreach (var (type, args) in ParseAttributeChanges(shooterChange!.Override))
                {
                    CheckTags(shooterChange.Tags);
                    buffer.Add(new BuffShooterAttrChangeData
                    {
                        Type = type,
                        ParamList = FixedLists.Floats32(args, "Override", shooterChange.Id),
                        Tags = new TagData(shooterChange.Tags),
                    });
                }
                owner.AddBuffer<BuffShooterAttrChangeAddedData>(entity, ecb, manager);
                return true;
            }
            if (_loader.TryGetConfig<IBuffAttrChangeDef>(id, out var attrChange))
            {
                CheckTags(attrChange!.Tags);
                ecb.AddComponent(entity, new BuffAttrChangeData { Type = attrChange.Type, Param = attrChange.Param, Tags = new TagData(attrChange.Tags) });
                return true;
            }
            return false;
        }

        // A tag without a row is reported and kept; the buff still builds.
        private void CheckTags(byte[] tags)
        {
            foreach (byte tag in tags)
            {
                if (!_loader.HasConfig<ITagDef>(tag))
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "标签表无Tag id：+{0}", tag));
            }
        }

        private bool TryAttraction(int id)
        {
            if (_loader.TryGetConfig<IBuffAttractMonsterDef>(id, out var monsters))
            {
                if (monsters!.Type == 0)
                    ecb.AddComponent(entity, new BuffAttractMonsterData { Radius = monsters.Radius, Speed = monsters.Speed });
                else if (monsters.Type == 1)
                    ecb.AddComponent(entity, new BuffAttractToSourceData { Radius = monsters.Radius, Speed = monsters.Speed });
                return true;
            }
            if (_loader.TryGetConfig<IBuffAttractItemDef>(id, out var items))
            {
                ecb.AddComponent(entity, new BuffAttractItemData { Type = items!.Type });
                return true;
            }
            if (_loader.TryGetConfig<IBuffDisPlayerPosDef>(id, out var distance))
            {
                if (distance!.Type == 1)
                    ecb.AddComponent(entity, new BuffImmunityDamageByDis { Groups = FixedLists.Ints128(distance.Param, "Param", distance.Id) });
                return true;
            }
            return false;
        }

        private bool TryDamageModifiers(int id)
        {
            if (_loader.TryGetConfig<IBuffBackWoundDef>(id, out var backWound))
            {
                ecb.AddComponent(entity, new BuffBackWound { Factor = backWound!.Factor });
                return true;
            }
            if (_loader.TryGetConfig<IBuffDamageWithInTagsDef>(id, out var withinTags))
            {
                ecb.AddComponent(entity, new BuffDamageWithInTags { TagData = new TagData(withinTags!.TagId) });
                return true;
            }
            if (_loader.TryGetConfig<IBuffChangePrefabDef>(id, out var changePrefab))
            {
                if (_loader.TryGetConfig<IModelDef>(changePrefab!.ModelId, out var model))
                {
                    ecb.AddComponent(entity, new BuffChangePrefab
                    {
                        Id = changePrefab.Id,
                        DisableShooterTag = new TagData(changePrefab.DisableShooterTag),
                        ChangeRadius = changePrefab.ChangeRadius,
                        ModelDefId = changePrefab.ModelId,
                        PrefabPath = string.IsNullOrEmpty(model!.SkeletonPath) ? 0 : ConfigUtils.GetResourcePathHashCode(model.SkeletonPath),
                    });
                }
                return true;
            }
            if (_loader.TryGetConfig<IBuffRemoveDef>(id, out var remove))
            {
                ecb.AddComponent(entity, new BuffRemove { BuffIds = FixedLists.Ints64(remove!.BuffIds, "BuffIds", remove.Id) });
                return true;
            }
            if (_loader.TryGetConfig<IBuffDamageFactorDef>(id, out var factors))
            {
                ecb.AddComponent(entity, new DamageFactorData { Param = ParseDamageFactors(factors!) });
                return true;
            }
            return false;
        }

        private static FixedList32Bytes<int> ParseDamageFactors(IBuffDamageFactorDef row)
        {
            var list = default(FixedList32Bytes<int>);
            if (string.IsNullOrEmpty(row.DamageFactor))
                return list;
            foreach (string group in row.DamageFactor.Split('$'))
            {
                foreach (string item in group.Split(','))
                {
                    if (!int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "tag不能超过int.Max. id：{0}", row.Id));
                    if (list.Length >= MaxDamageFactors)
                        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "damageFactorDef.Param过长，不能超过16对。id：{0}", row.Id));
                    list.Add(value);
                }
            }
            return list;
        }

        private bool TryShooterChanges(int id)
        {
            if (_loader.TryGetConfig<IBuffResetBulletShooterCdDef>(id, out var reset))
            {
                ecb.AddComponent(entity, new BuffResetShooter
                {
                    Shooters = FixedLists.Ints64(reset!.BulletShooterIds, "BulletShooterIds", reset.Id),
                    Radius = reset.Radius,
                    Interval = reset.Internal,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffAttrsConversionDef>(id, out var conversion))
            {
                ecb.AddComponent(entity, new BuffAttrsConversion { AttrId = conversion!.AttrId, ConversionAttrId = conversion.ConversionId, Ratio = conversion.Ratio });
                return true;
            }
            if (_loader.TryGetConfig<IBuffAddShooterEffectDef>(id, out var addEffect))
            {
                ecb.AddComponent(entity, new BuffAddShooterEffectData { ShooterId = addEffect!.ShooterId, EffectId = addEffect.EffectId });
                return true;
            }
            if (_loader.TryGetConfig<IBuffSpecialChangeStatDef>(id, out var special))
            {
                ecb.AddComponent(entity, new BuffSpecialChangeAttr
                {
                    Cd = special!.Delay,
                    MaxCd = special.Cd,
                    Type = special.Type,
                    ParamValue = FixedLists.Floats128(special.ParamValue, "ParamValue", special.Id),
                });
                return true;
            }
            return false;
        }

        private bool TryListenersAndStates(int id)
        {
            if (_loader.TryGetConfig<IBuffAttrListenerDef>(id, out var listener))
            {
                ecb.AddComponent(entity, default(BuffAttrChangedListener));
                owner.AddBuffer<BuffSpawn>(entity, ecb, manager).Add(new BuffSpawn
                {
                    SpawnId = FixedLists.Ints32(listener!.Spawn, "Spawn", listener.Id),
                    Trigger = TriggerRecord.CreateFromConfig(listener.SpawnCondition),
                    CdMax = listener.Cd,
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffAddGhostEffectDef>(id, out var ghost))
            {
                ecb.AddComponent(entity, ParseGhost(ghost!.Value));
                return true;
            }
            if (_loader.TryGetConfig<IBuffAddBuffStateDef>(id, out var states))
            {
                AddBuffStates(states!);
                return true;
            }
            return false;
        }

        // Colour, interval, duration and count separated by ","; a missing or unreadable item takes its default.
        private static BuffAddGhostEffectData ParseGhost(string? value)
        {
            string[] items = string.IsNullOrEmpty(value) ? [] : value.Split(',');
            var ghost = new BuffAddGhostEffectData { Color = DefaultGhostColor, Interval = 0.2f, Dur = 0.6f };
            if (items.Length > 0 && HtmlColor.TryParse(items[0], out var color))
                ghost.Color = color;
            if (items.Length > 1 && float.TryParse(items[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float interval))
                ghost.Interval = interval;
            if (items.Length > 2 && float.TryParse(items[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float duration))
                ghost.Dur = duration;
            if (items.Length > 3 && int.TryParse(items[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
                ghost.Count = count;
            return ghost;
        }

        // Value holds (buff id, value) pairs; a configured 0 turns the switches on.
        private void AddBuffStates(IBuffAddBuffStateDef states)
        {
            int[] values = states.Value;
            if (values.Length % 2 != 0)
                throw new InvalidOperationException($"Buff state row {states.Id} lists {values.Length} values; give (buff id, value) pairs.");
            var entries = default(FixedList64Bytes<AddBuffState>);
            for (int i = 0; i < values.Length; i += 2)
            {
                if (!entries.TryAdd(new AddBuffState { BuffId = values[i], Type = states.Type, Value = values[i + 1] }))
                {
                    Log.Error($"Value of row {states.Id} lists {values.Length / 2} buff states; the template keeps the first {FixedList64Bytes<AddBuffState>.Capacity}.");
                    break;
                }
            }
            if (states.EnableType == 0)
                ecb.AddComponent(entity, new BuffAddBuffState { AddStateData = entries, AutoRemove = states.AutoRemoveBuff == 0 });
            else if (states.EnableType == 1)
                ecb.AddComponent(entity, new BuffResetBuffState { CheckSource = states.CheckSource == 0, ResetStateData = entries, AutoRemove = states.AutoRemoveBuff == 0 });
        }

        private bool TryLastEffects(int id)
        {
            if (_loader.TryGetConfig<IBuffShooterExtendDef>(id, out var extend))
            {
                bool paired = extend!.AttackNum.Length == 2;
                ecb.AddComponent(entity, new BuffResetShooterClip
                {
                    AddCapacityNum = extend.AddCapacity,
                    AttackNeedStack = paired ? extend.AttackNum[0] : 0,
                    AddAttackNum = paired ? extend.AttackNum[1] : 0,
                    ShooterIds = FixedLists.Ints64(extend.ShooterId, "ShooterId", extend.Id),
                });
                return true;
            }
            if (_loader.TryGetConfig<IBuffWallHpRecoverDef>(id, out var wall))
            {
                ecb.AddComponent(entity, new BuffWallHpRecover { Value = wall!.Value });
                return true;
            }
            if (_loader.HasConfig<IBuffShowHpDef>(id))
            {
                ecb.AddComponent<BuffShowHpTag>(entity);
                return true;
            }
            return false;
        }

        // A hero buff of no ability that lasts 9999 s or more without a decrease condition changes no stats unless
        // its row says so; it still gets the empty buffer.
        private void StatChangePass()
        {
            if (!AnyHas<IBuffChangeStatDef>())
                return;
            var buffer = owner.AddBuffer<BuffChangeAttr>(entity, ecb, manager);
            bool changesStats = belongsToEnemy || hasAbility || !(row.Duration >= 9999f) || row.DecreaseCond.Length > 0 || row.AlwaysOnChangeStat != 0;
            if (!changesStats)
                return;
            foreach (int id in row.EffectId)
            {
                if (_loader.TryGetConfig<IBuffChangeStatDef>(id, out var stat))
                    buffer.Add(new BuffChangeAttr { AttrId = stat!.Attr, Delta = stat.Value, Absolute = stat.Type == 0f });
            }
        }

        private void DamagePass()
        {
            if (!AnyHas<IBuffDamageDef>())
                return;
            var buffer = owner.AddBuffer<BuffDamage>(entity, ecb, manager);
            foreach (int id in row.EffectId)
            {
                if (!_loader.TryGetConfig<IBuffDamageDef>(id, out var damage))
                    continue;
                int flags = 0;
                foreach (int flag in damage!.DamageFlag)
                    flags |= flag;
                buffer.Add(new BuffDamage
                {
                    type = damage.Type,
                    NotDrop = damage.NotDrop,
                    damage = damage.Damage,
                    scenarioDamage = damage.ScenarioDamage,
                    physicDamage = damage.PhysicDamage,
                    magicDamage = damage.MagicDamage,
                    summonDamage = damage.SummonDamage,
                    showType = (short)damage.SctType,
                    Tags = new TagData(damage.Tags),
                    DamageFlag = (DamageFlag)(ushort)flags,
                    DamageEffectByStack = damage.DamageEffectByStack,
                });
            }
        }

        private void SpawnPass()
        {
            if (!AnyHas<IBuffSpawnDef>())
                return;
            HasSpawn = true;
            var buffer = owner.AddBuffer<BuffSpawn>(entity, ecb, manager);
            foreach (int id in row.EffectId)
            {
                if (!_loader.TryGetConfig<IBuffSpawnDef>(id, out var spawn))
                    continue;
                buffer.Add(new BuffSpawn
                {
                    SpawnId = FixedLists.Ints32(spawn!.Spawn, "Spawn", spawn.Id),
                    Trigger = TriggerRecord.CreateFromConfig(spawn.SpawnCondition),
                    CdMax = spawn.Cd,
                    DropGroupId = spawn.DropId > 0 && _loader.TryGetConfig<IDropGroupDef>(spawn.DropId, out var group) ? group!.Id : 0,
                    AiSummonDefId = spawn.AiSummonId,
                    AppointPlayer = spawn.AppointPlayer,
                });
            }
        }

        private void CommandPass()
        {
            foreach (int id in row.EffectId)
            {
                if (_loader.TryGetConfig<IBuffExecuteActionDef>(id, out var execute))
                    ecb.AddComponent(entity, new BuffExecuteCommandGroup { Groups = FixedLists.Ints32(execute!.Groups, "Groups", execute.Id), Duration = execute.Duration });
            }
        }

        private bool AnyHas<T>() where T : class, IConfigDef
        {
            foreach (int id in row.EffectId)
            {
                if (_loader.HasConfig<T>(id))
                    return true;
            }
            return false;
        }
    }
}
