/*
 * Checks three bullet effects together in one running battle: growth, a leash around the hero, and
 * fans of new bullets. The test writes the bullet and effect rows, starts a battle from them, and
 * samples the bullets after each frame, keeping only the extremes and a count. The assertions then
 * compare these with the values the rows lead to.
 */
using System.Numerics;
using Combat.Core;
using Combat.Motion.Components;
using Combat.Shooting.Components;
using Engine.Input;
using Entities;
using Game.Content;
using Game.Modules.Battle;
using Game.Tests.Support;

namespace Game.Tests.Modules;

[Collection(ProcessWideState.Name)]
public sealed class SampleBulletBehaviourTests : IDisposable
{
    /// <summary>
    /// Id of the bullet row that the fan spawns, used to keep fan bullets out of the size and
    /// distance figures.
    /// </summary>
    private const int Fan = 14;

    private readonly ContentFolder _folder = new();
    private readonly SceneAndLog _scene = new();

    public void Dispose()
    {
        _scene.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_heros_bullets_grow_stay_on_their_leash_and_end_in_fans()
    {
        // At speed 8 for 1 s a bullet would get 8 units away, so a farthest distance near 3 can
        // only come from the leash.
        _folder.Write("bullets.json", """
            [{ "Id": 13, "HitRange": [0.4], "Speed": 8, "Damage": 5, "MaxLifetime": 1, "Effects": [51, 52, 53] },
             { "Id": 14, "HitRange": [0.2], "Speed": 6, "Damage": 1, "MaxLifetime": 0.5 }]
            """);
        _folder.Write("spawn-bullets.json", """[{ "Id": 51, "BulletId": 14, "Count": 3, "Angle": 60 }]""");
        _folder.Write("change-scales.json", """[{ "Id": 52, "Cd": 0.2, "ScaleDelta": 0.5, "MaxTimes": 2 }]""");
        _folder.Write("rebound-borders.json", """[{ "Id": 53, "Distance": 3 }]""");
        var battle = SampleBattle.Start(new SampleContent(_folder.Path), _scene.Camera, _scene.Pivot);
        try
        {
            var manager = battle.Context.World!.Manager;
            var driver = new HeadlessFrameDriver(battle.Context.World!);
            var bullets = manager.Query().Read<BulletData>().Read<LocalTranslation>().Build();
            float largest = 0f, farthest = 0f;
            int fans = 0;
            for (int frame = 0; frame < 150; frame++)
            {
                battle.Update(new InputState());
                driver.Step(1f / 60f);
                var hero = battle.Context.playerPos;
                foreach (var bullet in bullets.ToEntityArray())
                {
                    if (manager.GetComponent<BulletData>(bullet).Id == Fan)
                    {
                        // Counts sightings per frame, not separate bullets; the test only needs it
                        // to be above zero.
                        fans++;
                        continue;
                    }
                    largest = MathF.Max(largest, manager.GetComponent<LocalScale>(bullet).Value);
                    farthest = MathF.Max(farthest, Vector2.Distance(manager.GetComponent<LocalTranslation>(bullet).Value, hero));
                }
            }

            // Two steps of 0.5 on a scale of 1 give 2. They are done after about 0.4 s, well
            // within the bullet's 1 s.
            Assert.Equal(2f, largest, 1e-3f);
            Assert.InRange(farthest, 2.5f, 3.6f); // recalled each tick once 3 away; a tick's flight may pass it
            Assert.True(fans > 0, "no fan bullet was made");
        }
        finally
        {
            battle.End();
        }
    }
}
