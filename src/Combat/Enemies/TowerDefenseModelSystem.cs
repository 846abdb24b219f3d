/*
 * Runs the wall's rules in a fixed order each update: crossing bullets are summed and marked, the
 * sum is taken off the walls, monsters are held or released, forced rotations are applied and
 * invulnerability timers count down. One scratch list serves these passes in turn, so each must
 * finish with it before the next fills it. Bullets and walls need a CombatContext, which also
 * receives the loss and the damage total. Tag changes on monsters and walls are deferred through a
 * command buffer, while the counted tag on bullets is added at once.
 */
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Items.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Enemies;

// The tower-defense wall: the line y = DefenseDamageArea. Enemy bullets that cross it hurt the wall, each by its own
// damage and its source's attack, and show that damage where they cross; monsters within their range of the line
// stop and may shoot, unless one of their buffs keeps their shooters disabled; the loss comes when the wall's health
// falls below 0. Forced rotations and the wall's timed invulnerability are kept here too.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(MoveAreaLimitSystem)), After(typeof(Items.DropItemMovementSystem)),
 Before(typeof(MovementSystem))]
public sealed class TowerDefenseModelSystem : SystemBase
{
    /// <summary>
    /// Written into DamageText.type for the numbers shown where bullets cross the wall.
    /// </summary>
    public const short WallDamageTextType = 3;

    private EntityQuery _bullets = null!;
    private EntityQuery _walls = null!;
    private EntityQuery _enemies = null!;
    private EntityQuery _locked = null!;
    private EntityQuery _invincible = null!;
    /// <summary>
    /// Entity snapshot that the passes loop over, which lets CountCrossingBullets create entities
    /// and add tags without changing what it iterates.
    /// </summary>
    private readonly List<Entity> _scratch = new();

    public EntityArchetype DamageTextArchetype { get; private set; }

    protected override void OnCreate()
    {
        // The counted tag excludes a bullet that has already been summed, so it hurts the wall
        // once even if it lives on past the line.
        _bullets = Query().Read<LocalTranslation>().Read<SourceEntity>().Read<TowerDefenseBulletTag>().ReadWrite<BulletData>()
            .None<DyingTag>().None<TowerBulletDamageCountedTag>().Build();
        // An invulnerable wall is missing from this query, so it takes nothing; bullets crossing
        // meanwhile are still counted and spent.
        _walls = Query().ReadWrite<CityWallHpData>().None<DyingTag>().None<TowerDefenseInvincible>().Build();
        _enemies = Query().Read<TowerDefenseEnemyData>().Read<LocalTranslation>().ReadWrite<Movement>().Read<Movable>().None<DyingTag>().Build();
        _locked = Query().Read<ForceLocalRotation>().None<DyingTag>().Build();
        _invincible = Query().ReadWrite<TowerDefenseInvincible>().None<DyingTag>().Build();
        // Contains both components that CountCrossingBullets sets, so a new damage number needs no
        // further structural change.
        DamageTextArchetype = Manager.CreateArchetype(ComponentType.ReadWrite<LocalTranslation>(), ComponentType.ReadWrite<DamageText>());
    }

    protected override void OnUpdate()
    {
        var em = Manager;
        var context = CombatContext.Instance;
        var commands = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
        // Without a context the line falls back to y = 0, and the monster pass still runs against
        // it.
        float area = context?.DefenseDamageArea ?? 0f;
        if (context != null && !_bullets.IsEmptyIgnoreFilter)
        {
            // Summing first means the walls' reduction and truncation apply once to the tick's
            // total instead of per bullet.
            float damage = CountCrossingBullets(em, area);
            if (damage > 0f)
            {
                // If there are several walls, each takes the full total; it is not split among
                // them.
                _walls.ToEntityList(_scratch);
                foreach (var wall in _scratch)
                {
                    if (HurtWall(ref em.GetComponentRef<CityWallHpData>(wall), damage, out int taken))
                        context.GameResult = (int)GameResultSystem.GameStatus.PlayerLose;
                    // Adds what was really taken, after reduction and truncation, not the raw
                    // damage.
                    context.CityDamageValue += taken;
                }
            }
        }
        if (!_enemies.IsEmptyIgnoreFilter)
        {
            _enemies.ToEntityList(_scratch);
            foreach (var enemy in _scratch)
                HoldAtWall(em, commands, enemy, area);
        }
        if (!_locked.IsEmptyIgnoreFilter)
        {
            _locked.ToEntityList(_scratch);
            foreach (var unit in _scratch)
                LockRotation(em, unit);
        }
        if (!_invincible.IsEmptyIgnoreFilter)
        {
            float dt = Time.DeltaSeconds;
            _invincible.ToEntityList(_scratch);
            foreach (var wall in _scratch)
            {
                ref var invincible = ref em.GetComponentRef<TowerDefenseInvincible>(wall);
                invincible.Time -= dt;
                // A timer at exactly 0 still protects for one more update. Since the walls were
                // hurt earlier in this method, a timer ending now matters only from a later
                // update.
                if (invincible.Time < 0f)
                    commands.RemoveComponent<TowerDefenseInvincible>(wall);
            }
        }
    }

