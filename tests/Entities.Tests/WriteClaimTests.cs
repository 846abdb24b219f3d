namespace Entities.Tests;

public sealed class WriteClaimTests
{
    [Fact]
    public void A_claim_filtered_writer_skips_entities_carrying_a_claimant_it_does_not_name()
    {
        using var world = new World("test");
        var em = world.Manager;
        var plain = em.CreateEntity(typeof(Position));
        var claimed = em.CreateEntity(typeof(Position), typeof(ClaimsPosition));

        Assert.Equal([plain], em.Query().ReadWrite<Position>().FilterWriteClaims().Build().ToEntityArray());
        // Reading is never filtered, nor is a query without the filter, nor one that names the claimant.
        Assert.Equal(2, em.Query().Read<Position>().FilterWriteClaims().Build().CalculateEntityCount());
        Assert.Equal(2, em.Query().ReadWrite<Position>().Build().CalculateEntityCount());
        Assert.Equal([claimed], em.Query().ReadWrite<Position>().Read<ClaimsPosition>().FilterWriteClaims().Build().ToEntityArray());
    }
}
