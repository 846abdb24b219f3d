/*
 * Applies what an item gives once it has flown to its target: experience, gold, healing, chests,
 * blasts, energy, rides, buffs, abilities and magnet pulls. OnUpdate calls RunKindSteps once in a
 * pass, and each step has Arrive fill the shared _arrived list, then reads the listed items and
 * changes the player, the battle context or the enemies. Arrive usually has asked for the items'
 * destruction by then, but that request waits in _commands, so their components can still be read.
 * A step must be done with _arrived before the next Arrive call, which clears it.
 * CreateKindQueries has to run before the first pass.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Shooting;
using Entities;
using Mathematics;

namespace Combat.Items;

// The kind steps: each walks the flying items of its kind that have reached their target and applies the kind.
public sealed partial class PickItemSystem
{
    public const int GoldGainId = 103000;
    public const int BlastEffectId = 8;
    public const int HorseEffectId = 14;
    public const int WallRepairEffectId = 1001;
    public const int ScatterEffectId = 1004;
    private const float KindEffectSeconds = 3f;

    /// <summary>
    /// These queries match items still on their way as well as those that are there; the distance
    /// test is left to Arrive. They stay null until OnCreate calls CreateKindQueries.
    /// </summary>
    private EntityQuery _ExpItem = null!;
    private EntityQuery _GoldItem = null!;
    private EntityQuery _MeatItem = null!;
    private EntityQuery _AbilityChest = null!;
    private EntityQuery _GoldChest = null!;
    private EntityQuery _Boom = null!;
    private EntityQuery _EnergyItem = null!;
    private EntityQuery _HorseItem = null!;
    private EntityQuery _WineBottleItem = null!;
    private EntityQuery _PropItem = null!;
    private EntityQuery _TowerDefenseHpRecover = null!;
    private EntityQuery _ChaosItem = null!;
    private EntityQuery _GeneralItem = null!;
    private EntityQuery _PUBGItem = null!;
    private EntityQuery _MagnetExpItem = null!;
    private EntityQuery _MagnetGoldItem = null!;

    private void CreateKindQueries()
    {
        _ExpItem = Flying<ExpItem>();
        _GoldItem = Flying<GoldItem>();
        _MeatItem = Flying<MeatItem>();
        _AbilityChest = Flying<AbilityChest>();
        _GoldChest = Flying<GoldChest>();
        _Boom = Flying<BoomItem>();
        _EnergyItem = Flying<EnergyItem>();
        _HorseItem = Flying<HorseItem>();
        _WineBottleItem = Flying<WineBottleItem>();
        _PropItem = Flying<PropItem>();
        _TowerDefenseHpRecover = Flying<TowerDefenseHpRecoverItem>();
        _ChaosItem = Flying<ChaosItem>();
        _GeneralItem = Flying<GeneralItem>();
        _PUBGItem = Flying<PUBGItem>();
        _MagnetExpItem = Flying<MagnetExpItem>();
        _MagnetGoldItem = Flying<MagnetGoldItem>();
    }

    /// <summary>
    /// PickingTag limits the match to items whose flight has started, and Target is required
    /// because Arrive measures the distance to it. The kind's component only filters here; the
    /// steps read its values through Manager.
    /// </summary>
    private EntityQuery Flying<TKind>() =>
        Query().Read<LocalTranslation>().Read<Target>().Read<PickingTag>().Read<TKind>().Build();

    // Steps of the kinds, in the pass's order. Several bombs or chaos items of one tick each take effect.
    private void RunKindSteps(CombatContext context)
    {
        // Without game data the tallies and chest lists are skipped through the null checks, while
        // stats, buffs, abilities and effects are still applied.
        var gameData = context.GameData;
        if (Arrive(_ExpItem))
        {
            // The reference writes straight into the player's component, while the gain rate comes
            // from the copy taken at the start of the pass. An item worth 10 at a rate of 0.5 adds
            // 15.
            ref var stat = ref GetComponentLookup<StatPlayer>().GetRefRW(_player);
            foreach (var item in _arrived)
                stat.Exp += Manager.GetComponent<ExpItem>(item).Value * (1f + _statPlayer.ExpGainIncRate);
        }
        // Arrive stands first on purpose of order: the coins are collected even if the player has
        // no GoldStore, and then nothing is credited. Swapping the operands would leave them
        // flying instead.
        if (Arrive(_GoldItem) && Manager.HasComponent<GoldStore>(_player))
        {
            float rate = Manager.GetComponent<StatPlayer>(_player).GoldGainIncRate;
            ref var store = ref GetComponentLookup<GoldStore>().GetRefRW(_player);
            foreach (var item in _arrived)
            {
                // The gain is cut to a whole number for each item, not for the sum: two items
                // worth 3 at a rate of 0.25 give 3.75 each, so 3 + 3 = 6 and not 7.
                float amount = (1f + rate) * Manager.GetComponent<GoldItem>(item).Value;
                // The negated comparison also turns away NaN, which a test for amount <= 0 would
                // let through to the cast.
                if (!(amount > 0f))
                    continue;
                int n = (int)amount;
                store.Value += n;
                gameData?.AddGets(GoldGainId, n, 0);
            }
        }
        if (Arrive(_MeatItem))
        {
            foreach (var _ in _arrived)
            {
                var stat = Manager.GetComponent<StatPlayer>(_player);
                // The heal is a flat value plus 30% of maximum health, both raised by the food
                // rate. With FoodIncVal 20, HpMax 1000 and FoodIncRate 0.1 it is 1.1 * (20 + 300)
                // = 352.
                float heal = (1f + stat.FoodIncRate) * (stat.FoodIncVal + 0.3f * Manager.GetComponent<StatBasic>(_player).HpMax);
                // Healing is queued as a damage entry with a negative amount, so health is not
                // touched here. A player without the buffer gets no heal, though the pick is still
                // tallied.
                if (Manager.HasBuffer<DamageData>(_player))
                    Manager.GetBuffer<DamageData>(_player).Add(new DamageData { MultAttrEnum = 0, Damage = -heal, showType = 4, type = 3 });
                gameData?.AddGets(5, 1, 0);
            }
        }
        if (Arrive(_AbilityChest))
        {
            foreach (var item in _arrived)
            {
                int id = Manager.GetComponent<AbilityChest>(item).Id;
                gameData?.AbilityChests.Add(id);
                gameData?.AddGets(id, 1, 0);
            }
        }
        if (Arrive(_GoldChest))
        {
            foreach (var item in _arrived)
                gameData?.GoldChests.Add(Manager.GetComponent<GoldChest>(item).Id);
        }
        if (Arrive(_Boom))
            Boom(context, gameData);
        if (Arrive(_EnergyItem))
        {
            foreach (var _ in _arrived)
            {
                var stat = Manager.GetComponent<StatPlayer>(_player);
                // With EnergyPickVal 12 and EnergyPickRate 0.25 the gain is 15; at 90 of 100
                // energy the player ends at 100, not 105.
                float gain = stat.EnergyPickVal * (1f + stat.EnergyPickRate);
                if (Manager.HasComponent<EnergyData>(_player))
                {
                    ref var energy = ref GetComponentLookup<EnergyData>().GetRefRW(_player);
                    float sum = energy.energy + gain;
                    // MathF.Min hands NaN on, and a stored NaN would spoil each later sum, so a
                    // NaN total becomes a full bar.
                    energy.energy = float.IsNaN(sum) ? energy.maxEnergy : MathF.Min(sum, energy.maxEnergy);
                }
                // The pick counts even when the player has no EnergyData to fill.
                context.PickEnergyTimes++;
                gameData?.AddGets(20, 1, 0);
            }
        }
        if (Arrive(_HorseItem))
            Horse(context, gameData);
        if (Arrive(_WineBottleItem))
        {
            foreach (var item in _arrived)
            {
                var wine = Manager.GetComponent<WineBottleItem>(item);
                gameData?.AddGets(22, 1, 0);
                SpawnUtils.AddBuff(Manager, wine.BuffId, _player, new Instigator { Value = _player }, 0f);
                context.AddAbility(wine.AbilityId, _player, false);
            }
        }
        if (Arrive(_PropItem))
        {
            foreach (var item in _arrived)
            {
                var prop = Manager.GetComponent<PropItem>(item);
                gameData?.AddGets(prop.Id, prop.Count, 0);
            }
        }
        if (Arrive(_TowerDefenseHpRecover) && Manager.HasComponent<CityWallHpData>(_player))
        {
            ref var wall = ref GetComponentLookup<CityWallHpData>().GetRefRW(_player);
            foreach (var item in _arrived)
            {
                // The item's value is a percentage of the wall's maximum, cut to a whole number
                // and capped there. Value 15 with maxHp 250 gives 37, so a wall at 230 stops at
                // 250.
                wall.hp = Math.Min(wall.maxHp, wall.hp + (int)(Manager.GetComponent<TowerDefenseHpRecoverItem>(item).Value / 100f * wall.maxHp));
                CombatEffectSystem.CreateEffect(World, WallRepairEffectId, KindEffectSeconds, new Vector2(0f, context.DefenseDamageArea + 3f), Entity.Null);
            }
        }
        // The enemy check comes before Arrive here, so with no enemy on the screen the item is not
        // collected and waits at the player until one appears.
        if (!_inScreenEnemyQuery.IsEmpty && Arrive(_ChaosItem))
            Chaos();
        if (Arrive(_GeneralItem))
        {
            foreach (var item in _arrived)
            {
                // An id of 0 or less means that part of the item is absent, so one item may grant
                // any mix of two abilities and a buff.
                var general = Manager.GetComponent<GeneralItem>(item);
                if (general.AbilityId1 > 0)
                    context.AddAbility(general.AbilityId1, _player, false);
                if (general.AbilityId2 > 0)
                    context.AddAbility(general.AbilityId2, _player, false);
                if (general.BuffId > 0)
                    SpawnUtils.AddBuff(Manager, general.BuffId, _player, new Instigator { Value = Entity.Null }, 0f);
            }
        }
        // Arriving does not collect these: the item stays in the world, and is found again each
        // tick, until the context's slot is free.
        if (Arrive(_PUBGItem, collect: false))
        {
            foreach (var item in _arrived)
            {
                // The slot holds one prop and 0 means empty. If two items arrive together, the
                // first fills the slot with its id and the second, seeing a value other than 0,
                // goes on waiting.
                if (context.PUBGUseProp != 0)
                    continue;
                context.PUBGUseProp = Manager.GetComponent<PUBGItem>(item).Id;
                Collect(item);
            }
        }
        // The first magnet pulls experience only, the second gold and experience. Pulled items get
        // PickingTag at once, so what the first call took is no longer in the second call's query.
        Magnet(_MagnetExpItem, 6, gameData, _allExpQuery);
        Magnet(_MagnetGoldItem, 7, gameData, _getGoldAndExpQuery);
        // AudoPickup runs later in the pass and appends to this list without clearing it. Anything
        // left here would be given flight components as if its delay had run out.
        _arrived.Clear();
    }

    // Gathers the items of the query that have reached their target, and collects them unless asked not to. The
    // pick sound is asked for when the item is collected, so an item hovering at the player asks for none.
    private bool Arrive(EntityQuery query, bool collect = true)
    {
        _arrived.Clear();
        if (query.IsEmpty)
            return false;
        var positions = GetComponentLookup<LocalTranslation>(true);
        foreach (var chunk in query.Chunks)
        {
            var at = chunk.Read<LocalTranslation>();
            var targets = chunk.Read<Target>();
            var entities = chunk.Entities;
            for (int i = 0; i < at.Length; i++)
            {
                // A target without a position is skipped, so its item stays uncollected. The bound
                // is exclusive and squared: an offset of (0.3, 0.4) gives 0.25 and arrives, (0.5,
                // 0.4) gives 0.41 and does not.
                if (positions.TryGetComponent(targets[i].Value, out var target)
                    && Vector2.DistanceSquared(at[i].Value, target.Value) < ReachRadiusSq)
                    _arrived.Add(entities[i]);
            }
        }
        if (collect)
        {
            foreach (var item in _arrived)
                Collect(item);
        }
        return _arrived.Count > 0;
    }

    /// <summary>
    /// Destruction is only recorded, which is why the sound can still be read from the item below
    /// and the calling step can read its kind afterwards.
    /// </summary>
    private void Collect(Entity item)
    {
        _commands.DestroyEntity(item);
        if (Manager.HasComponent<PickItemSound>(item))
            AudioSystem.QueueAudio(_commands, Manager.GetComponent<PickItemSound>(item).AudioId, false, Presentation.AudioQueue.PickExp, true, Entity.Null);
    }

    /// <summary>
    /// Each bomb with positive damage blasts on its own, so two in one tick leave two damage
    /// entries on a target, while the enemy bullets are cleared once after the loop.
    /// </summary>
    private void Boom(CombatContext context, CombatGameData? gameData)
    {
        bool blast = false;
        var transforms = GetComponentLookup<WorldTransform>(true);
        foreach (var item in _arrived)
        {
            // Tallied before the checks below, so a bomb that does no damage still counts as
            // picked.
            gameData?.AddGets(8, 1, 0);
            float damage = Manager.GetComponent<BoomItem>(item).Damage;
            var instigator = Manager.GetComponent<Target>(item).Value;
            if (!(damage > 0f) || !Manager.Exists(instigator))
                continue;
            // Set even when there is nobody to hit, since the bullets have to go in that case too.
            blast = true;
            if (!_blastTargets.IsEmpty)
                Blast(context, BulletUtils.CalcFinalDamage(damage, _statBasic, MultAttrEnum.Normal));
            var at = transforms.TryGetComponent(instigator, out var transform) ? transform.Position : Vector2.Zero;
            CombatEffectSystem.CreateEffect(World, BlastEffectId, KindEffectSeconds, at, Entity.Null);
        }
        // Every enemy bullet of the map goes, on screen or not.
        if (blast && !_enemyBullets.IsEmpty)
        {
            Manager.AddComponent(_enemyBullets, ComponentType.ReadWrite<DyingTag>());
            Manager.AddComponent(_enemyBullets, ComponentType.ReadWrite<Disabled>());
        }
    }

    // Every enemy and box on the screen, grown by 2 on each side, edges included, takes the blast.
    private void Blast(CombatContext context, float damage)
    {
        var screen = context.ScreenBounds;
        var min = screen.Min - new Vector2(2f);
        var max = screen.Max + new Vector2(2f);
        // The same entry is given to each target in the area; damage is queued in their buffers
        // and not taken from health here.
        var entry = new DamageData { MultAttrEnum = 0, Damage = damage, showType = 1, type = 7, instigator = _player, Flags = DamageFlag.NoSummon };
        foreach (var chunk in _blastTargets.Chunks)
        {
            var transforms = chunk.Read<WorldTransform>();
            var entities = chunk.Entities;
            for (int i = 0; i < transforms.Length; i++)
            {
                var p = transforms[i].Position;
                // With a screen reaching from -10 to 10 in x, a target at 12 is hit and one at
                // 12.1 is not. The query requires DamageData, so the buffer can be fetched without
                // a check.
                if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)
                    Manager.GetBuffer<DamageData>(entities[i]).Add(entry);
            }
        }
    }

    /// <summary>
    /// A player without HorseData still gets the buff and the ability; only the ride's state and
    /// duration are skipped. The state is written back at once, so a second horse in the same tick
    /// finds the player riding and takes the renewal path.
    /// </summary>
    private void Horse(CombatContext context, CombatGameData? gameData)
    {
        foreach (var item in _arrived)
        {
            var horse = Manager.GetComponent<HorseItem>(item);
            gameData?.AddGets(21, 1, 0);
            if (Manager.HasComponent<HorseData>(_player))
            {
                var ride = Manager.GetComponent<HorseData>(_player);
                if (ride.HorseState == -1)
                    CombatEffectSystem.CreateEffect(World, HorseEffectId, KindEffectSeconds, Manager.GetComponent<LocalTranslation>(_player).Value, Entity.Null);
                // Riding already: the ride's ability goes with its bullets and is granted anew below.
                if (ride.HorseState == 1)
                {
                    context.RemoveAbility(horse.AbilityId, _player, true);
                    DestroyShooters(horse.AbilityId);
                }
                ride.HorseState = 1;
                // The duration is replaced, not added: 3 seconds left plus a horse of 10 gives 10.
                ride.Dur = horse.Dur;
                Manager.SetComponent(_player, ride);
            }
            SpawnUtils.AddBuff(Manager, horse.BuffId, _player, new Instigator { Value = _player }, 0f);
            context.AddAbility(horse.AbilityId, _player, false);
        }
    }

    // The removal of an ability lands at the end of the frame; its shooters go at once so the grant is not refused.
    private void DestroyShooters(int abilityId)
    {
        // Matches are gathered first and destroyed after the walk, because destroying an entity
        // changes the chunks being read. They go into _doomed because Horse is still looping over
        // _arrived, and changing that list would make its loop throw.
        foreach (var chunk in _shooters.Chunks)
        {
            var ids = chunk.Read<IdData>();
            var sources = chunk.Read<SourceEntity>();
            var entities = chunk.Entities;
            for (int i = 0; i < ids.Length; i++)
            {
                if (ids[i].ID == abilityId && sources[i].Value == _player)
                    _doomed.Add(entities[i]);
            }
        }
        foreach (var shooter in _doomed)
            Manager.DestroyEntity(shooter);
        _doomed.Clear();
    }

    private void Chaos()
    {
        // Whole seconds, so the chaos items of one tick share a seed. Adding 1 keeps it above 0 at
        // the start: 12.7 elapsed seconds give 13.
        uint seed = (uint)(Time.ElapsedSeconds + 1);
        foreach (var item in _arrived)
        {
            float radius = Manager.GetComponent<ChaosItem>(item).Scope;
            var centre = Manager.GetComponent<LocalTranslation>(item).Value;
            // A radius of zero, below zero or NaN scatters nobody, though the item is already
            // collected. Without the check a negative radius would turn positive when squared.
            if (radius > 0f)
                Scatter(centre, radius * radius, seed);
        }
    }

    private void Scatter(Vector2 centre, float radiusSq, uint seed)
    {
        // The index counts enemies outside the radius too, so it depends only on the place in the
        // query. An enemy inside two overlapping circles in one tick therefore draws the same
        // heading both times.
        int index = 0;
        foreach (var chunk in _inScreenEnemyQuery.Runs)
        {
            var positions = chunk.Read<LocalTranslation>();
            var entities = chunk.Entities;
            // Asked once for the whole run of entities; those that already carry the tag need no
            // second request.
            bool chases = !chunk.Has<DontChasePlayer>();
            for (int i = 0; i < positions.Length; i++, index++)
            {
                if (Vector2.DistanceSquared(positions[i].Value, centre) > radiusSq)
                    continue;
                if (chases)
                    _commands.AddComponent<DontChasePlayer>(entities[i]);
                // Each enemy gets a generator of its own, otherwise all would leave in the same
                // direction. With seed 13 the enemy at index 4 uses 17.
                var g = SeededRandom.CreateFromIndex(seed + (uint)index);
                float theta = g.NextFloat() * 360f;
                float rad = theta * (MathF.PI / 180f);
                // Sine goes to x and cosine to y because 0 degrees is +y and angles grow
                // clockwise, as in Launch: 90 gives (1, 0). The speed is 1 in any direction.
                // Changes go through _commands since the chunks are still being walked.
                _commands.AddComponent(entities[i], new Movement { rotation = theta, velocity = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) });
                CombatEffectSystem.CreateEffect(_commands, ScatterEffectId, 0f, positions[i].Value, entities[i]);
            }
        }
    }

    /// <summary>
    /// Each magnet is tallied, but the pull is made once however many arrive together, as one pull
    /// already takes the whole query. It must run before OnUpdate's SetTarget step, which gives the
    /// pulled items their target.
    /// </summary>
    private void Magnet(EntityQuery magnets, int gainId, CombatGameData? gameData, EntityQuery lying)
    {
        _shouldUpdateBuffer = false;
        if (!Arrive(magnets))
            return;
        _shouldUpdateBuffer = true;
        foreach (var _ in _arrived)
            gameData?.AddGets(gainId, 1, 0);
        if (_shouldUpdateBuffer)
            PullAll(lying);
    }
}
