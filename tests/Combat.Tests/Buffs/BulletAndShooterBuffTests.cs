/*
 * Checks how the owner's StatPlayer rates reach its bullets, and how a buff's shooter changes are
 * applied and taken back. The bullet tests build an entity whose SourceEntity points at _owner,
 * run BuffSystem.Rescale and read the rewritten components. The shooter test hands two buffers of
 * one buff to BuffEffectShooterAttrChangeSystem.Apply and later to
 * BuffSystem.TakeBackShooterChanges; the second buffer remembers who was changed, which ties the
 * two calls together. xUnit builds a new instance for each test, so world and owner start fresh.
 */
using System.Numerics;
using Combat.Buffs;
using Combat.Buffs.Components;
using Combat.Common;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Presentation.Components;
using Combat.Shooting.Components;
using Entities;

namespace Combat.Tests.Buffs;

public sealed class BulletAndShooterBuffTests : IDisposable
{
    private readonly World _world = new("bullet buffs");
    private readonly Entity _owner;

    public BulletAndShooterBuffTests()
    {
        _owner = Em.CreateEntity();
        // The rates are shares added to 1: a speed rate of 1 doubles, a duration rate of -0.5
        // halves. The sphere test's expected numbers follow from these three.
        Em.AddComponent(_owner, new StatPlayer { BltRadIncRate = 0.5f, BltSpdIncRate = 1f, BltDurIncRate = -0.5f });
    }

    private EntityManager Em => _world.Manager;

    public void Dispose() => _world.Dispose();

