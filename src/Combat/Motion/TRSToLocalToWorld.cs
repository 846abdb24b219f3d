using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// Copies the local components of each passing chunk into its world transforms. Entities are independent, so
// chunks may run on several threads with the same result.
public struct TRSToLocalToWorld : IJobChunk
{
    public readonly void Execute(in ArchetypeChunk chunk, int sortKey) =>
        TransformComposition.Compose(
            chunk.Read<LocalTranslation>(), chunk.Read<LocalRotation>(), chunk.Read<LocalScale>(), chunk.ReadWrite<WorldTransform>());
}
