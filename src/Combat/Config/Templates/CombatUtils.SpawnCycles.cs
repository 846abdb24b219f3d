using System.Globalization;
using System.Text;
using Combat.Config.Rows;
using Combat.Core;
using Framework.Logging;

namespace Combat.Config;

/// <summary>The templates that the cycle walk visits.</summary>
public enum SpawnNode
{
    Ability,
    Bullet,
    Buff,
    Wave,
}

public static partial class CombatUtils
{
    // One follow-up spawn of a template: what it makes, and the link and key under which it may be refused. A link
    // that is how the template fights at all (an ability firing its bullets, a wave arming its monsters) is never
    // refused; a cycle always holds another link that may be.
    private readonly record struct SpawnEdge(SpawnNode ToKind, int To, SpawnLink Link, int Key, bool Refusable, string Label);

    private sealed class CycleFrame(SpawnNode kind, int id, List<SpawnEdge> edges)
    {
        public readonly SpawnNode Kind = kind;
        public readonly int Id = id;
        public readonly List<SpawnEdge> Edges = edges;
        public int Next;
    }

    /// <summary>
    /// Walks every template that <paramref name="id"/> of kind <paramref name="kind"/> makes in turn (bullets spawned
    /// at the end or on a hit or by an effect, abilities carried or made by a shooter, bullets fired, buffs given, waves
    /// summoned and the abilities and buffs of their monsters) and refuses, for the life of the combat context, one follow-up spawn of each
    /// cycle: a template that makes itself again, directly or through others, would multiply without end. Each refusal
    /// is logged once as one line that names the chain. A chain that ends, however long, is left as it is. Templates
    /// walked before are not walked again.
    /// </summary>
    public static void FindSpawnCycles(SpawnNode kind, int id)
    {
        var context = CombatContext.Instance;
        if (context == null || id == 0 || context.CycleWalked.Contains(((int)kind, id)))
            return;
        var walked = context.CycleWalked;
        var path = new List<CycleFrame> { new(kind, id, SpawnEdges(context.resLoader, kind, id)) };
        var onPath = new Dictionary<(SpawnNode, int), int> { [(kind, id)] = 0 };
        var incoming = new List<SpawnEdge> { default };
        while (path.Count > 0)
        {
            var top = path[^1];
            if (top.Next == top.Edges.Count)
            {
                onPath.Remove((top.Kind, top.Id));
                walked.Add(((int)top.Kind, top.Id));
                path.RemoveAt(path.Count - 1);
                incoming.RemoveAt(incoming.Count - 1);
                continue;
            }
            var edge = top.Edges[top.Next++];
            if (edge.To == 0 || context.IsSpawnRefused(edge.Link, top.Id, edge.Key))
                continue;
            if (onPath.TryGetValue((edge.ToKind, edge.To), out int start))
            {
                RefuseCycle(context, path, incoming, start, edge);
                continue;
            }
            if (walked.Contains(((int)edge.ToKind, edge.To)))
                continue;
            onPath[(edge.ToKind, edge.To)] = path.Count;
            path.Add(new CycleFrame(edge.ToKind, edge.To, SpawnEdges(context.resLoader, edge.ToKind, edge.To)));
            incoming.Add(edge);
        }
    }

