/*
 * Runs a battle without a display to check that a skeleton monster rides its horse and swings its
 * weapon. The test rewrites four tables, starts the battle, then steps it frame by frame and looks
 * at the monsters' animation components until both have been seen or the time is up. The class
 * shares a collection with others that touch process-wide state, so they do not run in parallel.
 */
using Combat.Common.Components;
using Combat.Core;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine.Input;
using Game.Content;
using Game.Modules.Battle;
using Game.Tests.Support;

namespace Game.Tests.Modules;

[Collection(ProcessWideState.Name)]
public sealed class SampleAnimationTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly SceneAndLog _scene = new();

    public void Dispose()
    {
        _scene.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_skeleton_monster_with_a_horse_and_a_weapon_rides_and_swings_when_it_fires()
    {
        _folder.Write("views.json", """
            [{ "Path": "Fx/Appear.prefab", "Effect": true }, { "Path": "Gem.prefab" },
             { "Path": "Slime.prefab", "Skeleton": { "idle": 1, "run": 0.5, "attack": 0.4, "die": 1, "qima_idle": 1, "qima_run": 0.5 },
               "Horse": true, "Weapon": true }]
            """);
        _folder.Write("monsters.json", """[{ "Id": 21, "ModelId": 2, "Hp": 100000, "Atk": 5, "Speed": 1, "CollisionDiameter": 0.8, "Abilities": [15] }]""");
        _folder.Write("abilities.json", """
            [{ "Id": 11, "GroupId": 1, "Type": 2, "ShooterId": 12, "BulletId": 13, "Tags": [4, 200] },
             { "Id": 15, "GroupId": 5, "Type": 2, "ShooterId": 16, "BulletId": 13 }]
            """);
        // Monster 21 has ability 15, which fires through shooter 16. Ability 11 and shooter 12 are
        // written again because Write replaces whole files.
        _folder.Write("shooters.json", """[{ "Id": 12, "ShootCd": 0.5, "ClipCapacity": 1 }, { "Id": 16, "ShootCd": 0.5, "ShootMode": 101 }]""");
        var battle = SampleBattle.Start(new SampleContent(_folder.Path), _scene.Camera, _scene.Pivot);
        try
        {
            var manager = battle.Context.World!.Manager;
            var driver = new HeadlessFrameDriver(battle.Context.World!);
            var input = new InputState();
            var monsters = manager.Query().Read<CharacterAnimation>().Read<EnemyTag>().Build();
            bool rode = false, swung = false;
            // At most 180 steps of 1/60 second, which is 3 seconds of battle, and fewer once both
            // have been seen.
            for (int frame = 0; frame < 60 * 3 && !(rode && swung); frame++)
            {
                battle.Update(input);
                driver.Step(1f / 60f);
                // The entities are fetched anew each frame, so monsters that spawn later are
                // included.
                foreach (var monster in monsters.ToEntityArray())
                {
                    var view = manager.GetComponentObject<CharacterAnimation>(monster);
                    // The flags only ever turn true, so riding and swinging may be seen in
                    // different frames and on different monsters.
                    rode |= view.InHorse == 1 && view.HorseCharacter!.gameObject.ActiveSelf
                        && view.Character.AnimationName.StartsWith(AnimationSystem.RidingPrefix, StringComparison.Ordinal);
                    swung |= view.Weapons.Length == 1 && view.Weapons[0].AnimationName == AnimationSystem.Attack;
                }
            }
            Assert.True(rode, "no monster rode its horse");
            Assert.True(swung, "no monster swung its weapon");
        }
        finally
        {
            battle.End();
        }
    }
}
