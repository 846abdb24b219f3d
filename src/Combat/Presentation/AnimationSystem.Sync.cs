/*
 * Carries the animation name in PlayAnimation over to the proxies of a unit's view, and runs the
 * ride countdown and weapon-holder bookkeeping that go with it. OnUpdate calls RideAnimation,
 * FollowWeaponHolders, RunHorses and SyncSkeletons in that order. RunHorses must come before
 * SyncSkeletons, because it writes the InHorse flag by which SyncSkeleton chooses between the
 * mounted and the plain view. SyncSkeleton then picks proxy and name, hands weapons to
 * SetWeaponAnimation and passes a death to FixDyingViewTime. The name caches live on between
 * ticks, while the command buffer is dropped at the start of each sync.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Presentation.Views;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Presentation;

public sealed partial class AnimationSystem
{
    // The effect shown where a ride ends, and how long it stays.
    private const int HorseOffEffectId = 14;
    private const float HorseOffEffectSeconds = 3f;

    // Names as texts for the views, made once per distinct name so steady frames build no strings.
    private readonly Dictionary<FixedString32Bytes, string> _names = [];
    private readonly Dictionary<FixedString32Bytes, string> _ridingNames = [];

    private CommandBuffer? _removalCommands;

    /// <summary>
    /// The speed comes from the Movement of the entity in SourceEntity, not from the unit's own. A
    /// source without Movement is skipped, so the unit keeps the name it had.
    /// </summary>
    private void RideAnimation()
    {
        var movements = GetComponentLookup<Movement>(true);
        var manager = Manager;
        foreach (var chunk in _ride.Chunks)
        {
            var sources = chunk.Read<SourceEntity>();
            var views = chunk.Objects<CharacterAnimation>();
            var animations = chunk.ReadWrite<PlayAnimation>();
            for (int i = 0; i < sources.Length; i++)
            {
                var source = sources[i].Value;
                if (!movements.TryGetComponent(source, out var movement))
                    continue;
                ref var animation = ref animations[i];
                // A dying source wins over its speed: the unit shows "xuanyun" even if the source
                // still has velocity.
                animation.Name = manager.HasComponent<DyingTag>(source) ? XuanyunFixed : IdleOrRunName(movement.velocity);
                string name = NameOf(animation.Name);
                foreach (var other in views[i].OtherAnimations)
                    other.SetAnimation(name, animation.Loop);
            }
        }
    }

    private void FollowWeaponHolders()
    {
        foreach (var chunk in _weaponHolders.Chunks)
        {
            var holders = chunk.ReadWrite<WeaponHolder>();
            var designated = chunk.Has<DesignatedWeapon>() ? chunk.ReadWrite<DesignatedWeapon>() : default;
            // Used for chunks without DesignatedWeapon. FollowWeaponHolder resets only ids of 1 or
            // more, so this -1 is never written to and one copy serves the entire chunk.
            var none = new DesignatedWeapon { WeaponId = -1 };
            for (int i = 0; i < holders.Length; i++)
                FollowWeaponHolder(ref holders[i], ref designated.IsEmpty ? ref none : ref designated[i]);
        }
    }

    /// <summary>
    /// Current 3 with Last 2 counts as a change once; Last then becomes 3 and the next tick returns
    /// early. A designated id of 1 or more is used up and set back to -1.
    /// </summary>
    public static void FollowWeaponHolder(ref WeaponHolder holder, ref DesignatedWeapon designated)
    {
        bool changed = holder.Current != holder.Last;
        bool isDesignated = designated.WeaponId >= 0;
        if (!changed && !isDesignated)
            return;
        if (changed)
            holder.Last = holder.Current;
        if (designated.WeaponId >= 1)
            designated.WeaponId = -1;
    }

    private void RunHorses(float dt)
    {
        var translations = GetComponentLookup<LocalTranslation>(true);
        foreach (var chunk in _horses.Chunks)
        {
            var entities = chunk.Entities;
            var views = chunk.Objects<CharacterAnimation>();
            var horses = chunk.ReadWrite<HorseData>();
            for (int i = 0; i < horses.Length; i++)
            {
                if (!RunHorse(ref horses[i], views.IsEmpty ? null : views[i], dt))
                    continue;
                translations.TryGetComponent(entities[i], out var at);
                CombatEffectSystem.CreateEffect(World, HorseOffEffectId, HorseOffEffectSeconds, at.Value, Entity.Null);
            }
        }
    }

    /// <summary>Counts a ride down; true in the tick it ends.</summary>
    public static bool RunHorse(ref HorseData horse, CharacterAnimation? view, float dt)
    {
        // Only state 1 counts down. Ending sets -1, so the next call stops here and the end is
        // reported once, which keeps RunHorses from creating a second effect.
        if (horse.HorseState != 1)
            return false;
        horse.Dur -= dt;
        // Strictly below zero: with Dur 0.02 and dt 0.02 the ride reaches 0 and lasts one more
        // tick, then ends at -0.02.
        bool ended = horse.Dur < 0f;
        if (ended)
            horse.HorseState = -1;
        if (view != null)
            view.InHorse = ended ? 0 : 1;
        return ended;
    }

    private void SyncSkeletons()
    {
        // Dropped so that a buffer taken in an earlier tick is not written to again; both passes
        // below share the one fetched in this tick.
        _removalCommands = null;
        var lookups = new SyncLookups
        {
            Rotations = GetComponentLookup<LocalRotation>(true),
            Rides = GetComponentLookup<RideData>(),
            ChangedModels = GetComponentLookup<PlayerChangePrefab>(true),
            Weapons = GetComponentLookup<PlayWeaponAnimation>(),
            Remains = GetComponentLookup<ViewRemain>(),
        };
        SyncSkeletons(_synced, ref lookups);
        // Disabled units are missing from _synced, so dying ones get their own pass and still play
        // their death.
        SyncSkeletons(_syncedDisabledDying, ref lookups);
    }

    private void SyncSkeletons(EntityQuery query, ref SyncLookups lookups)
    {
        foreach (var chunk in query.Chunks)
        {
            var entities = chunk.Entities;
            var animations = chunk.Read<PlayAnimation>();
            var views = chunk.Objects<CharacterAnimation>();
            bool paused = chunk.Has<PauseAnimation>();
            for (int i = 0; i < entities.Length; i++)
                SyncSkeleton(entities[i], animations[i], views[i], paused, ref lookups);
        }
    }

    /// <summary>
    /// Fetched once per tick and passed by ref through both passes. Rotations and ChangedModels are
    /// asked for read-only; the other three are written during the sync.
    /// </summary>
    private struct SyncLookups
    {
        public ComponentLookup<LocalRotation> Rotations;
        public ComponentLookup<RideData> Rides;
        public ComponentLookup<PlayerChangePrefab> ChangedModels;
        public ComponentLookup<PlayWeaponAnimation> Weapons;
        public ComponentLookup<ViewRemain> Remains;
    }

    private void SyncSkeleton(Entity entity, in PlayAnimation animation, CharacterAnimation view, bool paused, ref SyncLookups lookups)
    {
        var target = view.Character;
        if (view.IntensiveCharacter is { } intensive)
        {
            bool skill = view.InHeroSkill == 1;
            SetActive(view.Character, !skill);
            SetActive(intensive, skill);
            target = skill ? intensive : view.Character;
        }
        bool hasRide = lookups.Rides.HasComponent(entity);
        string name;
        // While the ride runs, horse and rider play the same prefixed name, so "run" becomes
        // "qima_run" on both.
        if (view.HorseCharacter is { } horse && view.InHorse == 1)
        {
            SetActive(horse, true);
            name = RidingNameOf(animation.Name);
            horse.SetAnimation(name, animation.Loop);
            if (hasRide)
                lookups.Rides.GetRefRW(entity).ShowState = 0;
        }
        else
        {
            if (view.HorseCharacter is { } idleHorse)
                SetActive(idleHorse, false);
            name = NameOf(animation.Name);
            if (hasRide)
            {
                bool changed = lookups.ChangedModels.TryGetComponent(entity, out var models) && models.ModelDefIds.Length > 0;
                lookups.Rides.GetRefRW(entity).ShowState = changed ? 0 : 1;
                // A unit with RideData uses the prefixed names here too, but "die" keeps its plain
                // form, which the check for FixDyingViewTime below depends on.
                if (name != Die)
                    name = RidingNameOf(animation.Name);
            }
        }
        target.SetAnimation(name, animation.Loop);
        // Half a second is added to the duration, so a death of 1.5 seconds gives a view time of
        // 2. This is reached in each tick the name is "die"; FixDyingViewTime ignores the repeats
        // once the time is marked accurate.
        if (name == Die)
            FixDyingViewTime(entity, view.Character.Duration + 0.5f, ref lookups);
        if (view.Weapons.Length > 0)
        {
            // A unit without a heading turns its weapons by 0 degrees.
            lookups.Rotations.TryGetComponent(entity, out var rotation);
            // Weapon 0 answers to Triggered and weapon 1 to SecondTriggered; further weapons are
            // not driven here.
            SetWeaponAnimation(entity, view.Weapons[0], name, animation.Loop, rotation.Value, second: false, ref lookups.Weapons);
            if (view.Weapons.Length > 1)
                SetWeaponAnimation(entity, view.Weapons[1], name, animation.Loop, rotation.Value, second: true, ref lookups.Weapons);
        }
        // Written each tick, so removing PauseAnimation is enough to resume.
        target.timeScale = paused ? 0f : 1f;
    }

    // The real length of the death animation replaces the placeholder once; a known time is kept.
    private void FixDyingViewTime(Entity entity, float seconds, ref SyncLookups lookups)
    {
        // Adding a component is a structural change and would disturb the chunks being walked, so
        // it goes through the command buffer. An existing ViewRemain can be overwritten in place.
        if (!lookups.Remains.HasComponent(entity))
        {
            _removalCommands ??= CommandBufferOf<BeginRemoveEntitiesEcbSystem>();
            _removalCommands.AddComponent(entity, new ViewRemain { accurateTime = true, remainingTime = seconds });
            return;
        }
        ref var remain = ref lookups.Remains.GetRefRW(entity);
        if (!remain.accurateTime)
            remain = new ViewRemain { accurateTime = true, remainingTime = seconds };
    }

    private static void SetWeaponAnimation(Entity entity, AnimationProxy weapon, string name, byte loop, float rotationDegrees,
        bool second, ref ComponentLookup<PlayWeaponAnimation> triggers)
    {
        // The trigger is read and cleared in one step, so one shot starts one attack.
        if (triggers.HasComponent(entity) && TakeTrigger(ref triggers.GetRefRW(entity), second))
        {
            if (weapon.AnimationName == Attack)
                weapon.Rewind();
            weapon.SetAnimation(Attack, loop);
            return;
        }
        // A running attack is not interrupted.
        if (weapon.AnimationName != Attack || weapon.IsComplete)
            weapon.SetAnimation(name, loop);
        if (weapon.gameObject.GetComponent<RotateAround>() is { } rotateAround)
            rotateAround.rotation = WeaponTurn(rotationDegrees);
    }

    private static bool TakeTrigger(ref PlayWeaponAnimation trigger, bool second)
    {
        // Bound by ref, so clearing the flag changes the component and not a local copy.
        ref bool flag = ref second ? ref trigger.SecondTriggered : ref trigger.Triggered;
        if (!flag)
            return false;
        flag = false;
        return true;
    }

    /// <summary>The turn about the vertical axis by a heading in degrees; whole turns are the identity.</summary>
    public static Quaternion WeaponTurn(float degrees)
    {
        // The cast drops the fraction, so 0.9 and 360.7 also give the identity.
        if ((int)degrees % 360 == 0)
            return Quaternion.Identity;
        // Degrees to radians, then halved as a quaternion needs: 90 degrees gives a half angle of
        // 0.785, and Y and W of about 0.707.
        float half = degrees * 0.017453292f * 0.5f;
        return new Quaternion(0f, MathF.Sin(half), 0f, MathF.Cos(half));
    }

    private static void SetActive(AnimationProxy proxy, bool active)
    {
        if (proxy.gameObject.ActiveSelf != active)
            proxy.gameObject.SetActive(active);
    }

    private string NameOf(FixedString32Bytes name)
    {
        if (!_names.TryGetValue(name, out var text))
        {
            text = name.ToString();
            _names.Add(name, text);
        }
        return text;
    }

    private string RidingNameOf(FixedString32Bytes name)
    {
        if (!_ridingNames.TryGetValue(name, out var text))
        {
            text = RidingPrefix + name.ToString();
            _ridingNames.Add(name, text);
        }
        return text;
    }
}
