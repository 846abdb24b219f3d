using System.Runtime.InteropServices;

namespace Entities;

/// <summary>
/// A change of one component computed from the value the component holds when the command plays back, not when it
/// was recorded: several such changes of one entity, and direct writes made before the playback, all stay in effect.
/// </summary>
public interface IComponentMutation<T> where T : unmanaged
{
    void Apply(ref T component);
}

public sealed partial class CommandBuffer
{
    /// <summary>
    /// Records <paramref name="mutation"/> of the entity's <typeparamref name="T"/>, applied at playback to the value
    /// it has then. Skipped and counted when the entity is gone or no longer has the component.
    /// </summary>
    public void Mutate<T, TMutation>(Entity entity, TMutation mutation)
        where T : unmanaged where TMutation : unmanaged, IComponentMutation<T>
    {
        CheckRecordable();
        ref var command = ref _main.Push(CommandOp.Mutate, entity, TypeId<T>.Value);
        _main.WriteValue(ref command, new MutationPayload<TMutation> { Id = Mutation<T, TMutation>.Id, Value = mutation });
    }

    private void ApplyMutation(EntityManager manager, CommandStream stream, in Command command, Entity entity)
    {
        var data = stream.DataOf(command);
        MutationRegistry.Get(MemoryMarshal.Read<int>(data))(manager, entity, data);
    }

    private struct MutationPayload<TMutation> where TMutation : unmanaged
    {
        public int Id;
        public TMutation Value;
    }

    private static class Mutation<T, TMutation> where T : unmanaged where TMutation : unmanaged, IComponentMutation<T>
    {
        public static readonly int Id = MutationRegistry.Register(Apply);

        private static void Apply(EntityManager manager, Entity entity, ReadOnlySpan<byte> data)
        {
            var payload = MemoryMarshal.Read<MutationPayload<TMutation>>(data);
            payload.Value.Apply(ref manager.GetComponentRef<T>(entity));
        }
    }

    private delegate void MutationApplier(EntityManager manager, Entity entity, ReadOnlySpan<byte> data);

    // Ids are handed out once per (component, mutation) pair for the life of the process, like component type ids.
    private static class MutationRegistry
    {
        private static readonly object Gate = new();
        private static MutationApplier[] _appliers = new MutationApplier[16];
        private static int _count;

        public static int Register(MutationApplier applier)
        {
            lock (Gate)
            {
                if (_count == _appliers.Length)
                {
                    var grown = new MutationApplier[_count * 2];
                    Array.Copy(_appliers, grown, _count);
                    Volatile.Write(ref _appliers, grown);
                }
                _appliers[_count] = applier;
                return _count++;
            }
        }

        public static MutationApplier Get(int id) => Volatile.Read(ref _appliers)[id];
    }
}
