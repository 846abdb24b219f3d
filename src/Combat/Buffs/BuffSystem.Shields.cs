using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Damage.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    private readonly List<Entity> _damageBuffList = new();
    private readonly Dictionary<Entity, AttrShield> _newShields = new();
    private readonly Dictionary<Entity, int> _newInvincibles = new();

    private void ChangeDamages()
    {
        var em = Manager;
        _damageBuffs.ToEntityList(_damageBuffList);
        _allBuffs.ToEntityList(_snapshot);
        foreach (var chunk in _attrChanges.Chunks)
        {
            var entities = chunk.Entities;
            var changes = chunk.Read<BuffAttrChangeData>();
            var sources = chunk.Read<SourceEntity>();
            var added = chunk.Buffers<BuffAttrChangeAddedData>();
            for (int i = 0; i < entities.Length; i++)
            {
                var change = changes[i];
                if (change.Type == BuffAttrChangeType.DamageFactor)
                    ScaleDamageRows(em, change, sources[i].Value, added[i], _damageBuffList);
                else if (change.Type == BuffAttrChangeType.DurtionTime)
                    ScaleCooldowns(em, change, sources[i].Value, added[i], _snapshot);
            }
        }
    }

    /// <summary>
    /// Multiplies the five amounts of every damage row sharing a tag with the change, once for each damage buff of the
    /// owner; a buff whose rows do not match is marked all the same.
    /// </summary>
    public static void ScaleDamageRows(EntityManager em, in BuffAttrChangeData change, Entity owner, DynamicBuffer<BuffAttrChangeAddedData> added, List<Entity> damageBuffs)
    {
        foreach (var e in damageBuffs)
        {
            if (!em.TryGetComponent(e, out SourceEntity source) || source.Value != owner || IsChanged(added, e, BuffAttrChangeType.DamageFactor)
                || !em.TryGetBuffer(e, out DynamicBuffer<BuffDamage> rows))
                continue;
            for (int r = 0; r < rows.Length; r++)
            {
                ref var row = ref rows[r];
                float f = change.Tags.Contains(row.Tags) ? 1f + change.Param : 1f;
                row.damage *= f;
                row.scenarioDamage *= f;
                row.physicDamage *= f;
                row.magicDamage *= f;
                row.summonDamage *= f;
            }
            added.Add(new BuffAttrChangeAddedData { AddedEntity = e, Type = BuffAttrChangeType.DamageFactor });
        }
    }

    /// <summary>Multiplies the cooldown countdown of every buff of the owner that shares a tag with the change, once each.</summary>
    public static void ScaleCooldowns(EntityManager em, in BuffAttrChangeData change, Entity owner, DynamicBuffer<BuffAttrChangeAddedData> added, List<Entity> buffs)
    {
        foreach (var e in buffs)
        {
            if (!em.TryGetComponent(e, out SourceEntity source) || source.Value != owner || IsChanged(added, e, BuffAttrChangeType.DurtionTime))
                continue;
            if (em.HasComponent<BuffData>(e))
            {
                ref var data = ref em.GetComponentRef<BuffData>(e);
                if (change.Tags.Contains(data.Tags))
                    data.Cd *= 1f + change.Param;
            }
            added.Add(new BuffAttrChangeAddedData { AddedEntity = e, Type = BuffAttrChangeType.DurtionTime });
        }
    }

    private static bool IsChanged(DynamicBuffer<BuffAttrChangeAddedData> added, Entity e, byte type)
    {
        foreach (var a in added)
        {
            if (a.AddedEntity == e && a.Type == type)
                return true;
        }
        return false;
    }

    private static bool StacksChanged(in BuffData data) => data.State != 1 && data.StackCount != data.LastStackCount;

    /// <summary>Whether another buff of the owner carries <typeparamref name="T"/>; with <paramref name="live"/>, one with stacks left.</summary>
    public static bool OtherLiveBuffHas<T>(EntityManager em, Entity owner, Entity self, bool live = true)
    {
        if (!em.TryGetBuffer(owner, out DynamicBuffer<BuffChild> children, readOnly: true))
            return false;
        foreach (var child in children)
        {
            if (child.Value != self && em.HasComponent<T>(child.Value)
                && (!live || em.TryGetComponent(child.Value, out BuffData data) && data.StackCount != 0))
                return true;
        }
        return false;
    }

    // The marker holds no count, so an ending shield buff leaves it while another shield buff of the owner lives.
    private void GiveShields(CommandBuffer commands)
    {
        var em = Manager;
        foreach (var chunk in _shields.Chunks)
        {
            var entities = chunk.Entities;
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < entities.Length; i++)
            {
                if (!StacksChanged(datas[i]))
                    continue;
                var owner = sources[i].Value;
                if (datas[i].StackCount != 0)
                    commands.AddComponent<Shield>(owner);
                else if (!OtherLiveBuffHas<BuffShield>(em, owner, entities[i]))
                    commands.RemoveComponent<Shield>(owner);
            }
        }
    }

    private void RemoveUsedAttrShields(CommandBuffer commands)
    {
        foreach (var chunk in _attrShieldHolders.Chunks)
        {
            var entities = chunk.Entities;
            var shields = chunk.Read<AttrShield>();
            for (int i = 0; i < entities.Length; i++)
            {
                if (shields[i].RemainShield == 0f)
                    PlayerCreator.RemoveBuff(commands, shields[i].BuffId, entities[i]);
            }
        }
    }

    private void GiveAttrShields(CommandBuffer commands)
    {
        var em = Manager;
        _newShields.Clear();
        foreach (var chunk in _attrShieldBuffs.Chunks)
        {
            var entities = chunk.Entities;
            var shields = chunk.Read<BuffAttrShield>();
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < entities.Length; i++)
                GiveAttrShield(em, commands, entities[i], datas[i], shields[i], sources[i].Value, _newShields);
        }
    }

    /// <summary>
    /// Adds one portion attribute × Param to the owner's shared shield at every change of the stacks to a count other
    /// than 0; at 0 the shield goes unless another shield buff of the owner lives. Two buffs that both make the record
    /// in one update add up.
    /// </summary>
    public static void GiveAttrShield(EntityManager em, CommandBuffer commands, Entity buff, in BuffData data, in BuffAttrShield shield,
        Entity owner, Dictionary<Entity, AttrShield> made)
    {
        if (data.State == 1 || data.StackCount == data.LastStackCount)
            return;
        if (data.StackCount == 0)
        {
            if (!OtherLiveBuffHas<BuffAttrShield>(em, owner, buff))
                commands.RemoveComponent<AttrShield>(owner);
            return;
        }
        if (!em.TryGetComponent(owner, out StatBasic basic))
            return;
        var none = default(StatAdv);
        float portion = StatUtils.GetAttrVal(shield.AttrId, ref basic, ref none) * shield.Param;
        if (em.HasComponent<AttrShield>(owner))
        {
            em.GetComponentRef<AttrShield>(owner).RemainShield += portion;
            return;
        }
        // A record made earlier in this update keeps its maker's id and takes this portion too.
        var record = made.TryGetValue(owner, out var earlier) ? earlier : new AttrShield { BuffId = data.Id };
        record.RemainShield += portion;
        made[owner] = record;
        commands.AddComponent(owner, record);
    }

    private void GiveInvincibility(CommandBuffer commands)
    {
        var em = Manager;
        _newInvincibles.Clear();
        foreach (var chunk in _invincibles.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < datas.Length; i++)
                GiveInvincibility(em, commands, datas[i], sources[i].Value, _newInvincibles);
        }
    }

    /// <summary>Adds the change of stacks to the owner's invincibility count; two buffs that make the count in one update add up.</summary>
    public static void GiveInvincibility(EntityManager em, CommandBuffer commands, in BuffData data, Entity owner, Dictionary<Entity, int> made)
    {
        if (!StacksChanged(data))
            return;
        int delta = data.StackCount - data.LastStackCount;
        if (em.HasComponent<Invincible>(owner))
        {
            em.GetComponentRef<Invincible>(owner).StackCount += delta;
            return;
        }
        int total = made.TryGetValue(owner, out int earlier) ? earlier + delta : delta;
        made[owner] = total;
        commands.AddComponent(owner, new Invincible { StackCount = total });
    }
}
