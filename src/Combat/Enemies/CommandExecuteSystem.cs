/*
 * Advances the scripts held in CommandExecutor. OnUpdate first handles newly paused units, then
 * CommandExecute copies each unit's executor and counter out, passes them by reference through
 * Step and stores them back. Step tries the immediate groups, waits on a running command, tries
 * the other groups, checks the time and only then starts a row through Execute. SwitchToNewGroup
 * and Break only prepare the executor: their CmdStartTime of 0 lets Step pass the time check and
 * start the row. The units share one direction and one sector indicator, created in
 * OnStartRunning.
 */
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common.Components;
using Combat.Config.Rows;
using Combat.Core;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine.Scene;
using Entities;

namespace Combat.Enemies;

// Steps every unit's action script once per tick: group switches by condition, the wait for a row's duration, the
// start of the next row with its command, and the removal of what the previous command left. Main thread; its
// changes land at once, so the stat derivation after it sees a row's speed in the same tick. Paused units take
// their last effects off at the first update after the pause, whether or not another unit is stepped.
[InGroup(typeof(CombatInProgressSystemGroup)), After(typeof(Core.PlayerDyingSystem)), After(typeof(Presentation.CombatEffectSystem))]
public sealed partial class CommandExecuteSystem : SystemBase
{
    public const string DirIndicatorPath = "Assets/Res/Prefabs/Game2D/Misc/DirIndicator.prefab";
    public const string SectorIndicatorPath = "Assets/Res/Prefabs/Game2D/Misc/SectorIndicator60.prefab";

    private DirIndicator? _indicator;
    private ViewObject? sectorTrans;
    /// <summary>
    /// Gathered once from the sector copy, so FollowCharge need not walk the hierarchy each tick.
    /// </summary>
    private readonly List<SkillWarningConfig> sectorWarnings = new();
    private EntityQuery _query = null!;
    private EntityQuery _pauseQuery = null!;
    private EntityQuery _CheckAddActionQuery = null!;
    private EntityQuery _abilities = null!;
    /// <summary>
    /// Scratch list of both the pause pass and the step pass, so neither may run inside the other's
    /// loop.
    /// </summary>
    private readonly List<Entity> _units = new();

    public DirIndicator? Indicator => _indicator;
    public ViewObject? SectorIndicator => sectorTrans;

    protected override void OnCreate()
    {
        // Disabled units are stepped too; only DelayEnable or the pause tag keeps a unit with
        // these components out.
        _query = Query().Read<WorldTransform>().ReadWrite<CommandExecutor>().ReadWrite<ActionCounter>().None<DelayEnable>()
            .None<CommandExecutePauseTag>().IncludeDisabled().Build();
        _pauseQuery = Query().ReadWrite<CommandExecutor>().ReadWrite<CommandExecutePauseTag>().IncludeDisabled().Build();
        _CheckAddActionQuery = Manager.Query().Read<IdData>().Read<SummonedBy>().Build();
        _abilities = Manager.Query().Read<Shooting.Components.AbilityTag>().Read<SourceEntity>().Read<IdData>().Build();
    }

    protected override void OnStartRunning()
    {
        var loader = CombatContext.Instance?.resLoader;
        if (loader == null)
            return;
        // The null checks keep indicators that an earlier start made, so running again adds no
        // second copy.
        if (_indicator == null && Instantiate(loader.GetLoadedObject(DirIndicatorPath)) is { } dir)
        {
            _indicator = dir.GetComponent<DirIndicator>() ?? dir.AddComponent<DirIndicator>();
            dir.SetActive(false);
        }
        if (sectorTrans == null && Instantiate(loader.GetLoadedObject(SectorIndicatorPath)) is { } sector)
        {
            sectorTrans = sector;
            sectorWarnings.Clear();
            CollectWarnings(sector);
            sector.SetActive(false);
        }
    }