    // The cycle runs from path[start] along the incoming links of the frames after it, then closes with the link
    // found. The refused link is the last refusable one, so the templates nearest the walk's start keep theirs.
    private static void RefuseCycle(CombatContext context, List<CycleFrame> path, List<SpawnEdge> incoming, int start, SpawnEdge closing)
    {
        // A link of the cycle refused since the walk passed it has broken the cycle already.
        int cut = -1;
        for (int i = path.Count - 1; i > start; i--)
        {
            var link = incoming[i];
            if (context.IsSpawnRefused(link.Link, path[i - 1].Id, link.Key))
                return;
            if (cut < 0 && link.Refusable)
                cut = i;
        }
        if (closing.Refusable)
            cut = -1;
        else if (cut < 0)
            return;
        var from = cut < 0 ? path[^1] : path[cut - 1];
        var refused = cut < 0 ? closing : incoming[cut];
        context.RefuseSpawn(refused.Link, from.Id, refused.Key);

        var chain = new StringBuilder();
        chain.Append(Name(path[start].Kind, path[start].Id));
        for (int i = start + 1; i < path.Count; i++)
            chain.Append(" -").Append(incoming[i].Label).Append("-> ").Append(Name(path[i].Kind, path[i].Id));
        chain.Append(" -").Append(closing.Label).Append("-> ").Append(Name(closing.ToKind, closing.To));
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "Spawn cycle {0}: it would multiply without end, so {1} no longer {2} {3}.",
            chain, Name(from.Kind, from.Id), refused.Label, Name(refused.ToKind, refused.To)));
    }

    private static string Name(SpawnNode kind, int id) => kind switch
    {
        SpawnNode.Ability => "ability " + id.ToString(CultureInfo.InvariantCulture),
        SpawnNode.Bullet => "bullet " + id.ToString(CultureInfo.InvariantCulture),
        SpawnNode.Buff => "buff " + id.ToString(CultureInfo.InvariantCulture),
        _ => "wave row " + id.ToString(CultureInfo.InvariantCulture),
    };

    private static List<SpawnEdge> SpawnEdges(IResourceLoader loader, SpawnNode kind, int id)
    {
        var edges = new List<SpawnEdge>();
        switch (kind)
        {
            case SpawnNode.Ability:
                AbilityEdges(loader, id, edges);
                break;
            case SpawnNode.Bullet:
                BulletEdges(loader, id, edges);
                break;
            case SpawnNode.Buff:
                BuffEdges(loader, id, edges);
                break;
            default:
                WaveEdges(loader, id, edges);
                break;
        }
        return edges;
    }

    // An ability gives its holder its buffs; only one with a shooter fires or spawns anything.
    private static void AbilityEdges(IResourceLoader loader, int id, List<SpawnEdge> edges)
    {
        if (!TryGetAbilityDef(id, out var row))
            return;
        foreach (int buff in row.BuffId)
            edges.Add(new SpawnEdge(SpawnNode.Buff, buff, SpawnLink.BuffSummon, 0, false, "applies"));
        if (row.ShooterId == 0 || !loader.TryGetConfig<IBulletShooterDef>(row.ShooterId, out var shooter))
            return;
        edges.Add(new SpawnEdge(SpawnNode.Bullet, row.BulletId, SpawnLink.ShooterEffect, 0, false, "fires"));
        var added = new List<int>();
        loader.FillShooterEffects(row.GroupId, shooter.Id, added);
        foreach (int effect in Concat(shooter.Effects, added))
        {
            if (loader.TryGetConfig<IChangeBulletDef>(effect, out var change))
            {
                foreach (int bullet in change.Bullets)
                    edges.Add(new SpawnEdge(SpawnNode.Bullet, bullet, SpawnLink.ShooterEffect, 0, false, "fires"));
            }
            else if (loader.TryGetConfig<ISplitShootDef>(effect, out var split))
            {
                foreach (int bullet in split.BulletId)
                    edges.Add(new SpawnEdge(SpawnNode.Bullet, bullet, SpawnLink.ShooterEffect, 0, false, "fires"));
            }
            else if (loader.TryGetConfig<IShooterCreateDestroyAbilityDef>(effect, out var create))
            {
                if (create.Type == 1)
                    edges.Add(new SpawnEdge(SpawnNode.Ability, create.Value, SpawnLink.ShooterEffect, effect, true, EffectLabel("gives by shooter effect", effect)));
            }
            else if (loader.TryGetConfig<IShooterSpawnDef>(effect, out var spawn))
            {
                foreach (int spawned in spawn.Spawn)
                {
                    if (SpawnedKind(loader, spawned) is { } spawnedKind)
                        edges.Add(new SpawnEdge(spawnedKind, spawned, SpawnLink.ShooterEffect, effect, true, EffectLabel("spawns by shooter effect", effect)));
                }
            }
        }
    }

    private static void BulletEdges(IResourceLoader loader, int id, List<SpawnEdge> edges)
    {
        if (!loader.TryGetConfig<IBulletDef>(id, out var row))
            return;
        edges.Add(new SpawnEdge(SpawnNode.Ability, row.AbilityCarry, SpawnLink.CarriedAbility, row.AbilityCarry, true, "carries"));
        edges.Add(new SpawnEdge(SpawnNode.Bullet, row.BulletWhenDestroy, SpawnLink.EndBullet, row.BulletWhenDestroy, true, "spawns at its end"));
        edges.Add(new SpawnEdge(SpawnNode.Bullet, row.HitAddBullet, SpawnLink.HitBullet, row.HitAddBullet, true, "spawns on hit"));
        // The tables are asked in the order the effect builder asks them; an id that a table before them answers
        // spawns nothing.
        foreach (int effect in row.Effects)
        {
            if (loader.TryGetConfig<ISpawnBulletDef>(effect, out var spawn))
            {
                if (spawn.Count > 0)
                    edges.Add(new SpawnEdge(SpawnNode.Bullet, spawn.BulletId, SpawnLink.BulletEffect, effect, true, EffectLabel("spawns by effect", effect)));
            }
            else if (loader.HasConfig<IBulletAttrChangeDef>(effect) || loader.HasConfig<IBulletAddBuffDef>(effect)
                || loader.HasConfig<IBulletConnectBulletDef>(effect))
            {
                continue;
            }
            else if (loader.TryGetConfig<IBulletSummonDef>(effect, out var summon))
            {
                if (LimitsOwnWave(summon))
                    continue;
                edges.Add(new SpawnEdge(SpawnNode.Wave, summon.WaveId, SpawnLink.BulletEffect, effect, true, EffectLabel("summons by effect", effect)));
            }
            else if (loader.TryGetConfig<IBulletAddAbilityCarryDef>(effect, out var carry))
            {
                edges.Add(new SpawnEdge(SpawnNode.Ability, carry.AbilityId, SpawnLink.BulletEffect, effect, true, EffectLabel("carries by effect", effect)));
            }
        }
    }

    // A buff's spawn rows that call a summoner make monsters.
    private static void BuffEdges(IResourceLoader loader, int id, List<SpawnEdge> edges)
    {
        if (!loader.TryGetConfig<IBuffDef>(id, out var row))
            return;
        foreach (int effect in row.EffectId)
        {
            if (loader.TryGetConfig<IBuffSpawnDef>(effect, out var spawn) && spawn.AiSummonId > 0
                && loader.TryGetConfig<IAiSummonDef>(spawn.AiSummonId, out var summon))
                edges.Add(new SpawnEdge(SpawnNode.Wave, summon.WaveId, SpawnLink.BuffSummon, effect, true, EffectLabel("summons by spawn row", effect)));
        }
    }

    private static void WaveEdges(IResourceLoader loader, int id, List<SpawnEdge> edges)
    {
        if (!loader.TryGetConfig<IMonsterConfigDef>(id, out var row) || row.Monster <= 0)
            return;
        foreach (int buff in row.Buff)
            edges.Add(new SpawnEdge(SpawnNode.Buff, buff, SpawnLink.BuffSummon, 0, false, "gives its monsters"));
        var abilities = new List<int>();
        loader.GetMonsterAbilities(row.Monster, abilities);
        foreach (int ability in abilities)
            edges.Add(new SpawnEdge(SpawnNode.Ability, ability, SpawnLink.WaveSummon, 0, false, "arms its monsters with"));
        foreach (int ai in row.MonsterAi)
        {
            if (loader.HasConfig<IAiMoveTowardDef>(ai))
                continue;
            if (loader.TryGetConfig<IAiSpawnBulletWhenDeadDef>(ai, out var death))
            {
                if (SpawnedKind(loader, death.BulletId) is { } deathKind)
                    edges.Add(new SpawnEdge(deathKind, death.BulletId, SpawnLink.WaveDeathBullet, ai, true, EffectLabel("spawns at death by AI row", ai)));
            }
            else if (loader.TryGetConfig<IAiSummonDef>(ai, out var summon))
            {
                edges.Add(new SpawnEdge(SpawnNode.Wave, summon.WaveId, SpawnLink.WaveSummon, ai, true, EffectLabel("summons by AI row", ai)));
            }
        }
    }

    // A summon bullet calls nobody once the live summons of the waves it scores reach its limit; scoring its own wave,
    // it cannot multiply that wave without end.
    private static bool LimitsOwnWave(IBulletSummonDef summon)
    {
        if (summon.SummonConditionValue <= 0)
            return false;
        int[] pairs = summon.SummonCondition;
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            if (pairs[i] == summon.WaveId)
                return pairs[i + 1] > 0;
        }
        return false;
    }

    // A spawned id is an ability when either ability table has it, else a bullet when the bullet table has it; a
    // buff makes no entities of its own kind.
    private static SpawnNode? SpawnedKind(IResourceLoader loader, int id)
    {
        if (TryGetAbilityDef(id, out _))
            return SpawnNode.Ability;
        return loader.HasConfig<IBulletDef>(id) ? SpawnNode.Bullet : null;
    }

    private static string EffectLabel(string what, int id) => what + " " + id.ToString(CultureInfo.InvariantCulture);
}
