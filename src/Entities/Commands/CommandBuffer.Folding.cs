namespace Entities;

public sealed partial class CommandBuffer
{
    // One run of consecutive commands on one entity: the archetypes it passes through, in order, and the commands
    // whose writes land once it has reached the last of them.
    // Sized ahead, so that a pooled buffer's first fold allocates nothing.
    private readonly List<Archetype> _chain = new(16);
    private int[] _pending = new int[16];
    private int _pendingCount;

    /// <summary>
    /// Applies a run of consecutive commands on one entity as one move, when the run changes the entity's archetype
    /// more than once (or creates or instantiates it and then changes it). Returns the number of commands applied, 0
    /// when the run is left to one-by-one playback. The manager replays what the skipped intermediate moves would have
    /// left behind (archetypes made, chunks stamped, slot order), so the outcome equals one-by-one playback.
    /// </summary>
    private int TryFold(EntityManager manager, int k)
    {
        if (k + 1 >= _total)
            return 0;
        ref var first = ref CommandAt(k, out var firstStream);
        if (!StartsRun(first.Op) || CommandAt(k + 1, out _).Entity != first.Entity)
            return 0;

        bool created = first.Op is CommandOp.Create or CommandOp.Instantiate;
        Entity entity = default;
        Archetype start;
        if (first.Op == CommandOp.Create)
        {
            start = firstStream.Objects[first.ObjectIndex] as Archetype ?? manager.EmptyArchetype;
        }
        else if (first.Op == CommandOp.Instantiate)
        {
            entity = Resolve(firstStream.EntityData(first));
            if (!manager.Exists(entity))
                return 0;
            start = manager.InstanceArchetypeOf(entity);
        }
        else
        {
            entity = Resolve(first.Entity);
            if (!manager.Exists(entity))
                return 0;
            start = manager.ArchetypeOf(entity);
        }
        if (start.IsHusk || start.HasShared)
            return 0;

        _chain.Clear();
        _pendingCount = 0;
        int skipped = 0;
        var current = start;
        int j = created ? k + 1 : k;
        for (; j < _total; j++)
        {
            ref var command = ref CommandAt(j, out _);
            if (command.Entity != first.Entity)
                break;
            int type = command.TypeId;
            // Type id 0 is no type; one-by-one playback gives it its own odd path, so the run ends before it.
            if (type == 0 && command.Op != CommandOp.SetName)
                break;
            var next = current;
            bool pending = false;
            switch (command.Op)
            {
                case CommandOp.AddType:
                    if (!current.Has(type))
                        next = manager.WithType(current, type);
                    // An enableable component that is present is enabled by the add.
                    pending = TypeManager.GetInfo(type).IsEnableable;
                    break;
                case CommandOp.SetEnabled:
                    if (current.Has(type))
                        pending = true;
                    else
                        skipped++;
                    break;
                case CommandOp.AddValue:
                case CommandOp.SetBuffer:
                case CommandOp.SetObject:
                    if (!current.Has(type))
                        next = manager.WithType(current, type);
                    pending = true;
                    break;
                case CommandOp.SetValue:
                case CommandOp.AppendBuffer:
                    if (current.Has(type))
                        pending = true;
                    else
                        skipped++;
                    break;
                case CommandOp.Remove:
                    if (current.Has(type))
                        next = manager.WithoutType(current, type);
                    break;
                case CommandOp.SetName:
                    pending = true;
                    break;
                default:
                    goto EndOfRun;
            }
            if (next != current)
            {
                // Husks and shared values follow rules of their own; the run ends before such a move.
                if (next.IsHusk || next.HasShared)
                    break;
                _chain.Add(next);
                current = next;
                if (command.Op == CommandOp.Remove)
                    CancelPendingWrites(type);
            }
            if (pending)
                AddPending(j);
        }
    EndOfRun:
        int moves = _chain.Count;
        if (moves == 0 || !created && moves == 1)
            return 0;

        var real = first.Op == CommandOp.Instantiate ? manager.InstantiateAlong(entity, _chain)
            : manager.MoveAlong(entity, created ? start : null, _chain);
        if (created)
            _resolved[firstStream.StreamId][-first.Entity.Index] = real;
        SkippedCount += skipped;
        for (int p = 0; p < _pendingCount; p++)
        {
            int at = _pending[p];
            if (at < 0)
                continue;
            ref var command = ref CommandAt(at, out var stream);
            Write(manager, stream, ref command, real);
        }
        return j - k;
    }

    private static bool StartsRun(CommandOp op) =>
        op is CommandOp.Create or CommandOp.Instantiate or CommandOp.AddType or CommandOp.AddValue or CommandOp.Remove or CommandOp.SetBuffer or CommandOp.SetObject;

    private void AddPending(int at)
    {
        if (_pendingCount == _pending.Length)
            Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = at;
    }

    // A removed component takes the writes made to it with it; a later add starts from the initial state.
    private void CancelPendingWrites(int type)
    {
        for (int p = 0; p < _pendingCount; p++)
        {
            int at = _pending[p];
            if (at >= 0 && CommandAt(at, out _).TypeId == type && CommandAt(at, out _).Op != CommandOp.SetName)
                _pending[p] = -1;
        }
    }
}