    // A copy of the loaded object's hierarchy; the indicator parts are re-attached where the original has them.
    private static ViewObject? Instantiate(object? loaded)
    {
        if (loaded is not ViewObject source)
            return null;
        var copy = source.CloneHierarchy();
        AttachParts(source, copy);
        return copy;
    }

    /// <summary>
    /// Pairs the two trees by child index, so the copy must keep the source's child order. The
    /// parts added are new ones; no values are carried over here.
    /// </summary>
    private static void AttachParts(ViewObject source, ViewObject copy)
    {
        if (source.GetComponent<DirIndicator>() != null)
            copy.AddComponent<DirIndicator>();
        if (source.GetComponent<SkillWarningConfig>() != null)
            copy.AddComponent<SkillWarningConfig>();
        for (int i = 0; i < source.Children.Count && i < copy.Children.Count; i++)
            AttachParts(source.Children[i], copy.Children[i]);
    }

    private void CollectWarnings(ViewObject node)
    {
        // Looks at the children only, so a part on the root passed in is not collected.
        foreach (var child in node.Children)
        {
            if (child.GetComponent<SkillWarningConfig>() is { } part)
                sectorWarnings.Add(part);
            CollectWarnings(child);
        }
    }

    protected override void OnUpdate()
    {
        var context = CombatContext.Instance;
        if (context == null)
            return;
        PauseCommandExecutor();
        if (_query.IsEmptyIgnoreFilter)
        {
            // With no unit to step, nothing would move the indicators any more, so they must not
            // stay visible.
            HideIndicators();
            return;
        }
        CommandExecute(context.PrefabStore, context.playerPos);
    }

    /// <summary>Takes the last command's effects off every newly paused unit.</summary>
    public void PauseCommandExecutor()
    {
        _pauseQuery.ToEntityList(_units);
        foreach (var unit in _units)
        {
            var pause = Manager.GetComponent<CommandExecutePauseTag>(unit);
            if (pause.Flag == 1)
                continue;
            // Stored before the removal, so the next pass skips this unit and the effects come off
            // once per pause tag.
            Manager.SetComponent(unit, new CommandExecutePauseTag { Flag = 1 });
            var executor = Manager.GetComponent<CommandExecutor>(unit);
            RemoveLastActionEffects(ref executor, unit);
        }
    }

    /// <summary>Steps every unit's script once now; the commands read the player's place from the context.</summary>
    public void CommandExecute(Dictionary<int, Entity> prefabStore, Vector2 playerPos)
    {
        var context = CombatContext.Instance!;
        float now = (float)Time.ElapsedSeconds;
        _query.ToEntityList(_units);
        foreach (var unit in _units)
        {
            // The list was taken before the loop, and the step of an earlier unit may have changed
            // this one since.
            if (!Manager.HasComponent<CommandExecutor>(unit))
                continue;
            var executor = Manager.GetComponent<CommandExecutor>(unit);
            var counter = Manager.GetComponent<ActionCounter>(unit);
            bool keep = Step(context, unit, ref executor, ref counter, now);
            if (Manager.HasComponent<ActionCounter>(unit))
                Manager.SetComponent(unit, counter);
            // Step worked on a copy, so its changes last only through this write, which is skipped
            // once the executor is gone.
            if (keep && Manager.HasComponent<CommandExecutor>(unit))
                Manager.SetComponent(unit, executor);
        }
    }

