using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Entities;
using Mathematics;

namespace Combat.Damage;

// Applies the tick's damage entries to health in buffer order and empties the buffers. Structural consequences go
// to the end-of-settlement buffer, so the removal group of the same tick sees them; health, counters, shields and
// the statistics change at once.
[InGroup(typeof(DamageSettleSystemGroup)), After(typeof(DamageExpandSystem))]
public sealed partial class DamageSettleSystem : SystemBase
{
    private EntityQuery _settled = null!;
    // Per unit of the settled query, in its order: whether it holds entries.
    private bool[] _hit = [];
    private float _lastPlayerHp;

    public EntityArchetype DamageTextArchetype { get; private set; }

    // Bullets whose spawn list this run's command buffer adds.
    internal List<Entity> AddedSpawnLists { get; } = [];

    protected override void OnCreate()
    {
        DamageTextArchetype = Manager.CreateArchetype(
            ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<DamageText>());
        _settled = Query().Read<StatBasic>().ReadWrite<DamageData>().ReadWrite<HealthData>().None<DeadTag>()
            .ChangeFilter<DamageData>().Build();
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        TrackPlayer(context);
        int count = _settled.CalculateEntityCount();
        if (_hit.Length < count)
            _hit = new bool[Math.Max(count, _hit.Length * 2)];
        // The change filter passes the whole chunk when one unit in it was hit; the others have nothing to settle, and
        // finding the hit ones is order-independent.
        var find = new FindHit(_hit);
        _settled.RunParallelIndexed(ref find);
        var settle = new Settlement(this, context, SeedOf(Time.ElapsedSeconds));
        int first = 0;
        foreach (var chunk in _settled.Chunks)
        {
            var buffers = chunk.Buffers<DamageData>();
            var healths = chunk.ReadWrite<HealthData>();
            var basics = chunk.Read<StatBasic>();
            var entities = chunk.Entities;
            var hit = _hit.AsSpan(first, entities.Length);
            first += entities.Length;
            for (int i = 0; i < entities.Length; i++)
            {
                if (!hit[i])
                    continue;
                var entries = buffers[i];
                settle.Victim(entities[i], ref healths[i], basics[i], entries);
                entries.Clear();
            }
        }
    }

    private readonly struct FindHit(bool[] hit) : IJobChunkRange
    {
        public void Execute(in ArchetypeChunk chunk, int sortKey, int firstEntityIndex)
        {
            var buffers = chunk.Buffers<DamageData>(readOnly: true);
            for (int i = 0; i < buffers.Length; i++)
                hit[firstEntityIndex + i] = !buffers[i].IsEmpty;
        }
    }

    /// <summary>The generator of a tick at elapsed time t: seeded with t + a draw in [0, 100000) of index t, + 1.</summary>
    public static SeededRandom SeedOf(double elapsedSeconds)
    {
        uint t = (uint)elapsedSeconds;
        var index = SeededRandom.CreateFromIndex(t);
        uint seed = (uint)index.NextInt(0, 100000);
        return new SeededRandom(t + seed + 1u);
    }

    // The change of the player's health between two runs; a remembered 0 counts as no previous value.
    private void TrackPlayer(CombatContext context)
    {
        if (!Manager.TryGetComponent(context.playerEntity, out HealthData health))
            return;
        float last = _lastPlayerHp;
        _lastPlayerHp = health.hp;
        float d = (last != 0f ? last : health.hp) - health.hp;
        if (d > 0f)
            context.CombatPlayerDataTracker.PlayerDamageTaken += d;
        else if (d < 0f)
            context.CombatPlayerDataTracker.PlayerHealTaken += -d;
        context.CombatPlayerDataTracker.PlayerMaxHp = health.maxHp;
    }
}
