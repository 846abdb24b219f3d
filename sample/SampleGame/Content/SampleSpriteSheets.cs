using System.Text;
using Combat.Config;
using Combat.Config.Rows;
using Combat.Config.Templates;
using Combat.Presentation;
using Combat.Presentation.Components;
using Engine.Rendering;

namespace Game.Content;

/// <summary>
/// The sample's sprite-sheet atlases: one PNG per model animation under "sprites/", square frames in one row. A sheet
/// is read and recorded when the core first bakes its path and stays recorded for the battle: the sheets are few and
/// small, and one the core gives back (a death sheet once the last death has played) is soon asked for again, which
/// would read the file again and record a new material each time.
/// </summary>
public sealed class SampleSpriteSheets
{
    public const string Folder = "sprites/";

    // A frame clock of 6 ticks at 60 per second shows each frame for 7 rendered frames, about 8.5 frames a second.
    private const int Samples = 6;

    private readonly SampleContent _content;
    private readonly CombatInitiator _initiator = new();
    private readonly Dictionary<int, string> _sheets = new();

    public SampleSpriteSheets(SampleContent content) => _content = content;

    /// <summary>Registers the sheets of a model whose sprite path has "{0}" for the animation name.</summary>
    public void AddModel(IModelDef model)
    {
        if (string.IsNullOrEmpty(model.SpritePath))
            return;
        int template = ConfigUtils.GetResourcePathHashCode(model.SpritePath);
        foreach (string animation in model.AnimNames)
            _sheets[ConfigUtils.GetAnimationPathHash(template, Encoding.UTF8.GetBytes(animation))] = model.SpritePath.Replace("{0}", animation, StringComparison.Ordinal);
    }

    /// <summary>Registers the sheet the core asks for by its whole <paramref name="path"/>, drawn in <paramref name="file"/>.</summary>
    public void AddSheet(string path, string file) => _sheets[ConfigUtils.GetResourcePathHashCode(path)] = file;

    /// <summary>Registers the sheet of a drop item drawn as a sprite sheet; its model path names the sheet.</summary>
    public void AddDropItem(IDropItemDef item)
    {
        if (item.ModeType == 0 && !string.IsNullOrEmpty(item.ModelPath))
            _sheets[ConfigUtils.GetResourcePathHashCode(item.ModelPath)] = item.ModelPath;
    }

    public bool Knows(int pathHash) => _sheets.ContainsKey(pathHash);

    /// <summary>Reads and records the sheet of the path once; a missing or broken file throws and names it.</summary>
    public void Bake(int pathHash)
    {
        if (!_sheets.TryGetValue(pathHash, out var name) || _initiator._spriteSheetMaterials.ContainsKey(pathHash))
            return;
        var texture = Texture.FromPng(name, _content.ReadBytes(Folder + name + ".png"));
        int side = texture.Height;
        var sprites = new Sprite[Math.Max(1, texture.Width / side)];
        for (int i = 0; i < sprites.Length; i++)
            sprites[i] = new Sprite(name + "_" + i, texture, new Rectangle(i * side, 0, side, side), new System.Numerics.Vector2(side * 0.5f), side);
        _initiator.LoadSpriteSheetAnimation(new SpriteSheetAnimationDataScriptable
        {
            name = name,
            animationName = name,
            sprites = sprites,
            texture = texture,
            spriteCount = sprites.Length,
            samples = Samples,
            // A death or an attack plays once: the attack's end turns the unit back to running.
            repetition = name.EndsWith("_die", StringComparison.Ordinal) || name.EndsWith("_attack", StringComparison.Ordinal)
                ? SpriteSheetAnimation.RepetitionType.Once
                : SpriteSheetAnimation.RepetitionType.Loop,
        }, pathHash);
    }

    /// <summary>The baked sheet of the path; a known sheet not baked yet is baked first.</summary>
    public bool TryGet(int pathHash, out SpriteSheetAnimation animation, out SpriteSheetMaterial material)
    {
        Bake(pathHash);
        if (_initiator._spriteSheetAnimations.TryGetValue(pathHash, out animation)
            && _initiator._spriteSheetMaterials.TryGetValue(pathHash, out material))
            return true;
        material = default;
        return false;
    }

    /// <summary>
    /// A sprite of a whole image in the folder, one world unit per <paramref name="pixelsPerUnit"/> pixels; none when
    /// the folder has no such image.
    /// </summary>
    public Sprite? ReadSprite(string name, float pixelsPerUnit)
    {
        if (!_content.Exists(Folder + name + ".png"))
            return null;
        var texture = Texture.FromPng(name, _content.ReadBytes(Folder + name + ".png"));
        return new Sprite(name, texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new System.Numerics.Vector2(texture.Width, texture.Height) * 0.5f, pixelsPerUnit);
    }
}
