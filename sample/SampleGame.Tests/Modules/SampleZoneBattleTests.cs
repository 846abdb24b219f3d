/*
 * Plays 25 seconds of the shipped "zone" battle and checks that the damage zone, the piercing
 * bolts and the resting bats have had their effect. The states of interest pass quickly, so the
 * loop looks for them after every frame and latches them in flags, which are asserted at the end
 * together with the zone's size and a log free of errors.
 */
using Combat.Common.Components;
using Combat.Damage.Components;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Framework.Logging;
using Game.Content;
using Game.Modules.Battle;
using Game.Tests.Support;

namespace Game.Tests.Modules;

[Collection(ProcessWideState.Name)]
public sealed class SampleZoneBattleTests : IDisposable
{
    /// <summary>
    /// Row ids in the shipped content. They have to change together with the rows.
    /// </summary>
    private const int Zone = 2451;
    private const int PiercingBolt = 1471;

    private readonly SceneAndLog _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_zone_battles_monsters_act_by_their_ai_rows_and_monster_rows()
    {
        // Set before Start, so the battle is built with this view size.
        _scene.Camera.OrthographicSize = 10f;
        var battle = SampleBattle.Start(new SampleContent(SampleContent.DefaultFolder), _scene.Camera, _scene.Pivot, "zone");
        try
        {
            var context = battle.Context;
            var manager = context.World!.Manager;
            var driver = new Combat.Core.HeadlessFrameDriver(context.World);
            var bolts = manager.Query().Read<BulletData>().Build();
            var bats = manager.Query().Read<IdData>().Read<MaskAttractData>().Build();
            var zones = manager.Query().Read<IdData>().Read<AreaDamageInstigator>().Read<LocalScale>().Build();
            // Each flag is set with |=, so one frame that shows the state is enough and later
            // frames cannot clear it.
            bool heroHurtByZone = false, boltEndedOnBrute = false, batRested = false;
            float zoneRadiusAt20s = 0f;
            // 25 s at 60 frames a second: the zone grows, closes in past the hero, and the waves keep coming.
            for (int frame = 0; frame < 1500; frame++)
            {
                battle.Update(Engine.Input.InputState.Current);
                driver.Step(1f / 60f);
                // Only a zone hit sets the hero's interval running.
                heroHurtByZone |= manager.GetComponent<AreaDamageUser>(battle.Hero).cd > 0.5f;
                foreach (var bolt in bolts.ToComponentArray<BulletData>())
                    boltEndedOnBrute |= bolt.Id == PiercingBolt && bolt.maxLifetime < 1.19f;
                foreach (var mask in bats.ToComponentArray<MaskAttractData>())
                    batRested |= mask.Cd > 0f;
                // Frame 1200 is 20 s in. The radius is sampled here because the zone's size
                // changes over the battle.
                if (frame == 1200)
                    zoneRadiusAt20s = manager.GetComponent<LocalScale>(zones.FirstOrNull()).Value;
            }

            Assert.Equal(Zone, manager.GetComponent<IdData>(zones.FirstOrNull()).ID);
            Assert.InRange(zoneRadiusAt20s, 2.5f, 4f);
            Assert.True(heroHurtByZone, "the zone never hurt the hero");
            Assert.True(boltEndedOnBrute, "no piercing bolt ended on a brute");
            Assert.True(batRested, "no bat rested from the gusts' pull");
            // The comparison also covers levels ranked above Error.
            Assert.DoesNotContain(_scene.Lines, line => line.Level >= ILogConsumer.Level.Error);
        }
        finally
        {
            battle.End();
        }
    }
}
