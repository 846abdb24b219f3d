/*
 * Carries out one scripted action row for one unit. Execute has Args split the row's text into
 * pieces, then picks the command by its number and mostly works by adding, changing or removing
 * components on the unit. Needs guards the numbers a command cannot do without, while optional
 * pieces are checked where they are used. The jump commands write the row to go to into next, and
 * the returned outcome tells the caller whether the step is done, ends early or has lost its
 * executor. RemoveLastActionEffects is the counterpart that takes off what a finished command left
 * behind.
 */
using System.Globalization;
using System.Numerics;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Core;
using Combat.Damage.Components;
using Combat.Enemies.Components;
using Combat.Motion.Components;
using Combat.Presentation;
using Combat.Presentation.Components;
using Combat.Shooting;
using Combat.Shooting.Components;
using Combat.Spatial;
using Engine;
using Entities;
using Framework.Logging;

namespace Combat.Enemies;

/// <summary>The command codes of action rows; 17 and 18 do not exist.</summary>
public enum Cmd
{
    /// <summary>
    /// The numbers are matched against the Command column of the action rows, so they must keep
    /// their values when members are added or moved.
    /// </summary>
    Idle = 1, ChargeUp = 2, Dash = 3, PerformAbility = 4, Goto = 5, GotoWeighted = 6, Die = 7, Destroy = 8, Teleport = 9,
    Summon = 10, PushPos = 11, PopPos = 12, ClearPos = 13, GenerateBulletAtPos = 14, SetVisible = 15, RemoveAbility = 16,
    RemoveAction = 19, DesignatedWeapon = 20, CancelDesignatedWeapon = 21, CreateEffect = 22, StartAfterImage = 23,
    StopAfterImage = 24, DontChasePlayer = 25, DirectionalMovement = 26, FarAwayFromPlayer = 27, RotatePlayerAndLookAt = 28,
    ActiveInHeroSkill = 29, BuffChange = 30, AddActionById = 31, JoystickState = 32, PlayerBuffChange = 33,
    PlayerAbilityChange = 34, FixedScreenPos = 35, RandomDirMove = 36, ShadowBody = 37, AbsorbBullet = 38, ReleaseBullet = 39,
}

public sealed partial class CommandExecuteSystem
{
    public const string RandomDirMoveMessage = "BossActionDef表36命令参数配置错误";
    public const string AbsorbBulletMessage = "表配置错误";
    private const float Deg2Rad = 0.017453292f;
    private static readonly Vector4 DefaultAfterimageColor = new(0f, 1f, 1f, 1f);

    /// <summary>
    /// Removed means the unit no longer has a CommandExecutor. EndStep comes from a random move
    /// with too few pieces and from an ability jump when no abilities exist at all.
    /// </summary>
    private enum CommandOutcome { Done, EndStep, Removed }

    // Pieces of a row's Arg split on ",", as texts and as numbers (NaN where a piece is not a number), parsed once per row.
    private readonly Dictionary<IBossActionDef, (string[] Texts, float[] Values)> _args = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by row and needed count, so one row can be reported again if it is checked against a
    /// different count.
    /// </summary>
    private readonly HashSet<(int Row, int Needed)> _reportedRows = new();
    private readonly HashSet<int> _reportedBullets = new();

