/*
 * Checks that the name of a sprite sheet decides whether it plays once or loops. Each case copies
 * the same image under another name, starts a battle on that folder and adds the sheet through the
 * battle's resource loader. The collection keeps the class from running in parallel with others in
 * it, because the battle and scene use process-wide state.
 */
using Combat.Config;
using Combat.Presentation.Components;
using Game.Content;
using Game.Modules.Battle;
using Game.Tests.Support;

namespace Game.Tests.Content;

[Collection(ProcessWideState.Name)]
public sealed class SampleSheetRepetitionTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly SceneAndLog _scene = new();

    public void Dispose()
    {
        _scene.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("Mob_attack", SpriteSheetAnimation.RepetitionType.Once)] // its end turns the unit back to running
    [InlineData("Mob_die", SpriteSheetAnimation.RepetitionType.Once)]
    [InlineData("Mob_run", SpriteSheetAnimation.RepetitionType.Loop)]
    public void Attack_and_death_sheets_play_once_and_the_others_loop(string file, SpriteSheetAnimation.RepetitionType expected)
    {
        Directory.CreateDirectory(Path.Combine(_folder.Path, "sprites"));
        // The image is the same in each case, so the name alone can change the result.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "SampleContent", "sprites", "131998.png"),
            Path.Combine(_folder.Path, "sprites", file + ".png"));
        var battle = SampleBattle.Start(new SampleContent(_folder.Path), _scene.Camera, _scene.Pivot);
        try
        {
            var sheets = ((SampleResourceLoader)battle.Context.resLoader).Sheets;
            sheets.AddSheet(file, file);

            // Sheets are found by the hash of the path, so this must be the same string that
            // AddSheet was given.
            Assert.True(sheets.TryGet(ConfigUtils.GetResourcePathHashCode(file), out var sheet, out _));
            Assert.Equal(expected, sheet.repetition);
        }
        finally
        {
            battle.End();
        }
    }
}
