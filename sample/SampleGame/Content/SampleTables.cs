namespace Game.Content;

/// <summary>The file names of the sample's tables inside its content folder.</summary>
public static class SampleTables
{
    public const string Battle = "battle.json";
    public const string Abilities = "abilities.json";
    public const string Shooters = "shooters.json";
    public const string Bullets = "bullets.json";
    public const string Monsters = "monsters.json";
    public const string Models = "models.json";
    public const string DropItems = "drop-items.json";
    public const string DropTweens = "drop-tweens.json";
    public const string Audio = "audio.json";
}