    private Entity Bullet(BulletInitialData initial, byte ignoreRadius = 0, float selfOffsetY = 0f)
    {
        var bullet = Em.CreateEntity();
        Em.AddComponent(bullet, new SourceEntity { Value = _owner });
        Em.AddComponent(bullet, initial);
        // The lifetime of 99 is there to be overwritten: the sphere test expects 2 * (1 - 0.5) = 1
        // from the initial data.
        Em.AddComponent(bullet, new BulletData { maxLifetime = 99f, selfOffsetY = selfOffsetY });
        var ignore = default(IgnoreAttribute);
        // The byte becomes a share, 255 giving 1, and the invariant culture keeps a decimal point
        // in the text under any locale.
        if (ignoreRadius != 0)
            ignore.AddIgnore(["33", (ignoreRadius / 255f).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Em.AddComponent(bullet, ignore);
        return bullet;
    }

    /// <summary>
    /// Radius 0.4 grows by 1 + 0.5 to 0.6, or stays 0.4 when the whole radius rate is ignored.
    /// Speed and lifetime change in both cases.
    /// </summary>
    [Theory]
    [InlineData((byte)0, 0.6f, 1.5f)]
    [InlineData((byte)255, 0.4f, 1f)]
    public void A_sphere_bullet_is_rescaled_from_its_base_values_less_the_ignored_share(byte ignored, float radius, float scale)
    {
        var bullet = Bullet(new BulletInitialData { radius = 0.4f, visualScale = 1f, maxSpeed = 3f, maxLifetime = 2f }, ignored);
        // Radius 9 and scale 7 lie far from the base values, so a result computed from the current
        // component would show.
        Em.AddComponent(bullet, new SphereColliderData { Radius = 9f, Offset = new Vector2(1f, 1f) });
        Em.AddComponent(bullet, new LocalScale { Value = 7f });
        Em.AddComponent(bullet, new Movable());
        Em.AddComponent(bullet, new Movement { velocity = new Vector2(0f, 2f), rotation = 30f });

        BuffSystem.Rescale(Em, bullet);
        // A second run must change nothing; compounding would give a radius of 0.9.
        BuffSystem.Rescale(Em, bullet);

        Assert.Equal(radius, Em.GetComponent<SphereColliderData>(bullet).Radius, 5);
        Assert.Equal(new Vector2(1f, 1f), Em.GetComponent<SphereColliderData>(bullet).Offset);
        Assert.Equal(scale, Em.GetComponent<LocalScale>(bullet).Value, 5);
        // The direction is kept and the length becomes 3 * (1 + 1) = 6.
        Assert.Equal(new Vector2(0f, 6f), Em.GetComponent<Movement>(bullet).velocity);
        Assert.Equal(1f, Em.GetComponent<BulletData>(bullet).maxLifetime, 5);
    }

    [Fact]
    public void A_box_bullet_scales_its_extent_and_its_offset_follows_the_self_offset()
    {
        Em.SetComponent(_owner, new StatPlayer { BltRadIncRate = 0.2f });
        var bullet = Bullet(new BulletInitialData { extent = new Vector2(1f, 2f) }, selfOffsetY: 0.5f);
        Em.AddComponent(bullet, new BoxColliderData());
        Em.AddComponent(bullet, new Movable());
        Em.AddComponent(bullet, new Movement());

        BuffSystem.Rescale(Em, bullet);

        var box = Em.GetComponent<BoxColliderData>(bullet);
        Assert.Equal(1.2f, box.Extent.X, 5);
        Assert.Equal(2.4f, box.Extent.Y, 5);
        Assert.Equal(new Vector2(0f, 2.4f), new Vector2(box.Offset.X, MathF.Round(box.Offset.Y, 5)));
        // A resting bullet has no direction, and normalizing a zero vector gives NaN, which would
        // fail here.
        Assert.Equal(Vector2.Zero, Em.GetComponent<Movement>(bullet).velocity);
    }

    private Entity Shooter(params byte[] tags)
    {
        var shooter = Em.CreateEntity();
        Em.AddComponent(shooter, new SourceEntity { Value = _owner });
        Em.AddComponent(shooter, new BulletShooterData { reloadCdMax = 2f, shootCdMax = 1f });
        if (tags.Length > 0)
            Em.AddComponent(shooter, new TagData(tags));
        return shooter;
    }

    /// <summary>
    /// On shooters tagged 4, the type 2 change takes the reload time from 2 to 1.5 and the type 4
    /// change takes the shooting time from 1 to 0.8.
    /// </summary>
    [Fact]
    public void Shooter_changes_reach_each_matching_shooter_once_also_a_later_one_and_go_back_once()
    {
        var buff = Em.CreateEntity();
        var changes = Em.AddBuffer<BuffShooterAttrChangeData>(buff);
        changes.Add(new BuffShooterAttrChangeData { Type = 2, ParamList = Floats(0.5f), Tags = new TagData([4]) });
        changes.Add(new BuffShooterAttrChangeData { Type = 4, ParamList = Floats(0.8f), Tags = new TagData([4]) });
        Em.AddBuffer<BuffShooterAttrChangeAddedData>(buff);
        var main = Shooter(4);
        var other = Shooter(5);
        List<Entity> shooters = [main, other];
        // Captures the list variable itself, so a shooter added between calls is seen by the next
        // one.
        void Generate() => BuffEffectShooterAttrChangeSystem.Apply(Em, _owner, Em.GetBuffer<BuffShooterAttrChangeData>(buff),
            Em.GetBuffer<BuffShooterAttrChangeAddedData>(buff), shooters);

        Generate();
        Generate();
        var later = Shooter(4);
        shooters.Add(later);
        Generate();

        Assert.Equal((1.5f, 0.8f), Times(main));
        Assert.Equal((2f, 1f), Times(other));
        Assert.Equal((1.5f, 0.8f), Times(later));
        // One entry per shooter although two changes matched it. This record is what stops a
        // repeated Apply from changing main twice.
        Assert.Equal([main, later], Em.GetBuffer<BuffShooterAttrChangeAddedData>(buff).ToArray().Select(a => a.AddedEntity));

        BuffSystem.TakeBackShooterChanges(Em, Em.GetBuffer<BuffShooterAttrChangeData>(buff), Em.GetBuffer<BuffShooterAttrChangeAddedData>(buff));
        // Taking back again must not push the times past their starting 2 and 1.
        BuffSystem.TakeBackShooterChanges(Em, Em.GetBuffer<BuffShooterAttrChangeData>(buff), Em.GetBuffer<BuffShooterAttrChangeAddedData>(buff));

        Assert.Equal((2f, 1f), Times(main));
        Assert.Equal((2f, 1f), Times(later));
    }

    /// <summary>
    /// Rounds so that the tuples, which compare floats exactly, tolerate arithmetic noise.
    /// </summary>
    private (float Reload, float Shoot) Times(Entity shooter)
    {
        var data = Em.GetComponent<BulletShooterData>(shooter);
        return (MathF.Round(data.reloadCdMax, 5), MathF.Round(data.shootCdMax, 5));
    }

    private static FixedList32Bytes<float> Floats(float value)
    {
        var list = default(FixedList32Bytes<float>);
        list.Add(value);
        return list;
    }
}
