using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Core.Components;
using Combat.Damage.Components;
using Entities;

namespace Combat.Buffs;

public sealed partial class BuffSystem
{
    // Every update in which the buff loses stacks or ends counts as one use of its id.
    private void GiveLifeSavers(CommandBuffer commands)
    {
        var em = Manager;
        foreach (var chunk in _lifeSavers.Chunks)
        {
            var entities = chunk.Entities;
            var sources = chunk.Read<SourceEntity>();
            var datas = chunk.ReadWrite<BuffData>();
            for (int i = 0; i < entities.Length; i++)
            {
                var data = datas[i];
                if (data.State == 1)
                    continue;
                var owner = sources[i].Value;
                if (em.HasComponent<LifeSaverCounter>(owner))
                    em.GetComponentRef<LifeSaverCounter>(owner).Count += data.StackCount - data.LastStackCount;
                if (data.State == 2)
                    commands.AddComponent(owner, new PlayerUsedReviveWithBuffId { buffId = data.Id });
            }
        }
    }

    private void GiveRevives(CommandBuffer commands)
    {
        var em = Manager;
        bool challenge = ChallengeDataCollectSystem.IsCollectionEnabled() && ChallengeDataCollectSystem.IsHavePlayerUsedRevive();
        foreach (var chunk in _revives.Chunks)
        {
            var entities = chunk.Entities;
            var datas = chunk.Read<BuffData>();
            var revives = chunk.Read<BuffCanRevive>();
            var instigators = chunk.Read<Instigator>();
            for (int i = 0; i < entities.Length; i++)
                GiveRevive(em, commands, entities[i], datas[i], revives[i], instigators[i].Value, challenge);
        }
    }

    /// <summary>
    /// Starts the revival of the buff's instigator when it is dying, and keeps its revive marker while any revive buff
    /// of it has stacks. The use is marked on the buff, to be counted one update later.
    /// </summary>
    public static void GiveRevive(EntityManager em, CommandBuffer commands, Entity buff, in BuffData data, in BuffCanRevive revive, Entity unit, bool challenge)
    {
        if (data.StackCount == 0)
        {
            if (!OtherLiveBuffHas<BuffCanRevive>(em, unit, buff, live: false))
                commands.RemoveComponent<CanRevive>(unit);
            return;
        }
        if (em.HasComponent<DyingTag>(unit) && !em.HasComponent<Reviving>(unit))
        {
            commands.AddComponent(unit, new Reviving { Cd = revive.Delay, Vfx = revive.Vfx, InvincibleTime = revive.InvincibleTime, HpRatio = revive.HpRatio });
            if (challenge)
                commands.AddComponent(buff, new PlayerUsedRevive { buffId = 0 });
            commands.AddComponent(buff, new PlayerUsedReviveWithBuffId { buffId = data.Id });
        }
        if (data.State == 0 && data.LastStackCount == 0)
            commands.AddComponent<CanRevive>(unit);
    }

    private void CountUsedRevives(CommandBuffer commands, CombatContext context)
    {
        foreach (var chunk in _usedRevives.Chunks)
        {
            var entities = chunk.Entities;
            var uses = chunk.Read<PlayerUsedReviveWithBuffId>();
            for (int i = 0; i < entities.Length; i++)
            {
                context.GameData?.AddReviveBuff(uses[i].buffId);
                commands.RemoveComponent<PlayerUsedReviveWithBuffId>(entities[i]);
            }
        }
    }

    // The instigator keeps the last list: two such buffs share one record, so none of them may take it away.
    private void GiveDamageImmunity(CommandBuffer commands)
    {
        foreach (var chunk in _immunities.Chunks)
        {
            var immunities = chunk.Read<BuffImmunityDamageByDis>();
            var instigators = chunk.Read<Instigator>();
            for (int i = 0; i < immunities.Length; i++)
                commands.AddComponent(instigators[i].Value, new ImmunityDamage { AbilityGroup = immunities[i].Groups });
        }
    }
}
