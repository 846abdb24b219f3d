/*
 * Tests TagUtils.AddTags, which records tag changes in a CommandBuffer rather than applying them
 * at once. Playback writes the merged TagData and the HasTag marker; until then the entity is
 * unchanged. The target may exist already or be created by the same buffer.
 */
using Combat.Common;
using Combat.Common.Components;
using Entities;

namespace Combat.Tests.Common;

public sealed class TagUtilsTests
{
    [Fact]
    public void An_empty_array_adds_neither_tags_nor_the_marker()
    {
        using var world = new World("tags");
        var em = world.Manager;
        var entity = em.CreateEntity();
        using var commands = new CommandBuffer();

        TagUtils.AddTags(em, commands, entity, []);
        commands.Playback(em);

        Assert.False(em.HasComponent<TagData>(entity));
        Assert.False(em.HasComponent<HasTag>(entity));
    }

    [Fact]
    public void Tags_merge_into_the_present_set_when_the_buffer_plays_back()
    {
        using var world = new World("tags");
        var em = world.Manager;
        var entity = em.CreateEntity();
        em.AddComponent(entity, new TagData([3]));
        using var commands = new CommandBuffer();

        TagUtils.AddTags(em, commands, entity, [3, 70]);
        // Reading before playback still shows the old set, so callers must not rely on new tags
        // until the buffer has played.
        Assert.False(em.GetComponent<TagData>(entity).Contains(70));
        commands.Playback(em);

        var tags = em.GetComponent<TagData>(entity);
        // The old 3 and the new 70 are both present, so adding merges and does not overwrite.
        Assert.Equal(new TagData([3, 70]), tags);
        Assert.True(em.HasComponent<HasTag>(entity));
    }

    [Fact]
    public void An_entity_made_by_the_same_buffer_gets_a_fresh_set()
    {
        using var world = new World("tags");
        var em = world.Manager;
        using var commands = new CommandBuffer();
        var deferred = commands.CreateEntity();

        TagUtils.AddTags(em, commands, deferred, [1, 128]);
        commands.Playback(em);

        // The deferred handle only stands in for an entity inside the buffer, so the real one is
        // found by querying for its components.
        var made = em.Query().Read<TagData>().Read<HasTag>().Build().FirstOrNull();
        Assert.Equal(new TagData([1, 128]), em.GetComponent<TagData>(made));
    }
}