    // False when the step removed the executor.
    private bool Step(CombatContext context, Entity unit, ref CommandExecutor executor, ref ActionCounter counter, float now)
    {
        // The script freezes as it stands: no switch, no next row, and the executor is kept.
        if (executor.DeadStop == 1 && Manager.HasComponent<DyingTag>(unit))
            return true;
        TrySwitchGroup(unit, ref executor, ref counter, immediate: true);
        var loader = context.resLoader;
        // The end time is inclusive. A group switch just above has set Cmd to 0, which skips this
        // wait, so the new group can start its first row in the same step.
        if (executor.Cmd != 0 && executor.WaitingForComplete && now <= executor.CmdEndTime)
        {
            if (executor.ResetFlag == 1)
            {
                // The request is used up even when the row has no break row; the command then
                // simply goes on waiting.
                executor.ResetFlag = 0;
                if (executor.BreakIndex != 0)
                    return Break(loader, unit, ref executor, now);
            }
            else if (executor.Cmd == (int)Cmd.ChargeUp)
                FollowCharge(unit, executor, now);
            return true;
        }
        // Reached during a row's duration only if the row does not wait for completion; otherwise
        // these groups get their turn after its end time.
        TrySwitchGroup(unit, ref executor, ref counter, immediate: false);
        if (executor.CmdStartTime != 0f && now <= executor.CmdEndTime)
            return true;
        // Rows count from 1; an index of 0 means the group has not started yet.
        int index = executor.CmdIndex == 0 ? 1 : executor.CmdIndex;
        executor.CmdStartTime = StartTime(now);
        if (!loader.TryGetActionCmdData(executor.GroupId, index, out var row, out int next))
        {
            // No row at this index means the script is over, so the unit leaves the system for
            // good unless it is given a new executor.
            Manager.RemoveComponent<CommandExecutor>(unit);
            return false;
        }
        executor.BreakIndex = row.BreakIndex;
        executor.CmdEndTime = now + row.Duration;
        // Must come before the next assignment, while Cmd still names the command whose effects
        // are to go.
        RemoveLastActionEffects(ref executor, unit);
        executor.Cmd = row.Command;
        // The command gets next by reference and can so send the script to another row than the
        // one that follows.
        var outcome = Execute(context, unit, ref executor, row, ref next);
        if (outcome == CommandOutcome.Removed)
            return false;
        // EndStep leaves the index, the wait flag, the animation and the movement block of this
        // row unapplied.
        if (outcome == CommandOutcome.EndStep)
            return true;
        executor.WaitingForComplete = row.WaitComplete == 1;
        executor.CmdIndex = next;
        if (!string.IsNullOrEmpty(row.Animation) && Manager.HasComponent<PlayAnimation>(unit))
            Manager.SetComponent(unit, new PlayAnimation { Name = new FixedString32Bytes(row.Animation), Loop = row.Loop });
        if (row.BlockMove == 1)
            Manager.AddComponent(unit, new StatFinalModifier { MoveSpeedMul = 0f, AppointSpeed = 0f });
        return true;
    }

    // 0 marks a row that starts at the next step, so a row started when the world clock reads exactly 0 is stored
    // as the smallest positive time instead.
    private static float StartTime(float now) => now == 0f ? float.Epsilon : now;

    private bool Break(IResourceLoader loader, Entity unit, ref CommandExecutor executor, float now)
    {
        // Only redirects the script: the break row is looked up for its existence and duration,
        // and a later step runs it. Clearing BreakIndex keeps a second reset from breaking again
        // before that row starts.
        RemoveLastActionEffects(ref executor, unit);
        executor.CmdIndex = executor.BreakIndex;
        if (!loader.TryGetActionCmdData(executor.GroupId, executor.BreakIndex, out var row, out _))
        {
            Manager.RemoveComponent<CommandExecutor>(unit);
            return false;
        }
        executor.CmdStartTime = 0f;
        executor.CmdEndTime = now + row.Duration;
        executor.BreakIndex = 0;
        return true;
    }

    private void FollowCharge(Entity unit, in CommandExecutor executor, float now)
    {
        // A charge from 10 s to 12 s stands at 0.25 when now is 10.5. A zero span counts as full,
        // which avoids a division by zero.
        float span = executor.CmdEndTime - executor.CmdStartTime;
        float progress = span != 0f ? (now - executor.CmdStartTime) / span : 1f;
        if (_indicator != null)
            _indicator.progress = progress;
        foreach (var part in sectorWarnings)
            part.Progress = progress;
        PlaceIndicators(unit);
    }

