using Combat.Config.Rows;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Entities;
using Framework.Logging;
using Mathematics;

namespace Combat.Enemies;

public sealed partial class EnemySpawnSystem
{
    public const int HurtKillBulletType = 1;
    private const int MaxZonePhases = 6;
    private const int MaxHurtKillBullets = 31;

    // A row that cannot be taken whole is reported once, not at every spawn of its monsters.
    private readonly HashSet<(string Table, int Id)> _reportedAiRows = new();

    /// <summary>The tables a monster-AI id is looked up in, in the order that decides when several have the id.</summary>
    public enum AiTable
    {
        None,
        RotateKnife,
        MoveToward,
        SpawnBulletWhenDead,
        Summon,
        ClanPubg,
        HurtKillItem,
    }

    /// <summary>The first table that has <paramref name="ai"/>; only that one gives the monster a behaviour.</summary>
    public static AiTable FirstAiTable(IResourceLoader loader, int ai)
    {
        if (loader.TryGetConfig<IAiRotateKnifeDef>(ai, out _))
            return AiTable.RotateKnife;
        if (loader.TryGetConfig<IAiMoveTowardDef>(ai, out _))
            return AiTable.MoveToward;
        if (loader.TryGetConfig<IAiSpawnBulletWhenDeadDef>(ai, out _))
            return AiTable.SpawnBulletWhenDead;
        if (loader.TryGetConfig<IAiSummonDef>(ai, out _))
            return AiTable.Summon;
        if (loader.TryGetConfig<IAiClanPubgDef>(ai, out _))
            return AiTable.ClanPubg;
        if (loader.TryGetConfig<IAiHurtKillItemDef>(ai, out _))
            return AiTable.HurtKillItem;
        return AiTable.None;
    }

    // The behaviours the row's monster-AI ids give the monster, each id by the first table that has it. The cycle walk
    // refuses the death bullets and summons that would make the row's monsters multiply without end.
    private void ConfigSpawnedMonster(EntityManager manager, CommandBuffer ecb, Entity monster, IMonsterConfigDef row, ref SeededRandom setUpRandom)
    {
        var context = CombatContext.Instance!;
        var loader = context.resLoader;
        foreach (int ai in row.MonsterAi)
        {
            switch (FirstAiTable(loader, ai))
            {
                case AiTable.RotateKnife:
                    loader.TryGetConfig<IAiRotateKnifeDef>(ai, out var mind);
                    AddKnifeMind(ecb, monster, mind!, ref setUpRandom);
                    break;
                case AiTable.MoveToward:
                    ecb.AddComponent<DontChasePlayer>(monster);
                    break;
                case AiTable.SpawnBulletWhenDead:
                    loader.TryGetConfig<IAiSpawnBulletWhenDeadDef>(ai, out var bullet);
                    if (!context.IsSpawnRefused(SpawnLink.WaveDeathBullet, row.Id, ai))
                        ecb.AddComponent(monster, new SpawnBulletWhenDying { Bullet = bullet!.BulletId });
                    break;
                case AiTable.Summon:
                    loader.TryGetConfig<IAiSummonDef>(ai, out var summon);
                    if (!context.IsSpawnRefused(SpawnLink.WaveSummon, row.Id, ai))
                        ecb.AddComponent(monster, PeriodicSummon(summon!, manager.GetComponent<Buffs.Components.StatBasic>(monster)));
                    break;
                case AiTable.ClanPubg:
                    loader.TryGetConfig<IAiClanPubgDef>(ai, out var zone);
                    ecb.AddComponent(monster, AreaDamage(zone!));
                    break;
                case AiTable.HurtKillItem:
                    loader.TryGetConfig<IAiHurtKillItemDef>(ai, out var hurt);
                    if (hurt!.Type == HurtKillBulletType)
                        ecb.AddComponent(monster, HurtKillBullets(hurt));
                    break;
            }
        }
    }

    /// <summary>One phase per entry of the row's start times, at most six; a list shorter than the start times reads 0.</summary>
    public AreaDamageInstigator AreaDamage(IAiClanPubgDef row)
    {
        int count = row.StartTime.Length;
        if (count > MaxZonePhases && _reportedAiRows.Add((nameof(IAiClanPubgDef), row.Id)))
            Log.Error($"IAiClanPubgDef {row.Id} lists {count} phases in StartTime; the zone keeps the first {MaxZonePhases}.");
        var zone = default(AreaDamageInstigator);
        for (int i = 0; i < count && i < MaxZonePhases; i++)
        {
            zone.DamageDatas.Add(new AreaDamageData
            {
                StartTime = row.StartTime[i],
                Dur = At(row.DurTime, i),
                Radius = At(row.Radius, i),
                DamageAtkRatio = At(row.Damage, i),
                DamageHpRatio = At(row.RatioDamage, i),
            });
        }
        return zone;
    }

    /// <summary>The bullet ids of a type-1 row, at most 31.</summary>
    public EnemyHurtKillBullet HurtKillBullets(IAiHurtKillItemDef row)
    {
        var values = row.Values;
        if (values.Length > MaxHurtKillBullets && _reportedAiRows.Add((nameof(IAiHurtKillItemDef), row.Id)))
            Log.Error($"IAiHurtKillItemDef {row.Id} lists {values.Length} bullet ids in Values; the monster keeps the first {MaxHurtKillBullets}.");
        var hurt = default(EnemyHurtKillBullet);
        for (int i = 0; i < values.Length && i < MaxHurtKillBullets; i++)
            hurt.DisableBulletIds.Add(values[i]);
        return hurt;
    }

    // The monster row's pair [pulls, seconds]: after that many sector pulls the monster rests from them that long.
    private static void AddAttractResist(IResourceLoader loader, CommandBuffer ecb, Entity monster, int monsterId)
    {
        if (!loader.TryGetConfig<IMonsterDef>(monsterId, out var monsterRow) || monsterRow.AttractResist is not { Length: >= 2 } resist)
            return;
        ecb.AddComponent(monster, new MaskAttractData { Cd = 0f, MaxCd = resist[1], NowTime = 0, MaxTime = (int)resist[0] });
    }

    private static float At(float[] values, int index) => index < values.Length ? values[index] : 0f;
}
