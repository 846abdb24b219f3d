using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Shooting;

/// <summary>What every shooter of one firing pass shares: the tick's step, the player, the enemies on screen, the seed.</summary>
public readonly ref struct FiringFrame
{
    public readonly float DeltaTime;
    public readonly Vector2 PlayerPos;
    public readonly Entity Player;

    // Parallel, in query order.
    public readonly ReadOnlySpan<Entity> Enemies;
    public readonly ReadOnlySpan<Vector2> EnemyPositions;

    // Below 100000; the same for every shooter of the pass.
    public readonly uint Seed;
    public readonly Dictionary<int, Entity> PrefabStore;
    public readonly float DefaultRange;
    public readonly FiringReports Reports;

    public FiringFrame(float deltaTime, Vector2 playerPos, Entity player, ReadOnlySpan<Entity> enemies, ReadOnlySpan<Vector2> enemyPositions,
        uint seed, Dictionary<int, Entity> prefabStore, float defaultRange, FiringReports reports)
    {
        DeltaTime = deltaTime;
        PlayerPos = playerPos;
        Player = player;
        Enemies = enemies;
        EnemyPositions = enemyPositions;
        Seed = seed;
        PrefabStore = prefabStore;
        DefaultRange = defaultRange;
        Reports = reports;
    }
}

/// <summary>The aim of one volley while it is prepared.</summary>
public struct ShotAim
{
    // Where the shooter aims and selects from.
    public Vector2 SourcePos;
    public Vector2 AimPos;
    public Vector2 SpawnPos;

    // Degrees, 0 along +y, clockwise.
    public float Heading;
    public Entity Target;
    public bool Found;
    public bool NeedTarget;

    // The volley's own bullet goes without the destination its template carries.
    public bool FliesStraight;
}

/// <summary>The keys already reported by a firing pass, so a fault of the data is logged once and the battle goes on.</summary>
public sealed class FiringReports
{
    public readonly HashSet<int> BulletIndexShooters = new();
    public readonly HashSet<int> MissingBullets = new();
}

public sealed partial class BulletShootSystem
{
    // What the first part of a shooter's turn leaves for the second.
    internal const byte StartsLoopSound = 1;
    internal const byte FiresVolley = 2;

    /// <summary>One shooter's turn of the firing pass; its record is written back however far the turn got.</summary>
    public static void Fire(EntityManager em, Entity shooter, in FiringFrame frame)
    {
        var data = em.GetComponent<BulletShooterData>(shooter);
        em.TryGetComponent(shooter, out StatSource statSource);
        byte turn = Prepare(em, shooter, em.GetComponent<SourceEntity>(shooter).Value, statSource.Value, ref data,
            em.HasComponent<AudioEffect>(shooter), frame.DeltaTime);
        em.SetComponent(shooter, data);
        Finish(em, shooter, turn, frame);
    }

    /// <summary>
    /// The first part of a shooter's turn: the owner's gates, the reload and the cadence. It reads other entities and
    /// writes only the shooter's own record, so the shooters of a pass may take it in any order and on any thread.
    /// </summary>
    internal static byte Prepare(EntityManager em, Entity shooter, Entity owner, Entity statOwner, ref BulletShooterData data, bool hasLoopSound,
        float dt)
    {
        if (!em.Exists(owner) || em.HasComponent<DisableAllBulletShooter>(owner))
            return 0;
        if (EntityManagerUtils.TryGetComponent(em, owner, out ChangePrefabDisableEquip disabled) && data.TagData.Contains(disabled.DisableShooterTag))
            return 0;
        if (!Reload(em, shooter, ref data, statOwner, dt))
            return 0;
        byte turn = data.shootingAudio != 0 && !hasLoopSound ? StartsLoopSound : (byte)0;
        return CountDown(ref data, dt) ? (byte)(turn | FiresVolley) : turn;
    }

    /// <summary>The second part, in the pass's order: the loop sound, then the volley with its structural changes.</summary>
    internal static void Finish(EntityManager em, Entity shooter, byte turn, in FiringFrame frame)
    {
        if (turn == 0)
            return;
        var data = em.GetComponent<BulletShooterData>(shooter);
        if ((turn & StartsLoopSound) != 0)
            em.AddComponent(shooter, LoopSound(data.shootingAudio));
        if ((turn & FiresVolley) == 0)
            return;
        FireSteps(em, shooter, ref data, frame);
        em.SetComponent(shooter, data);
    }

    private static void FireSteps(EntityManager em, Entity shooter, ref BulletShooterData data, in FiringFrame frame)
    {
        var source = em.GetComponent<SourceEntity>(shooter);
        var owner = source.Value;
        var statSource = em.GetComponent<StatSource>(shooter);
        var world = em.GetComponent<WorldTransform>(shooter);
        var aim = StartAim(em, data, world, owner);
        if (!SelectTarget(em, shooter, data, ref aim, frame, out var ordinary))
            return;
        bool first = data.clipCapacity >= 1 && data.remainingAmmo == data.clipCapacity;
        if (em.HasComponent<UseFirstTargetPosTag>(shooter) && data.remainingAmmo < data.clipCapacity)
        {
            aim.AimPos = data.TargetPos;
            aim.Heading = HeadingTo(aim.SourcePos, aim.AimPos);
            aim.SpawnPos = GetSpawnPos(data, aim.SpawnPos, aim.AimPos, aim.Heading);
            aim.Found = true;
        }
        SplitHeading(em, shooter, data, ref aim.Heading);
        if (first)
            data.TargetPos = aim.AimPos;
        // The volley is spent: the cadence and the round have advanced, the clip has not.
        if (aim.NeedTarget && !aim.Found)
            return;
        if (aim.Heading == 0f && !aim.NeedTarget && !aim.Found && frame.DefaultRange > 0f)
            aim.Heading = frame.DefaultRange;

        var instigator = new Instigator { Value = VolleyInstigator(em, owner) };
        if (!ChooseBullet(em, shooter, data, ordinary, frame, out var chosen, out int chosenGroup))
            return;
        var volley = new Volley(em, shooter, ordinary, chosen, chosenGroup, aim, source, statSource, instigator);
        FireVolley(em, shooter, world.Position, volley, frame);
        VolleyEffects(em, data, owner, statSource.Value);
        SpendAmmo(em, shooter, ref data);
    }

