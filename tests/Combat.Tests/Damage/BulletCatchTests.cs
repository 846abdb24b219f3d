/*
 * Checks when the player catches a bullet tagged for it and what the catch gives back to shooters.
 * Catchable and Shooter build the entities, and a full tick of the world does the catching and the
 * refill. The CatchByPlayer entries on the bullet decide who is refilled: without listed ids the
 * bullet's ability selects the shooters, with them the shooter row does.
 */
using System.Numerics;
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Combat.Tests.Support;
using Entities;
using static Combat.Tests.Damage.BulletFixture;

namespace Combat.Tests.Damage;

[Collection(ProcessWideState.Name)]
public sealed class BulletCatchTests
{
    private const int Ability = 30;

    /// <summary>
    /// The buffer is added only if entries are given, so a bullet can be caught without bringing a
    /// refill.
    /// </summary>
    private static Entity Catchable(EntityManager em, Vector2 at, float lifetime, params CatchByPlayer[] entries)
    {
        var bullet = Bullet(em, Hero(em), new BulletData { lifetime = lifetime, maxLifetime = 10f });
        em.SetComponent(bullet, new LocalTranslation { Value = at });
        em.AddComponent(bullet, new BelongsToAbility { Id = Ability });
        em.AddComponent<CatchByPlayerTag>(bullet);
        if (entries.Length > 0)
        {
            var list = em.AddBuffer<CatchByPlayer>(bullet);
            foreach (var e in entries)
                list.Add(e);
        }
        return bullet;
    }

    /// <summary>
    /// Shooters start with a cooldown of 2, so a reset to 0 can be seen, and a clip of 5, which
    /// caps the ammo.
    /// </summary>
    private static Entity Shooter(EntityManager em, int abilityId, int rowId, int ammo, bool enemy = false)
    {
        var s = em.CreateEntity(typeof(BulletShooterData), typeof(IdData));
        em.SetComponent(s, new BulletShooterData { remainingAmmo = ammo, clipCapacity = 5, shootCd = 2f, bulletShooterDefId = rowId });
        em.SetComponent(s, new IdData { ID = abilityId });
        if (enemy)
            em.AddComponent<BelongsToEnemy>(s);
        return s;
    }

    /// <summary>
    /// A caught bullet still exists after the tick, so the catch is read from these three
    /// components together.
    /// </summary>
    private static bool Caught(EntityManager em, Entity bullet) =>
        em.HasComponent<DyingTag>(bullet) && em.HasComponent<BulletFinished>(bullet) && em.HasComponent<Disabled>(bullet);

    /// <summary>
    /// The first two rows test the distance, 1 against 1.01, whose square is 1.0201. The last two
    /// keep the bullet 0.9 away and change only its age, 0.5 s against exactly 1 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1.5f, true)]      // squared distance 1 is within reach
    [InlineData(0f, 1.01f, 1.5f, false)]
    [InlineData(0.9f, 0f, 0.5f, false)]   // not in its first second
    [InlineData(0.9f, 0f, 1f, true)]
    public void A_bullet_that_flew_a_second_is_caught_within_a_unit_of_the_player(float x, float y, float lifetime, bool caught)
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        test.Context.playerPos = new Vector2(5f, 5f);
        // The offset is added to the player's place at (5, 5), so a distance taken from the origin
        // would fail.
        var bullet = Catchable(em, new Vector2(5f + x, 5f + y), lifetime);
        test.Tick();
        Assert.Equal(caught, Caught(em, bullet));
    }

    [Fact]
    public void A_catch_refills_one_volley_of_its_abilitys_player_shooters_even_when_two_are_caught()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        var refill = new CatchByPlayer { ResetShooterCd = true };
        Catchable(em, Vector2.Zero, 2f, refill);
        Catchable(em, Vector2.Zero, 2f, refill);
        var low = Shooter(em, Ability, 1, 2);
        var full = Shooter(em, Ability, 2, 5);
        var other = Shooter(em, Ability + 1, 3, 2);
        var enemy = Shooter(em, Ability, 4, 2, enemy: true);

        test.Tick();

        var record = em.GetComponent<BulletShooterData>(low);
        // 2 + 1 = 3 although two bullets were caught: refills in one tick don't add up. The full
        // shooter stays at 5, and another ability or an enemy owner gets nothing.
        Assert.Equal((3, 0f), (record.remainingAmmo, record.shootCd));
        Assert.Equal(5, em.GetComponent<BulletShooterData>(full).remainingAmmo);
        Assert.Equal(2, em.GetComponent<BulletShooterData>(other).remainingAmmo);
        Assert.Equal(2, em.GetComponent<BulletShooterData>(enemy).remainingAmmo);
    }

    [Fact]
    public void Listed_shooter_rows_are_refilled_whatever_their_ability()
    {
        using var test = new CombatTestWorld();
        var em = test.Manager;
        Catchable(em, Vector2.Zero, 2f,
            new CatchByPlayer { ResetShooterCd = true, ShooterIds = FixedList32Bytes<int>.From([101, 102]) });
        var listed = Shooter(em, 99, 101, 1);
        var own = Shooter(em, Ability, 103, 1);

        test.Tick();

        // The list replaces the match by ability: row 101 rises from 1 to 2 although it belongs to
        // ability 99, while the shooter of the bullet's own ability isn't listed and stays at 1.
        Assert.Equal(2, em.GetComponent<BulletShooterData>(listed).remainingAmmo);
        Assert.Equal(1, em.GetComponent<BulletShooterData>(own).remainingAmmo);
    }
}