    private void PlaceIndicators(Entity unit)
    {
        var transform = Manager.GetComponent<WorldTransform>(unit);
        // The combat plane's Y becomes the view's Z, with height 0.
        var position = new Vector3(transform.Position.X, 0f, transform.Position.Y);
        // The cast drops the fraction, so 0.7 or 360.9 degrees counts as no turn, while 359.5 is
        // turned.
        var turn = (int)transform.Rotation % 360 == 0
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, transform.Rotation * (MathF.PI / 180f));
        Place(_indicator?.Owner, position, turn);
        Place(sectorTrans, position, turn);
    }

    private static void Place(ViewObject? view, Vector3 position, Quaternion turn)
    {
        if (view == null)
            return;
        view.LocalPosition = position;
        view.LocalRotation = turn;
    }

    private void HideIndicators()
    {
        if (_indicator != null && _indicator.Owner.ActiveSelf)
            _indicator.Owner.SetActive(false);
        if (sectorTrans != null && sectorTrans.ActiveSelf)
            sectorTrans.SetActive(false);
    }

    /// <summary>
    /// Switches to the first group of the kind whose condition holds, unless the current group's condition holds
    /// first. Groups of the other kind are passed over.
    /// </summary>
    public bool TrySwitchGroup(Entity unit, ref CommandExecutor executor, ref ActionCounter counter, bool immediate)
    {
        for (int i = 0; i < executor.AvailableGroups.Length; i++)
        {
            // A group without a trigger record can never be chosen.
            if (executor.TestBit(i) != immediate || i >= executor.TriggerRecord.Length)
                continue;
            // A local copy: what CanTrigger changes in it is kept only if the switch goes through.
            var triggers = executor.TriggerRecord[i];
            if (!counter.CanTrigger(Manager, unit, ref triggers))
                continue;
            int group = executor.AvailableGroups[i];
            // Ends the search, so later groups cannot displace the current one while its condition
            // holds. With groups 7, 5, 3 of one kind and 5 running, 7 can take over, but 3 only
            // when 5 fails its condition.
            if (group == executor.GroupId)
                return false;
            counter.MakeSnapshot(ref triggers);
            executor.TriggerRecord[i] = triggers;
            // Has to precede the switch, which clears Cmd.
            RemoveLastActionEffects(ref executor, unit);
            SwitchToNewGroup(ref executor, group);
            return true;
        }
        return false;
    }

    public static void SwitchToNewGroup(ref CommandExecutor executor, int group)
    {
        // Index 0 leads to row 1, and the zero times let it start without a wait. Effects of the
        // old command are not touched, so the caller removes them first.
        executor.CmdIndex = 0;
        executor.Cmd = 0;
        executor.GroupId = group;
        executor.CmdStartTime = 0f;
        executor.CmdEndTime = 0f;
    }

    /// <summary>One step of the 32-bit xorshift generator (13, 17, 5).</summary>
    public static uint XorShift(uint x)
    {
        // A state of 0 stays 0 forever, so seeds must not be 0; 1 becomes 270369.
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    /// <summary>
    /// A weighted draw: r in [0, sum] from the state, then the first index whose running sum reaches r. An empty list
    /// gives -1 and leaves the state.
    /// </summary>
    public static int LuckDraw(ReadOnlySpan<int> weights, ref uint state)
    {
        if (weights.Length == 0)
            return -1;
        Span<int> sums = weights.Length <= 64 ? stackalloc int[weights.Length] : new int[weights.Length];
        int total = 0;
        for (int i = 0; i < weights.Length; i++)
            sums[i] = total += weights[i];
        // Scales the 32-bit state to 0..sum without a modulo. Weights 1 and 3 give sums 1 and 4,
        // so a state of 2147483648 gives r = 2 and index 1.
        int r = (int)(((ulong)state * (ulong)(uint)(sums[^1] + 1)) >> 32);
        state = XorShift(state);
        int result = 0;
        for (int i = 0; i < sums.Length; i++)
        {
            // Relies on weights of 0 or more, which keep the sums rising. As r never exceeds the
            // last sum, the result stays inside the list.
            if (sums[i] < r)
                result = i + 1;
        }
        return result;
    }
}