    // Answers whether the shooter goes on this tick: loaded, or its reload ended now. The owner's skill bonus,
    // less what the shooter ignores, cuts the reload to reloadCdMax × (1 − bonus).
    private static bool Reload(EntityManager em, Entity shooter, ref BulletShooterData data, Entity statOwner, float dt)
    {
        if (data.clipCapacity < 1 || data.remainingAmmo != 0)
            return true;
        float bonus = 0f;
        if (EntityManagerUtils.TryGetComponent(em, statOwner, out StatPlayer stats))
        {
            bonus = stats.SklCdDecRate;
            if (EntityManagerUtils.TryGetComponent(em, shooter, out IgnoreAttribute ignore))
                bonus = ignore.GetValue(bonus, StatIndex.SklCdDecRate);
        }
        data.reloadCd -= dt;
        if (data.reloadCd > bonus * data.reloadCdMax)
            return false;
        data.shootCd = 0f;
        data.remainingAmmo = data.clipCapacity;
        return true;
    }

    // Answers whether a volley fires this tick; the overshoot carries over, and the reload always restarts full.
    private static bool CountDown(ref BulletShooterData data, float dt)
    {
        data.reloadCd = data.reloadCdMax;
        data.shootCd -= dt;
        if (data.shootCd > 0f)
            return false;
        data.shootCd += data.shootCdMax;
        data.shootRound += 1;
        return true;
    }

    private static ShotAim StartAim(EntityManager em, in BulletShooterData data, in WorldTransform world, Entity owner)
    {
        var sourcePos = world.Position;
        if (data.useSourceCenter && EntityManagerUtils.TryGetComponent(em, owner, out WorldTransform ownerWorld))
            sourcePos = ownerWorld.Position;
        return new ShotAim
        {
            SourcePos = sourcePos,
            AimPos = sourcePos,
            SpawnPos = world.Position,
            Heading = world.Rotation,
            Target = Entity.Null,
            NeedTarget = data.spawnMode == 1 || data.NeedTarget,
        };
    }

    // A summon's bullets are its summoner's; otherwise the top of the owner's chain of instigators.
    private static Entity VolleyInstigator(EntityManager em, Entity owner)
    {
        if (EntityManagerUtils.TryGetComponent(em, owner, out SummonedBy summoner))
            return summoner.Entity;
        return RootInstigator(em, owner);
    }

    // A chain longer than this is taken as a loop of instigators that never names itself.
    private const int MaxInstigatorChain = 64;

    /// <summary>
    /// Follows Instigator links from <paramref name="entity"/> while the next one exists and is another entity;
    /// the entity itself when it has none. A loop ends after a bounded number of links.
    /// </summary>
    public static Entity RootInstigator(EntityManager em, Entity entity)
    {
        for (int i = 0; i < MaxInstigatorChain; i++)
        {
            if (!EntityManagerUtils.TryGetComponent(em, entity, out Instigator link))
                return entity;
            var next = link.Value;
            if (next == Entity.Null || next == entity || !em.Exists(next))
                return entity;
            entity = next;
        }
        return entity;
    }

    private static void VolleyEffects(EntityManager em, in BulletShooterData data, Entity owner, Entity statOwner)
    {
        if (data.isWeaponAbility && em.HasComponent<PlayWeaponAnimation>(owner))
        {
            ref var animation = ref em.GetComponentRef<PlayWeaponAnimation>(owner);
            if (data.mainWeaponAbility)
                animation.Triggered = true;
            else
                animation.SecondTriggered = true;
        }
        if (data.shakeWhenShoot.isActive)
        {
            var shake = em.CreateEntity();
            em.AddComponent(shake, data.shakeWhenShoot);
        }
        AudioSystem.QueueAudio(em, data.shootAudio, loop: false, AudioQueue.AllowOverlap);
        if (data.isWeaponAbility && em.HasComponent<ActionCounter>(statOwner))
            em.GetComponentRef<ActionCounter>(statOwner).Count(data.mainWeaponAbility ? TriggerType.Attack : TriggerType.ExtendAttack, 1);
    }

    // The clip's last volley also ends the shooter's loop sound.
    private static void SpendAmmo(EntityManager em, Entity shooter, ref BulletShooterData data)
    {
        int before = data.remainingAmmo;
        data.remainingAmmo = Math.Max(before - 1, 0);
        if (before <= 1 && data.clipCapacity >= 1 && data.shootingAudio != 0 && em.HasComponent<AudioEffect>(shooter))
            em.RemoveComponent<AudioEffect>(shooter);
    }

    private static AudioEffect LoopSound(int audioId) => new()
    {
        path = 0,
        audioId = audioId,
        type = Config.Rows.EnumDefine.AudioTypes.Loop,
        audioSource = 0,
        audioQueue = AudioQueue.AllowOverlap,
        autoRemoveEntity = false,
    };
}
