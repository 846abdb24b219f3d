/*
 * Gives buff tests a small battle to work in: it owns a full test world and the attribute limits
 * that world needs. A test registers a template under a buff id, creates a unit, adds or removes
 * the buff by that id, and ticks before reading the result. The template must be registered before
 * the buff is added.
 */
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Config.Templates;
using Combat.Tests.Support;
using Entities;
using static Combat.Buffs.EnumDefine;

namespace Combat.Tests.Buffs;

// A world of the real frame with hand-made buff templates and units whose Atk and MvSpd are free to change.
public sealed class BuffBattle : IDisposable
{
    /// <summary>
    /// Attack and speed may go negative here, so a test sees the plain sum. HpMax still stops at 0.
    /// </summary>
    private readonly AttrLimitScope _limits = new AttrLimitScope()
        .Set(StatIndex.Atk, -1e6f, 1e6f).Set(StatIndex.MvSpd, -1e6f, 1e6f).Set(StatIndex.HpMax, 0f, 1e6f);

    public BuffBattle(FakeResourceLoader? loader = null) => Test = new CombatTestWorld(loader);

    public CombatTestWorld Test { get; }
    public EntityManager Em => Test.Manager;
    public BuffSystem System => Test.World.GetExistingSystem<BuffSystem>()!;

    public void Dispose()
    {
        Test.Dispose();
        _limits.Dispose();
    }

    /// <summary>
    /// A duration of 0 makes a one-frame buff with a Cd of -1. Any other duration starts with a Cd
    /// of 0 and the full time remaining. The default of 100 outlasts the tests that tick only a few
    /// frames.
    /// </summary>
    public static BuffData Data(int id, byte stackMode = 1, byte max = 5, float duration = 100f, byte init = 1) => new()
    {
        Id = id,
        StackMode = stackMode,
        StackCountMax = max,
        StackCount = init,
        Duration = duration,
        RemainingTime = duration,
        Cd = duration == 0f ? -1f : 0f,
        OneFrameBuff = duration == 0f,
        DecreaseCount = 1,
    };

    public static BuffChangeAttr Atk(float delta, bool absolute = true) => new() { AttrId = StatIndex.Atk, Delta = delta, Absolute = absolute };

    public static BuffChangeAttr Speed(float delta, bool absolute = true) => new() { AttrId = StatIndex.MvSpd, Delta = delta, Absolute = absolute };

    /// <summary>
    /// Stores the template under data.Id, the id that Add and Remove take. The Prefab component
    /// marks it as a template rather than a running buff.
    /// </summary>
    public Entity Template(BuffData data, params BuffChangeAttr[] changes)
    {
        var template = Em.CreateEntity(typeof(Prefab), typeof(SourceEntity), typeof(Instigator), typeof(StatSource), typeof(IgnoreAttribute));
        Em.AddComponent(template, data);
        // A buff without plain changes gets no change buffer, so tests can attach other effects to
        // the returned template.
        if (changes.Length > 0)
            Em.AddBuffer<BuffChangeAttr>(template).AddRange(changes);
        Test.Context.PrefabStore[data.Id] = template;
        return template;
    }

    /// <summary>
    /// Tags follow the attack value, so a test that wants tags must pass the attack too. Without
    /// tags the unit has no TagData at all.
    /// </summary>
    public Entity Unit(float atk = 100f, params byte[] tags)
    {
        var unit = Em.CreateEntity();
        var stat = new StatBasic { MvSpd = 5f, HpMax = 100f };
        stat.Atk.Normal = atk;
        Em.AddComponent(unit, stat);
        if (tags.Length > 0)
            Em.AddComponent(unit, new TagData(tags));
        return unit;
    }

    public float AtkOf(Entity unit) => Em.GetComponent<StatBasic>(unit).Atk.Normal;

    /// <summary>
    /// The target also acts as its own instigator.
    /// </summary>
    public void Add(int id, Entity target, float inc = 0f) => SpawnUtils.AddBuff(Em, id, target, new Instigator { Value = target }, inc);

    public void Remove(int id, Entity target) => PlayerCreator.RemoveBuff(Em, id, target);

    /// <summary>
    /// A unit that has no child buffer gives an empty array, the same as one whose buffer is empty.
    /// </summary>
    public Entity[] Buffs(Entity target) =>
        Em.TryGetBuffer(target, out DynamicBuffer<BuffChild> children) ? children.ToArray().Select(c => c.Value).ToArray() : [];

    /// <summary>
    /// Fails the test if the unit has no buff or more than one.
    /// </summary>
    public BuffData Only(Entity target) => Em.GetComponent<BuffData>(Assert.Single(Buffs(target)));

    public float Tick() => Test.Tick();

    public void Ticks(int count) => Test.Ticks(count);
}
