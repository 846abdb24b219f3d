/*
 * Drives a world through 400 random steps per seed and, after each step, compares the counts and
 * emptiness of five queries with a full walk. The steps create, instantiate, play back commands,
 * destroy, and add or remove components one by one and in batches, so rows enter and leave
 * archetypes by many routes. Handles gather in a list that keeps destroyed ones too.
 */
using Mathematics;

namespace Entities.Tests;

public sealed class QueryCountTests
{
    // Emptiness and counts pass over archetypes that hold no rows; a walk of every chunk is the measure they must meet.
    private static void AssertCountsMatchTheWalk(EntityQuery query)
    {
        int walked = query.ToEntityArray().Length;
        Assert.Equal(walked, query.CalculateEntityCount());
        Assert.Equal(walked == 0, query.IsEmpty);
        Assert.Equal(walked == 0, query.IsEmptyIgnoreFilter);
        // The row count only has to be an upper bound, so it may exceed the number of entities
        // walked.
        Assert.True(query.CalculateRowCount() >= walked);
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(2u)]
    [InlineData(3u)]
    public void Counts_and_emptiness_follow_rows_through_every_way_they_come_and_go(uint seed)
    {
        using var world = new World("test");
        var em = world.Manager;
        var random = new SeededRandom(seed);
        var template = em.CreateEntity(typeof(Health), typeof(Prefab), typeof(Item), typeof(HeldResource), typeof(Flag));
        var queries = new[]
        {
            em.Query().Read<Health>().Build(),
            em.Query().Read<Health>().None<Marker>().Build(),
            em.Query().Read<Position>().Any<Marker>().Any<OtherMarker>().Build(),
            em.Query().Read<HeldResource>().IncludeDisabled().Build(),
            em.Query().Read<Flag>().Build(),
        };
        var live = new List<Entity>();
        for (int step = 0; step < 400; step++)
        {
            // This may be a destroyed entity, or null when the list is empty. Destroying accepts
            // both; the single add and remove are guarded by Exists, and a failed guard makes the
            // step do nothing.
            var some = live.Count > 0 ? live[random.NextInt(live.Count)] : Entity.Null;
            switch (random.NextInt(9))
            {
                case 0: live.Add(em.CreateEntity(typeof(Health), typeof(Position))); break;
                case 1: live.Add(em.Instantiate(template)); break;
                case 2:
                    var commands = new CommandBuffer();
                    // The handle returned here stands for an entity that does not exist until
                    // Playback, so PlayedBack has to translate it before it joins the list.
                    var made = commands.Instantiate(template);
                    commands.AddComponent<Marker>(made);
                    commands.AddComponent(made, new Position { X = step });
                    commands.Playback(em);
                    live.Add(commands.PlayedBack(made));
                    break;
                case 3: em.DestroyEntity(some); break;
                case 4 when em.Exists(some): em.AddComponent<Marker>(some); break;
                case 5 when em.Exists(some): em.RemoveComponent<Health>(some); break;
                case 6: em.AddComponent(live.Where(em.Exists).Take(5).ToArray(), typeof(OtherMarker)); break;
                case 7: em.RemoveComponent(live.Where(em.Exists).Take(5).ToArray(), typeof(HeldResource)); break;
                // Limited to multiples of 50, so at most 8 of the 400 steps wipe the world and
                // rows can build up in between.
                case 8 when step % 50 == 0: em.DestroyAll(); live.Clear(); break;
            }
            foreach (var query in queries)
                AssertCountsMatchTheWalk(query);
        }
    }
}