    /// <summary>
    /// The result is cached by the row object itself, so a later change to its Arg is not seen, and
    /// callers share the arrays and must not write to them. Both arrays have the same length:
    /// "3,,x" gives three texts and the values 3, NaN, NaN. A null or empty Arg gives two empty
    /// arrays. Parsing with the invariant culture keeps "0.5" the same number on every machine.
    /// </summary>
    private (string[] Texts, float[] Values) Args(IBossActionDef row)
    {
        if (_args.TryGetValue(row, out var parsed))
            return parsed;
        string arg = row.Arg ?? "";
        string[] texts = arg.Length == 0 ? [] : arg.Split(',');
        var values = new float[texts.Length];
        for (int i = 0; i < texts.Length; i++)
            values[i] = float.TryParse(texts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : float.NaN;
        parsed = (texts, values);
        _args[row] = parsed;
        return parsed;
    }

    // A row whose list is shorter than its command needs, or whose numbers do not parse, does nothing beyond its
    // duration, animation and BlockMove; it is reported once.
    private bool Needs(IBossActionDef row, float[] values, int needed)
    {
        // Only the first needed pieces are looked at: "5,x" passes for one number and fails for
        // two. Optional pieces after them therefore need their own length and NaN test.
        bool ok = values.Length >= needed;
        for (int i = 0; ok && i < needed; i++)
            ok = !float.IsNaN(values[i]);
        if (!ok && _reportedRows.Add((row.Id, needed)))
            Log.Error($"BossActionDef {row.Id} gives \"{row.Arg}\" to command {row.Command}; it needs {needed} numbers.");
        return ok;
    }

    /// <summary>
    /// The caller must give next a value beforehand, because only the two jump commands write it,
    /// and they too leave it alone when their condition cannot be evaluated.
    /// </summary>
    private CommandOutcome Execute(CombatContext context, Entity unit, ref CommandExecutor executor, IBossActionDef row, ref int next)
    {
        var manager = Manager;
        var (texts, list) = Args(row);
        // A command without a case, such as Idle, changes nothing and returns Done.
        switch ((Cmd)row.Command)
        {
            case Cmd.ChargeUp:
                ChargeUp(unit, row, list);
                break;
            case Cmd.Dash:
                if (Needs(row, list, 1))
                    Dash(context, unit, list);
                break;
            case Cmd.PerformAbility:
                if (Needs(row, list, 1))
                {
                    var shooter = context.AddAbility((int)list[0], unit, false);
                    if (manager.HasComponent<BulletShooterData>(shooter))
                    {
                        manager.AddComponent<LinkBullets>(shooter);
                        // The shooter is marked disposable unless the second piece is exactly the
                        // text "1": "7" makes ability 7 disposable, "7,1" keeps it.
                        if (!(texts.Length > 1 && texts[1] == "1"))
                            manager.AddComponent<DisposableShooter>(shooter);
                    }
                }
                break;
            case Cmd.Goto:
                return Goto(context, unit, ref executor, row, list, ref next);
            case Cmd.GotoWeighted:
                GotoWeighted(ref executor, row, ref next);
                break;
            case Cmd.Die:
                // This disables the unit without a death tag, so BossSystem's death query, which
                // wants DyingTag or DeadTag, is not met by it alone; the DeadTag that Destroy adds
                // does meet it.
                manager.AddComponent<Disabled>(unit);
                break;
            case Cmd.Destroy:
                manager.AddComponent<DeadTag>(unit);
                break;
            case Cmd.Teleport:
                // Reads the top position without popping it, so a script can use one pushed
                // position several times. With no stack or an empty one the unit stays where it
                // is.
                if (TryTop(unit, out var top))
                    manager.AddComponent(unit, new LocalTranslation { Value = top });
                break;
            case Cmd.Summon:
                if (Needs(row, list, 2))
                    Summon(unit, texts, list);
                break;
            case Cmd.PushPos:
                if (manager.TryGetBuffer<PosStack>(unit, out var pushed))
                {
                    // Records where the player stands now, not a position that follows the player.
                    // With the player at (10, 5), "3,-1" pushes (13, 4); any argument that is not
                    // exactly two numbers pushes (10, 5) without a report.
                    var at = context.playerPos;
                    if (list.Length == 2 && !float.IsNaN(list[0]) && !float.IsNaN(list[1]))
                        at += new Vector2(list[0], list[1]);
                    pushed.Add(new PosStack { Value = at });
                }
                break;
            case Cmd.PopPos:
                if (manager.TryGetBuffer<PosStack>(unit, out var popped) && popped.Length > 0)
                    popped.RemoveAt(popped.Length - 1);
                break;
            case Cmd.ClearPos:
                if (manager.TryGetBuffer<PosStack>(unit, out var cleared))
                    cleared.Clear();
                break;
            case Cmd.GenerateBulletAtPos:
                if (Needs(row, list, 1) && TryTop(unit, out var aim))
                    GenerateBullet(context, unit, (int)list[0], aim);
                break;
            case Cmd.ActiveInHeroSkill:
                if (manager.TryGetComponentObject<CharacterAnimation>(unit, out var animation))
                    animation.InHeroSkill = 1;
                break;
            case Cmd.SetVisible:
                SetVisible(unit, texts.Length > 0 && texts[0] == "1");
                break;
            case Cmd.RemoveAbility:
                // The third argument is true when the second piece is missing or "1", and false
                // for any other text.
                if (Needs(row, list, 1))
                    context.RemoveAbility((int)list[0], unit, texts.Length < 2 || texts[1] == "1");
                break;
            case Cmd.RemoveAction:
                manager.RemoveComponent<CommandExecutor>(unit);
                return CommandOutcome.Removed;
            case Cmd.DesignatedWeapon:
                // Writes only to units that already carry the component; cancelling sets the id
                // back to 0 and leaves the component on the unit.
                if (Needs(row, list, 1) && manager.HasComponent<DesignatedWeapon>(unit))
                    manager.SetComponent(unit, new DesignatedWeapon { WeaponId = (int)list[0] });
                break;
            case Cmd.CancelDesignatedWeapon:
                if (manager.HasComponent<DesignatedWeapon>(unit))
                    manager.SetComponent(unit, new DesignatedWeapon { WeaponId = 0 });
                break;
            case Cmd.CreateEffect:
                // The exact length is tested first, so a row with one or three pieces is skipped
                // silently and only two pieces that do not parse are reported.
                if (list.Length == 2 && Needs(row, list, 2))
                    CombatEffectSystem.CreateEffect(World, (int)list[0], list[1], manager.GetComponent<LocalTranslation>(unit).Value, unit);
                break;
            case Cmd.StartAfterImage:
                StartAfterImage(context, unit, texts, list);
                break;
            case Cmd.StopAfterImage:
                if (ViewOf(unit) is { } stopped)
                    context.resLoader.DisableAfterimage(stopped);
                break;
            case Cmd.DontChasePlayer:
                // Any text other than "1", or none, takes the tag off. The movement commands share
                // this tag, and RemoveLastActionEffects removes it after several of them even if
                // it was set here.
                if (texts.Length > 0 && texts[0] == "1")
                    manager.AddComponent<DontChasePlayer>(unit);
                else
                    manager.RemoveComponent<DontChasePlayer>(unit);
                break;
            case Cmd.DirectionalMovement:
                if (Needs(row, list, 2))
                {
                    manager.AddComponent<DontChasePlayer>(unit);
                    manager.AddComponent(unit, new StatFinalModifier { MoveSpeedMul = list[0] });
                    // The second number is a heading in degrees, turned into a unit vector; the
                    // speed factor travels separately in StatFinalModifier.
                    manager.AddComponent(unit, new Movement { rotation = list[1], velocity = Direction(list[1]) });
                }
                break;
            case Cmd.FarAwayFromPlayer:
                if (Needs(row, list, 1))
                    FarAway(context, unit, list[0]);
                break;
            case Cmd.RotatePlayerAndLookAt:
                if (Needs(row, list, 1))
                {
                    manager.AddComponent<DontChasePlayer>(unit);
                    manager.AddComponent(unit, new RotateToPlayer { AngularVelocity = list[0] });
                }
                break;
            case Cmd.BuffChange:
                if (list.Length == 2 && Needs(row, list, 2))
                    ChangeBuff(unit, unit, (int)list[0], (int)list[1]);
                break;
            case Cmd.AddActionById:
                // Zero for the monster or the group means there is nothing to start, and the row
                // is passed over without a report.
                if (list.Length == 2 && Needs(row, list, 2) && list[0] != 0f && list[1] != 0f)
                    AddActionById((int)list[0], (int)list[1]);
                break;
            case Cmd.JoystickState:
                if (Needs(row, list, 1))
                    context.DisableJoystick = list[0] == 1f;
                break;
            case Cmd.PlayerBuffChange:
                // The player is the target and the scripted unit the instigator. Unlike
                // BuffChange, extra pieces are accepted here.
                if (Needs(row, list, 2))
                    ChangeBuff(context.playerEntity, unit, (int)list[0], (int)list[1]);
                break;
            case Cmd.PlayerAbilityChange:
                if (list.Length == 2 && Needs(row, list, 2))
                {
                    if ((int)list[0] == 1)
                        context.AddAbility((int)list[1], context.playerEntity, false);
                    else if ((int)list[0] == 2)
                        context.RemoveAbility((int)list[1], context.playerEntity, true);
                }
                break;
            case Cmd.FixedScreenPos:
                FixedScreen(context, unit, row);
                break;
            case Cmd.RandomDirMove:
                // Unlike commands guarded by Needs, a short list is logged at each execution and
                // ends the step instead of returning Done.
                if (list.Length < 3)
                {
                    Log.Error(RandomDirMoveMessage);
                    return CommandOutcome.EndStep;
                }
                manager.AddComponent<DontChasePlayer>(unit);
                manager.AddComponent(unit, new StatFinalModifier { MoveSpeedMul = list[0] });
                manager.AddComponent(unit, new RandomDirMove { MinTime = list[1], MaxTime = list[2] });
                break;
            case Cmd.ShadowBody:
                // WasEnemy must be recorded before EnemyTag is removed, since
                // RemoveLastActionEffects uses it to decide whether to give the tag back. In the
                // reverse order it would be false for every unit.
                manager.AddComponent(unit, new ShadowBody { WasEnemy = manager.HasComponent<EnemyTag>(unit) });
                manager.AddComponent<BlockDamage>(unit);
                manager.RemoveComponent<EnemyTag>(unit);
                break;
            case Cmd.AbsorbBullet:
                Absorb(unit, row);
                break;
            case Cmd.ReleaseBullet:
                manager.AddComponent<ReleaseBullet>(unit);
                break;
        }
        return CommandOutcome.Done;
    }

    /// <summary>
    /// Headings are degrees clockwise from the positive Y axis: 0 gives (0, 1) and 90 gives (1, 0).
    /// </summary>
    private static Vector2 Direction(float heading) => new(MathF.Sin(heading * Deg2Rad), MathF.Cos(heading * Deg2Rad));

    private void GenerateBullet(CombatContext context, Entity unit, int bulletId, Vector2 at)
    {
        if (!context.PrefabStore.TryGetValue(bulletId, out var template))
        {
            if (_reportedBullets.Add(bulletId))
                Log.Error($"Bullet {bulletId} has no template; the script's bullet is not made.");
            return;
        }
        var source = Manager.GetComponent<LocalTranslation>(unit).Value;
        // A unit without StatBasic still fires; its bullet then carries default stats.
        var stat = Manager.TryGetComponent(unit, out StatBasic basic) ? basic : default;
        BulletUtils.CreateBullet(Manager, template, Entity.Null, source, at, at, 0f, new SourceEntity(unit),
            new StatSource { Value = unit, StatBasic = stat }, Entity.Null, new Instigator { Value = unit });
    }

    /// <summary>
    /// The top is the position pushed last. It stays on the stack; PopPos and ClearPos are the
    /// commands that remove entries.
    /// </summary>
    private bool TryTop(Entity unit, out Vector2 top)
    {
        top = default;
        if (!Manager.TryGetBuffer<PosStack>(unit, out var stack) || stack.Length == 0)
            return false;
        top = stack[stack.Length - 1].Value;
        return true;
    }

    private void ChargeUp(Entity unit, IBossActionDef row, float[] list)
    {
        // Type 0 shows the indicator with a width and height, type 1 the sector scaled evenly by
        // one number, and each hides the other. Progress is set back to zero and the shapes are
        // placed before one is switched on, so it does not appear with the fill or position of the
        // previous charge.
        if (row.Type == 0 && list.Length >= 2 && !float.IsNaN(list[0]) && !float.IsNaN(list[1]))
        {
            if (_indicator != null)
            {
                _indicator.size = new Vector2(list[0], list[1]);
                _indicator.progress = 0f;
            }
            PlaceIndicators(unit);
            _indicator?.Owner.SetActive(true);
            sectorTrans?.SetActive(false);
        }
        else if (row.Type == 1 && list.Length >= 1 && !float.IsNaN(list[0]))
        {
            foreach (var part in sectorWarnings)
                part.Progress = 0f;
            if (sectorTrans != null)
                sectorTrans.LocalScale = new Vector3(list[0]);
            PlaceIndicators(unit);
            _indicator?.Owner.SetActive(false);
            // The last branch is reached by types 0 and 1 only when their numbers are missing or
            // unreadable, so Needs is called there just for its report.
            sectorTrans?.SetActive(true);
        }
        else if (row.Type is 0 or 1)
            Needs(row, list, row.Type == 0 ? 2 : 1);
    }

    private void Dash(CombatContext context, Entity unit, float[] list)
    {
        var manager = Manager;
        manager.AddComponent<DontChasePlayer>(unit);
        // The third piece sets AppointSpeed and is optional: "3,1,8" dashes with factor 3 and
        // AppointSpeed 8, while "3,1" leaves AppointSpeed at 0.
        manager.AddComponent(unit, new StatFinalModifier { MoveSpeedMul = list[0], AppointSpeed = list.Length >= 3 && !float.IsNaN(list[2]) ? list[2] : 0f });
        if (list.Length == 1)
        {
            // With the factor alone the unit keeps its present heading, or takes heading 0 if it
            // has no Movement yet.
            float r = manager.TryGetComponent(unit, out Movement own) ? own.rotation : 0f;
            manager.AddComponent(unit, new Movement { rotation = r, velocity = Direction(r) });
            return;
        }
        // Mode 2 copies the heading the player is moving in, which is not the direction towards
        // the player. Mode 1 heads for the top of the position stack. With another mode, or when
        // the player's Movement or the stack entry is missing, only the speed change and the chase
        // block apply.
        switch ((int)list[1])
        {
            case 2:
                if (manager.TryGetComponent(context.playerEntity, out Movement player))
                    manager.AddComponent(unit, new Movement { rotation = player.rotation, velocity = Direction(player.rotation) });
                break;
            case 1:
                if (TryTop(unit, out var top))
                    manager.AddComponent(unit, new MoveToPos { Value = top });
                break;
        }
    }

    private CommandOutcome Goto(CombatContext context, Entity unit, ref CommandExecutor executor, IBossActionDef row, float[] list, ref int next)
    {
        var manager = Manager;
        // Type 0 jumps without a condition; types 1 to 3 choose between two rows by distance to
        // the player, share of health left or orbit direction; type 4 jumps only if the unit's
        // summoner owns a given ability. Missing components or bad numbers leave next as it was.
        switch (row.Type)
        {
            case 0:
                if (Needs(row, list, 1))
                    next = (int)list[0];
                break;
            case 1:
                if (Needs(row, list, 3))
                {
                    float d = Vector2.Distance(manager.GetComponent<WorldTransform>(unit).Position, context.playerPos);
                    // The limit itself counts as near: with "5,2,7" a player at distance 5 leads
                    // to 2 and one at distance 6 leads to 7.
                    next = list[0] >= d ? (int)list[1] : (int)list[2];
                }
                break;
            case 2:
                if (Needs(row, list, 3) && manager.TryGetComponent(unit, out HealthData hp))
                    next = hp.hp / hp.maxHp <= list[0] ? (int)list[1] : (int)list[2];
                break;
            case 3:
                if (Needs(row, list, 3) && manager.TryGetComponent(unit, out RotateToTarget orbit))
                    next = orbit.CurDir >= list[0] ? (int)list[1] : (int)list[2];
                break;
            case 4:
                if (!Needs(row, list, 2) || !manager.TryGetComponent(unit, out SummonedBy summoner))
                    break;
                var abilities = _abilities;
                // With no abilities at all the method returns before CmdStartTime is reset, unlike
                // a search that finds no match, which falls through to the reset.
                if (abilities.IsEmptyIgnoreFilter)
                    return CommandOutcome.EndStep;
                foreach (var chunk in abilities.Chunks)
                {
                    var sources = chunk.Read<SourceEntity>();
                    var ids = chunk.Read<IdData>();
                    for (int i = 0; i < ids.Length; i++)
                    {
                        // The search goes on after a match, which does no harm because each match
                        // writes the same target.
                        if (sources[i].Value == summoner.Entity && ids[i].ID == (int)list[0])
                            next = (int)list[1];
                    }
                }
                break;
        }
        // Reset for taken and untaken jumps alike.
        executor.CmdStartTime = 0f;
        return CommandOutcome.Done;
    }

    private void GotoWeighted(ref CommandExecutor executor, IBossActionDef row, ref int next)
    {
        // The row's own text is parsed as integers here instead of using the cached numbers; text
        // that raises a FormatException counts as an empty list and is reported below.
        int[] values;
        try
        {
            values = ConfigUtils.ParseIntArray(row.Arg ?? "");
        }
        catch (FormatException)
        {
            values = [];
        }
        // Values come as target and weight in turn, and an odd last value is ignored. The values
        // 3, 10, 5, 30 offer row 3 with weight 10 and row 5 with weight 30.
        int pairs = values.Length / 2;
        if (pairs == 0)
        {
            if (_reportedRows.Add((row.Id, 2)))
                Log.Error($"BossActionDef {row.Id} gives \"{row.Arg}\" to a weighted jump; it needs (row, weight) pairs.");
            executor.CmdStartTime = 0f;
            return;
        }
        Span<int> weights = stackalloc int[pairs];
        for (int i = 0; i < pairs; i++)
            weights[i] = values[i * 2 + 1];
        uint state = XorShift((uint)EngineRandom.Range(0, 100000));
        int picked = LuckDraw(weights, ref state);
        // Clamping keeps the lookup inside the pairs whatever index the draw returns; times 2
        // leads from the pair to its target.
        next = values[Math.Clamp(picked, 0, pairs - 1) * 2];
        executor.CmdStartTime = 0f;
    }

    private void Summon(Entity unit, string[] texts, float[] list)
    {
        var manager = Manager;
        var basic = manager.GetComponent<StatBasic>(unit);
        // Missing or unreadable optional pieces count as 0, not 1. A row that gives only the wave
        // and the delay therefore asks for an attack multiplied by 0 and 0 health.
        float Factor(int i) => i < list.Length && !float.IsNaN(list[i]) ? list[i] : 0f;
        var atk = basic.Atk;
        atk.Multiply(Factor(3));
        // Piece 5 equal to 1 sets both SpecialType and Summoner. In "12,1.5,,0.5,0.2,1" wave 12
        // comes with delay 1.5, no indicator, half the summoner's attack, a fifth of its maximum
        // health, and the link to the summoner.
        bool share = Factor(5) == 1f;
        string path = texts.Length > 2 ? texts[2] : "";
        World.GetExistingSystem<EnemySpawnSystem>()?.Enqueue(new SpawnData
        {
            WaveId = (int)list[0],
            OverrideCenter = true,
            Center = manager.GetComponent<WorldTransform>(unit).Position,
            DelayEnable = list[1],
            Indicator = string.IsNullOrEmpty(path) ? 0 : ConfigUtils.GetResourcePathHashCode(path),
            Atk = atk,
            Hp = Factor(4) * basic.HpMax,
            SpecialType = share ? 1 : 0,
            Summoner = share ? unit : Entity.Null,
            IsIgnoreExtendFactor = Factor(6) == 1f,
        });
    }

    private Engine.Scene.ViewObject? ViewOf(Entity unit) =>
        Manager.TryGetComponentObject<CompanionGameObjectView>(unit, out var view) ? view.Value : null;

    private void SetVisible(Entity unit, bool visible)
    {
        // The SpatialQueryAgent component goes on and off together with the view, and it changes
        // even when the unit has no view.
        if (visible)
            Manager.AddComponent<SpatialQueryAgent>(unit);
        else
            Manager.RemoveComponent<SpatialQueryAgent>(unit);
        ViewOf(unit)?.SetActive(visible);
    }

    private void StartAfterImage(CombatContext context, Entity unit, string[] texts, float[] list)
    {
        if (ViewOf(unit) is not { } view)
            return;
        // The first piece is a colour and normally has no numeric value, so Needs would reject the
        // row. Each piece falls back on its own: an interval of 0.1 without a third piece still
        // gets the duration 0.6.
        var color = texts.Length > 0 && HtmlColor.TryParse(texts[0], out var parsed) ? parsed : DefaultAfterimageColor;
        float interval = list.Length > 1 && !float.IsNaN(list[1]) ? list[1] : 0.2f;
        float duration = list.Length > 2 && !float.IsNaN(list[2]) ? list[2] : 0.6f;
        context.resLoader.EnableAfterimage(view, interval, color, duration, 0);
    }

    private void FarAway(CombatContext context, Entity unit, float speed)
    {
        var manager = Manager;
        // The chase is stopped before the player is looked up, so it ends even if no player
        // position is available and no new movement is set.
        manager.AddComponent<DontChasePlayer>(unit);
        if (!manager.TryGetComponent(context.playerEntity, out LocalTranslation player))
            return;
        // The vector points from the player to the unit and is taken once, so the course does not
        // follow later moves of the player. If both stand on the same spot the angle is 0 and the
        // unit leaves along positive X.
        var d = manager.GetComponent<LocalTranslation>(unit).Value - player.Value;
        float a = MathF.Atan2(d.Y, d.X);
        var v = speed * new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Converts an angle counterclockwise from X in radians to the clockwise heading from Y
        // that Direction uses. A unit to the right of the player has angle 0 and gets heading 90;
        // one straight above gets 0. Taking the angle from the velocity keeps heading and movement
        // in agreement for a negative speed too.
        manager.AddComponent(unit, new Movement { rotation = MathF.Atan2(v.Y, v.X) * -57.29578f + 90f, velocity = v });
    }

    private void ChangeBuff(Entity target, Entity instigator, int op, int buffId)
    {
        // Operation 1 adds and 2 removes; other numbers do nothing. The instigator matters only
        // for adding.
        if (op == 1)
            PlayerCreator.AddBuff(Manager, buffId, target, instigator);
        else if (op == 2)
            PlayerCreator.RemoveBuff(Manager, buffId, target);
    }

    // The summoned units of the monster run the named group from its first row.
    private void AddActionById(int monsterId, int groupId)
    {
        var executor = new CommandExecutor { GroupId = groupId };
        executor.AvailableGroups.Add(groupId);
        // The single available group gets one matching trigger record, left at its default.
        executor.TriggerRecord.Add(default);
        // The loop walks an array of entities instead of the query's chunks, because adding a
        // component can move a unit to another chunk during the walk.
        foreach (var unit in _CheckAddActionQuery.ToEntityArray())
        {
            if (Manager.GetComponent<IdData>(unit).ID == monsterId)
                Manager.AddComponent(unit, executor);
        }
    }

    private void FixedScreen(CombatContext context, Entity unit, IBossActionDef row)
    {
        // Options are separated by "$" and each holds its own "x,y", so the raw text is split
        // here; the comma split in Args would cut across options.
        string[] options = (row.Arg ?? "").Split('$', StringSplitOptions.RemoveEmptyEntries);
        if (options.Length == 0)
            return;
        // The cast drops fractions, so the seed changes only once the sum of both clocks reaches
        // the next whole second; two rows with equally many options run before that pick the same
        // index.
        uint s = XorShift((uint)(Time.ElapsedSeconds + context.CombatTime));
        // Multiplying by the count and keeping the upper 32 bits maps the full uint range evenly
        // onto the options without a remainder: 4 options and a state of 2147483648 give index 2,
        // and the result stays below the count.
        int index = (int)(((ulong)(uint)options.Length * s) >> 32);
        var parts = options[index].Split(',');
        if (parts.Length < 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
        {
            // The empty list makes Needs fail for certain, which gives the usual one-time report
            // for the row.
            Needs(row, [], 2);
            return;
        }
        Manager.AddComponent(unit, new FixedScreenPos { PersentX = x, PersentY = y });
    }

    private void Absorb(Entity unit, IBossActionDef row)
    {
        string arg = row.Arg ?? "";
        int dollar = arg.IndexOf('$');
        // Numbers stand before "$" and absorbable tags after it. The comma split in Args would
        // turn "4,10$1,2" into a middle piece "10$1" that is no number, so the head is parsed
        // separately.
        string head = dollar < 0 ? arg : arg[..dollar];
        var list = head.Length == 0 ? [] : Array.ConvertAll(head.Split(','),
            piece => float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : float.NaN);
        // The effect and the child buffer are set up before the "$" test, so a row without tags
        // still produces both. Piece 2 is used twice, for the effect and as CurTime.
        if (list.Length >= 4 && !float.IsNaN(list[2]) && !float.IsNaN(list[3]))
            CombatEffectSystem.CreateEffect(World, (int)list[3], (int)list[2], Vector2.Zero, unit);
        // The buffer is added only when missing, so entries from an earlier absorb are kept.
        if (!Manager.HasBuffer<AbsorbBulletChild>(unit))
            Manager.AddBuffer<AbsorbBulletChild>(unit);
        if (dollar < 0)
        {
            Log.Error(AbsorbBulletMessage);
            return;
        }
        if (!Needs(row, list, 3))
            return;
        var tags = new TagData();
        foreach (var piece in arg[(dollar + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // Pieces that are not whole numbers from 0 to 255 are skipped without a report.
            if (byte.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out byte tag))
                tags.Add(tag);
        }
        // "5,20,3,70$1,4" gives radius 5, 20 bullets, CurTime 3, effect 70 and the tags 1 and 4.
        // Pieces 5 and 6 are optional, with defaults 4 and 3, and piece 4 is not read.
        Manager.AddComponent(unit, new AbsorbBullet
        {
            Radius = list[0],
            CurTime = (int)list[2],
            BulletNum = (int)list[1],
            AbsorbTagData = tags,
            LeftTime = list.Length > 5 && !float.IsNaN(list[5]) ? list[5] : 4f,
            Speed = list.Length > 6 && !float.IsNaN(list[6]) ? list[6] : 3f,
        });
    }

    /// <summary>Takes off what the executor's last command left on the unit, then the row's speed override.</summary>
    public void RemoveLastActionEffects(ref CommandExecutor executor, Entity unit)
    {
        var manager = Manager;
        // Goes by the command stored in the executor, so it must run before that is overwritten
        // with the next one. Commands without a case, such as buff, visibility or weapon changes,
        // keep their effect.
        switch ((Cmd)executor.Cmd)
        {
            case Cmd.ChargeUp:
                HideIndicators();
                break;
            case Cmd.Dash:
                manager.RemoveComponent<DontChasePlayer>(unit);
                manager.RemoveComponent<ReboundOnHitBoundTag>(unit);
                // The Movement written by the dash is not removed here; the speed change goes with
                // StatFinalModifier at the end.
                manager.RemoveComponent<MoveToPos>(unit);
                break;
            case Cmd.DirectionalMovement:
            case Cmd.FarAwayFromPlayer:
                manager.RemoveComponent<DontChasePlayer>(unit);
                break;
            case Cmd.RotatePlayerAndLookAt:
                manager.RemoveComponent<DontChasePlayer>(unit);
                manager.RemoveComponent<RotateToPlayer>(unit);
                break;
            case Cmd.FixedScreenPos:
                manager.RemoveComponent<FixedScreenPos>(unit);
                break;
            case Cmd.RandomDirMove:
                manager.RemoveComponent<RandomDirMove>(unit);
                break;
            case Cmd.ShadowBody:
                // WasEnemy is read before ShadowBody is removed, and a unit that was no enemy
                // before does not become one.
                if (manager.TryGetComponent(unit, out ShadowBody shadow) && shadow.WasEnemy)
                    manager.AddComponent<EnemyTag>(unit);
                manager.RemoveComponent<ShadowBody>(unit);
                manager.RemoveComponent<BlockDamage>(unit);
                break;
        }
        // Runs after every command, so a speed factor lasts no longer than the command that set
        // it.
        manager.RemoveComponent<StatFinalModifier>(unit);
    }
}