    private float CountCrossingBullets(EntityManager em, float area)
    {
        float total = 0f;
        _bullets.ToEntityList(_scratch);
        foreach (var bullet in _scratch)
        {
            var at = em.GetComponent<LocalTranslation>(bullet).Value;
            // Bullets come from below: a y equal to the line already counts as crossing.
            if (at.Y < area)
                continue;
            ref var data = ref em.GetComponentRef<BulletData>(bullet);
            // Arguments are evaluated left to right, so TryGetComponent fills source before it is
            // passed on; a missing source leaves it at default, with hasSource false.
            float damage = BulletWallDamage(data, em.TryGetComponent(em.GetComponent<SourceEntity>(bullet).Value, out StatBasic source), source);
            // Using up the lifetime is done before CreateEntity and AddComponent, because such
            // structural changes may move component storage and leave the reference stale.
            data.lifetime = data.maxLifetime;
            var number = em.CreateEntity(DamageTextArchetype);
            em.SetComponent(number, new LocalTranslation { Value = at });
            em.SetComponent(number, new DamageText { damage = damage, type = WallDamageTextType });
            em.AddComponent<TowerBulletDamageCountedTag>(bullet);
            total += damage;
        }
        return total;
    }

    /// <summary>One crossing bullet's wall damage: its own, raised by its extend rate, plus its source's attack channels.</summary>
    public static float BulletWallDamage(in BulletData bullet, bool hasSource, in StatBasic source)
    {
        // The extend rate raises only the bullet's own damage: damage 10 at rate 0.5 becomes 15,
        // and source channels of 4, 3, 2 and 1 bring it to 25.
        float damage = bullet.damage;
        if (bullet.extendDamageRate != 0f)
            damage *= 1f + bullet.extendDamageRate;
        if (hasSource)
            damage += source.Atk.Normal + source.Atk.Physic + source.Atk.Magic + source.Atk.Summon;
        return damage;
    }

    /// <summary>Takes the reduced, truncated damage off the wall; true when its health is now below 0.</summary>
    public static bool HurtWall(ref CityWallHpData wall, float damage, out int taken)
    {
        // The cast cuts toward zero: damage 12.9 at a reduction of 0.2 gives 10.32, so 10 is
        // taken. A wall with 10 health then stands at 0, which is not yet a loss.
        taken = (int)(damage * (1f - wall.DmgDecRate));
        wall.hp -= taken;
        return wall.hp < 0;
    }

    /// <summary>Whether a monster at height <paramref name="y"/> with attack range <paramref name="range"/> reaches the wall.</summary>
    public static bool InRange(float y, float area, int range) => y >= area || MathF.Abs(area - y) <= range;

    /// <summary>
    /// Stops a monster in range and lets it shoot; out of range it only makes sure that a disabling
    /// buff has its tag on the monster. A tag already present out of range is left alone, whatever
    /// put it there.
    /// </summary>
    public static void HoldAtWall(EntityManager em, CommandBuffer commands, Entity enemy, float area)
    {
        bool buffDisabled = BuffsDisableShooters(em, enemy);
        bool has = em.HasComponent<DisableAllBulletShooter>(enemy);
        var range = em.GetComponent<TowerDefenseEnemyData>(enemy).Value;
        // With the line at 10 and a range of 3, a monster at y = 7 is held and one at 6.9 walks
        // on; anything at or past the line is held whatever its range.
        if (InRange(em.GetComponent<LocalTranslation>(enemy).Value.Y, area, range))
        {
            // The tag is lifted only when no buff asks for it, so reaching the wall does not
            // cancel a buff's effect.
            if (has && !buffDisabled)
                commands.RemoveComponent<DisableAllBulletShooter>(enemy);
            // Zeroed before MovementSystem runs, so the monster does not move by its old velocity
            // this update.
            em.GetComponentRef<Movement>(enemy).velocity = default;
        }
        else if (buffDisabled && !has)
        {
            commands.AddComponent<DisableAllBulletShooter>(enemy);
        }
    }

    // The disabling components are listed on the unit's buffs, not on the unit.
    private static bool BuffsDisableShooters(EntityManager em, Entity unit)
    {
        // A unit without a buff list cannot be disabled by buffs; below, a buff without a list of
        // disabled components is likewise passed over.
        if (!em.TryGetBuffer(unit, out DynamicBuffer<BuffChild> buffs, readOnly: true))
            return false;
        // Buffs store the disabled components as types, so the comparison is by type id and not by
        // looking for the component itself.
        int type = ComponentType.ReadWrite<DisableAllBulletShooter>().TypeId;
        foreach (var buff in buffs)
        {
            if (!em.TryGetBuffer(buff.Value, out DynamicBuffer<BuffDisableComponent> disabled, readOnly: true))
                continue;
            foreach (var entry in disabled)
            {
                if (entry.Type.TypeId == type)
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Writes the forced angle to whichever of the three rotation holders the unit has, so they
    /// agree within the same update; a holder it lacks is not added.
    /// </summary>
    public static void LockRotation(EntityManager em, Entity unit)
    {
        float angle = em.GetComponent<ForceLocalRotation>(unit).Value;
        if (em.HasComponent<LocalRotation>(unit))
            em.SetComponent(unit, new LocalRotation { Value = angle });
        if (em.HasComponent<WorldTransform>(unit))
            em.GetComponentRef<WorldTransform>(unit).Rotation = angle;
        if (em.HasComponent<Movement>(unit))
            em.GetComponentRef<Movement>(unit).rotation = angle;
    }
}
