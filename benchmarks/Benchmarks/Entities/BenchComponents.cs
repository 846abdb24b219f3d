using Entities;

namespace Benchmarks.Entities;

public struct Position { public float X, Y, Z; }
public struct Velocity { public float X, Y, Z; }
public struct Tagged { }
public struct Switch : IEnableableComponent { }

internal struct IntegrateChunks : IJobChunk
{
    public float Dt;

    public void Execute(in ArchetypeChunk chunk, int sortKey)
    {
        var positions = chunk.ReadWrite<Position>();
        var velocities = chunk.Read<Velocity>()[..positions.Length];
        float dt = Dt;
        for (int i = 0; i < velocities.Length; i++)
        {
            ref var p = ref positions[i];
            ref readonly var v = ref velocities[i];
            p.X += v.X * dt;
            p.Y += v.Y * dt;
            p.Z += v.Z * dt;
        }
    }
}

internal struct Integrate : IForEach<Position, Velocity>
{
    public float Dt;

    public void Execute(ref Position p, in Velocity v)
    {
        p.X += v.X * Dt;
        p.Y += v.Y * Dt;
        p.Z += v.Z * Dt;
    }
}

/// <summary>The integration over the rows that pass the query's enabled mask, a range of consecutive rows at a time.</summary>
internal struct IntegratePassing : IJobChunk
{
    public float Dt;

    public void Execute(in ArchetypeChunk chunk, int sortKey)
    {
        var allPositions = chunk.ReadWrite<Position>();
        var allVelocities = chunk.Read<Velocity>();
        float dt = Dt;
        foreach (var range in chunk.PassingRanges)
        {
            var positions = allPositions.Slice(range.Start, range.Length);
            var velocities = allVelocities.Slice(range.Start, positions.Length);
            for (int i = 0; i < positions.Length; i++)
            {
                ref var p = ref positions[i];
                ref readonly var v = ref velocities[i];
                p.X += v.X * dt;
                p.Y += v.Y * dt;
                p.Z += v.Z * dt;
            }
        }
    }
}

/// <summary>
/// The same integration over the chunk's blocks of 64 rows: each row is worked out and one the mask leaves out keeps
/// its value, so the loop has no exit at the end of each range of passing rows.
/// </summary>
internal struct IntegrateMasked : IJobChunk
{
    public float Dt;

    public void Execute(in ArchetypeChunk chunk, int sortKey)
    {
        var allPositions = chunk.ReadWrite<Position>();
        var allVelocities = chunk.Read<Velocity>();
        float dt = Dt;
        foreach (var block in chunk.PassingBlocks)
        {
            var positions = allPositions.Slice(block.Start, block.Length);
            var velocities = allVelocities.Slice(block.Start, positions.Length);
            for (int i = 0; i < positions.Length; i++)
            {
                ref var p = ref positions[i];
                ref readonly var v = ref velocities[i];
                var moved = new Position { X = p.X + v.X * dt, Y = p.Y + v.Y * dt, Z = p.Z + v.Z * dt };
                p = block.IsPassing(i) ? moved : p;
            }
        }
    }
}
