/*
 * Drives two kinds of summons per update, in two passes that share one scratch list. The first
 * pass hands summons with a FollowEntity to Follow, which measures distances, looks for enemies
 * through the spatial grid and records pause-tag changes in a command buffer, so those changes
 * show only after playback. The second pass needs a CombatContext: it takes one OrbitFrame
 * snapshot of player, boss and map, then Orbit places each summon around a centre kept in its
 * RotateToTarget and moves that centre for the next update. CatchUpSpeed and AttackPosition are
 * the pure calculations behind the centre's move.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Spatial;
using Entities;

namespace Combat.Enemies;

// Following summons pause their script and run or idle by their distance to the unit they follow and the enemies
// near them; orbiting summons circle a centre that trails the player, or the first boss while one lives. A centre
// speed setting of 1.5 or less has no finite speed far from the player, and the centre then goes straight to its
// target.
[InGroup(typeof(CombatMovementSystemGroup)), After(typeof(EnemyMoveSystem)), After(typeof(FollowSystem)),
 After(typeof(Damage.KnockBackSystem)), Before(typeof(PushSystem))]
public sealed class SummonActionSystem : SystemBase
{
    /// <summary>
    /// Size of the stack buffer for one grid query, and so the limit on how many hits are examined
    /// when looking for an enemy.
    /// </summary>
    public const int MaxHits = 8;
    /// <summary>
    /// PerformAbility and Goto are compared with CommandExecutor.Cmd; while either is current, an
    /// orbiting summon keeps the facing and SkillDir it had before.
    /// </summary>
    public const int PerformAbility = 4;
    public const int Goto = 5;

    private EntityQuery _followers = null!;
    private EntityQuery _orbiters = null!;
    private SpatialQueryUpdateSystem? _grid;
    private readonly List<Entity> _scratch = new();

    protected override void OnCreate()
    {
        // Excluding RotateToTarget keeps this query disjoint from the orbiters, which require it,
        // so no summon is handled by both passes.
        _followers = Query().ReadWrite<Movement>().Read<FollowEntity>().Read<WorldTransform>().Read<SummonedBy>()
            .None<RotateToPlayer>().None<RotateToTarget>().None<SnakeFollowEntityTag>().Build();
        _orbiters = Query().Read<CompanionGameObjectView>().Read<CommandExecutor>().ReadWrite<RotateToTarget>().ReadWrite<Movement>().Build();
    }

    protected override void OnUpdate()
    {
        var em = Manager;
        var context = CombatContext.Instance;
        if (!_followers.IsEmptyIgnoreFilter)
        {
            // While no grid is found the lookup repeats on later updates, and Follow treats a null
            // grid as no enemy near.
            _grid ??= World.GetExistingSystem<SpatialQueryUpdateSystem>();
            var commands = CommandBufferOf<BeginDamageSettleEntityCommandBufferSystem>();
            _followers.ToEntityList(_scratch);
            foreach (var summon in _scratch)
                Follow(em, commands, summon, _grid);
        }
        if (context != null && !_orbiters.IsEmptyIgnoreFilter)
        {
            // Built once before the loop, so orbiters in one update share the same player, boss
            // and map values.
            var frame = OrbitFrame.Of(em, context, Time.DeltaSeconds);
            _orbiters.ToEntityList(_scratch);
            foreach (var summon in _scratch)
                Orbit(em, summon, frame);
        }
    }

    /// <summary>Pauses or resumes one following summon's script and picks its animation.</summary>
    public static void Follow(EntityManager em, CommandBuffer commands, Entity summon, SpatialQueryUpdateSystem? grid)
    {
        // Tag changes go through the buffer while the animation is written directly, so the new
        // animation is visible before the pause or resume takes effect.
        var follow = em.GetComponent<FollowEntity>(summon);
        // Without a readable target position the summon keeps its present pause state and
        // animation.
        if (!em.TryGetComponent(follow.Target, out WorldTransform target))
            return;
        var position = em.GetComponent<WorldTransform>(summon).Position;
        float d2 = Vector2.DistanceSquared(target.Position, position);
        // Distances are compared squared to avoid a root. With OuterDistance 5 and InnerDistance
        // 2, a summon 3 away has d2 = 9: not far (25) and not inside the inner ring (4), so only
        // near-zero velocity counts as rest.
        bool far = d2 > follow.OuterDistance * follow.OuterDistance;
        bool enemyNear = grid != null && EnemyInBox(em, grid, position, follow.AttackRange);
        bool hasExecutor = em.HasComponent<CommandExecutor>(summon);
        // Read before any command of this call is recorded, so a summon paused now for the first
        // time cannot idle or resume below until a later update.
        bool paused = em.HasComponent<CommandExecutePauseTag>(summon);
        bool hasAnimation = em.HasComponent<PlayAnimation>(summon);
        // Being far wins over a nearby enemy: the summon pauses its script and runs back first. A
        // FreeMove summon gets the animation change but not the pause tag.
        if ((!enemyNear || far) && hasExecutor)
        {
            if (!follow.FreeMove)
                commands.AddComponent<CommandExecutePauseTag>(summon);
            if (hasAnimation)
            {
                ref var animation = ref em.GetComponentRef<PlayAnimation>(summon);
                // When not far, the current animation name stays and only looping is forced; the
                // switch to idle waits for the rest check below.
                if (far)
                    animation.Name = AnimationSystem.RunFixed;
                animation.Loop = 1;
            }
        }
        if (follow.FreeMove)
            return;
        var velocity = em.GetComponent<Movement>(summon).velocity;
        // Inside the inner distance the summon rests whatever its velocity; between the two
        // distances it must also have nearly stopped, which keeps the run animation while it is
        // still closing in.
        bool atRest = d2 < follow.InnerDistance * follow.InnerDistance
            || (!far && MathF.Abs(velocity.X) <= 0.01f && MathF.Abs(velocity.Y) <= 0.01f);
        if (!atRest || !paused)
            return;
        if (hasAnimation)
            em.SetComponent(summon, new PlayAnimation { Name = AnimationSystem.IdleFixed, Loop = 1 });
        // Without an enemy near, the summon stays paused in its idle animation; only an enemy in
        // the box gives the script back.
        if (enemyNear)
            commands.RemoveComponent<CommandExecutePauseTag>(summon);
    }

    private static bool EnemyInBox(EntityManager em, SpatialQueryUpdateSystem grid, Vector2 position, float range)
    {
        Span<int> hits = stackalloc int[MaxHits];
        int count = grid.Tree.QueryRangeAABB(position, 0f, new Vector2(range, range), hits);
        var entities = grid.TreeEntities;
        for (int i = 0; i < count; i++)
        {
            // The tree returns hits of other kinds too, so the entity behind each index is checked
            // for EnemyTag; indices outside TreeEntities are skipped instead of read.
            int index = hits[i];
            if (index >= 0 && index < entities.Length && em.HasComponent<EnemyTag>(entities[index]))
                return true;
        }
        return false;
    }

    /// <summary>What one orbit pass reads of the battle.</summary>
    public readonly struct OrbitFrame
    {
        public float Dt { get; init; }
        public Vector2 Player { get; init; }
        public float PlayerSpeed { get; init; }
        public bool HasPlayerSpeed { get; init; }
        public bool BossAlive { get; init; }
        public Vector2 BossCentre { get; init; }
        public float K { get; init; }
        public Vector2 Min { get; init; }
        public Vector2 Max { get; init; }

        public static OrbitFrame Of(EntityManager em, CombatContext context, float dt)
        {
            // Starting from the widest float range makes the intersection yield the map area's own
            // bounds.
            var min = new Vector2(-float.MaxValue, -float.MaxValue);
            var max = new Vector2(float.MaxValue, float.MaxValue);
            context.MapArea.IntersectMinMax(ref min, ref max);
            // A missing StatBasic or a negative MvSpd clears HasPlayerSpeed, and Orbit then uses
            // the summon's own FollowSpeed as base speed.
            bool hasSpeed = em.TryGetComponent(context.playerEntity, out StatBasic basic) && basic.MvSpd >= 0f;
            bool boss = context.bossEntityList.Count > 0;
            // Stands in when the first boss has no LocalTranslation, so the boss orbit then
            // centres on the player.
            var bossCentre = context.playerPos;
            if (boss && em.TryGetComponent(context.bossEntityList[0], out LocalTranslation at))
                bossCentre = at.Value;
            return new OrbitFrame
            {
                Dt = dt,
                Player = context.playerPos,
                PlayerSpeed = basic.MvSpd,
                HasPlayerSpeed = hasSpeed,
                BossAlive = boss,
                BossCentre = bossCentre,
                K = context.CameraSizeDelta / 10f + 1f,
                Min = min,
                Max = max,
            };
        }
    }

    /// <summary>One orbit step of one summon: its place on the ellipse, its facing and the move of the centre.</summary>
    public static void Orbit(EntityManager em, Entity summon, in OrbitFrame frame)
    {
        ref var orbit = ref em.GetComponentRef<RotateToTarget>(summon);
        float w = orbit.RotateRadiusWide, h = orbit.RotateRadiusHeight, k = frame.K;
        float speed = frame.HasPlayerSpeed ? frame.PlayerSpeed : orbit.FollowSpeed;
        // The angle is in radians, as Cos and Sin take it, and falls over time for a positive
        // AngularVelocity.
        orbit.Angled -= orbit.AngularVelocity * frame.Dt;
        float c = MathF.Cos(orbit.Angled), s = MathF.Sin(orbit.Angled);
        Vector2 position, centreTarget;
        float centreSpeed, dir;
        var centre = new Vector2(orbit.CurX, orbit.CurZ);
        if (frame.BossAlive)
        {
            centreTarget = frame.BossCentre;
            // Around a boss the ellipse has fixed radii 2 and 0.8 plus the summon's offsets; the
            // configured radii and the camera factor K do not apply.
            position = new Vector2(orbit.CurX + orbit.OffsetX + 2f * c, orbit.CurZ + orbit.OffsetZ + 0.8f * s);
            centreSpeed = speed * 2.5f;
            dir = 1f;
        }
        else
        {
            // With K = 1, radii 3 and 1 and angle 0, the summon stands 3 to the right of the
            // centre and dir is 0, so it faces right; on the upper half dir is positive and it
            // faces left.
            position = new Vector2(orbit.CurX + k * w * c, orbit.CurZ + k * h * s);
            centreTarget = new Vector2(frame.Player.X, frame.Player.Y + h);
            float r = Vector2.Distance(centre, frame.Player);
            // The distance is measured to the player, not to the target h above. Within 1.5 the
            // centre only drifts at a tenth of the speed.
            centreSpeed = r < 1.5f ? speed * 0.1f : CatchUpSpeed(speed, r, orbit.FollowSpeed, k);
            dir = k * h * s;
        }
        int cmd = em.GetComponent<CommandExecutor>(summon).Cmd;
        if (cmd is not (PerformAbility or Goto))
        {
            // SkillDir is refreshed only outside the two attack commands, so AttackPosition keeps
            // to one side during an attack even though the angle keeps turning.
            orbit.SkillDir = dir;
            Face(em.GetComponentObject<CompanionGameObjectView>(summon), dir > 0f);
        }
        else if (!frame.BossAlive)
        {
            centreTarget = AttackPosition(frame, orbit.SkillDir, w, h);
            centreSpeed = 3f;
        }
        // The place uses the centre from before this step's move. It is written directly, which is
        // why the velocity is zeroed below.
        em.SetComponent(summon, new LocalTranslation { Value = position });
        ref var movement = ref em.GetComponentRef<Movement>(summon);
        movement.rotation = -90f;
        movement.velocity = Vector2.Zero;
        // Infinity times a zero Dt would be NaN and spoil the stored centre, so an infinite speed
        // becomes the largest finite step.
        float step = float.IsPositiveInfinity(centreSpeed) ? float.MaxValue : centreSpeed * frame.Dt;
        var moved = MathUtils.MoveTowards(centre, centreTarget, step);
        orbit.CurX = moved.X;
        orbit.CurZ = moved.Y;
        orbit.CurDir = dir;
    }

    // No finite speed exists for a setting of 1.5 or less; the centre then reaches its target at once.
    public static float CatchUpSpeed(float speed, float r, float followSpeed, float k)
    {
        // The negated comparison below also catches a NaN divisor, which a plain "<= 0" test would
        // let through.
        float divisor = k * (followSpeed - 1.5f);
        if (!(divisor > 0f))
            return float.PositiveInfinity;
        // Distance stops adding speed once r reaches followSpeed. For speed 2, r 10, followSpeed
        // 3.5 and k 1: 2 * 3.5 * 1.8 / 2 = 6.3.
        float v = speed * MathF.Min(r, followSpeed) * 1.8f / divisor;
        return float.IsNaN(v) ? 0f : v;
    }

    /// <summary>
    /// Picks the centre's target during an attack: 2w to the player's left for a positive skillDir,
    /// otherwise 2w to the right, then limited by the map. With w 2, h 1, the player at (0, 0) and
    /// a map from -10 to 10 on both axes, the results are (-4, 1) and (4, 1).
    /// </summary>
    public static Vector2 AttackPosition(in OrbitFrame frame, float skillDir, float w, float h)
    {
        float px = frame.Player.X, py = frame.Player.Y;
        var min = frame.Min;
        var max = frame.Max;
        float m = skillDir > 0f ? -1f : 1f;
        float x0 = px + 2f * w * m;
        // The outer Max lets the lower limit win when the map is too small for both.
        float y = MathF.Max(min.Y + 2f * h, MathF.Min(max.Y - 0.5f * h, py + h));
        float x;
        if (skillDir > 0f)
        {
            x = MathF.Max(min.X - 3f * w, MathF.Min(max.X - 3f * w, x0));
        }
        else
        {
            // The right limit depends on the player's half of the map: with w 2 and edges at -10
            // and 10, a player at 9.5 asks for 13.5 and gets 12, while one in the left half is
            // limited to 8.
            float u = px > (min.X + max.X) / 2f ? max.X + w : max.X - w;
            x = MathF.Max(min.X - 3f * w, MathF.Min(u, x0));
        }
        return new Vector2(x, y);
    }

    private static void Face(CompanionGameObjectView view, bool left)
    {
        var root = view.Value;
        if (root == null)
            return;
        // An index loop: the children come as a read-only list, whose enumerator would be boxed every update.
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var scale = child.LocalScale;
            // Taking the absolute value first makes repeated calls harmless: the sign is set, not
            // flipped, and the size of the scale is kept.
            float x = MathF.Abs(scale.X);
            child.LocalScale = scale with { X = left ? -x : x };
        }
    }
}
