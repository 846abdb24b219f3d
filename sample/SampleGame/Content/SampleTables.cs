namespace Game.Content;

/// <summary>The file names of the sample's tables inside its content folder.</summary>
public static class SampleTables
{
    public const string Battle = "battle.json";
    public const string Abilities = "abilities.json";
    public const string Shooters = "shooters.json";
    public const string Bullets = "bullets.json";
    public const string Monsters = "monsters.json";
    public const string SkillHitDamage = "skill-hit-damage.json";
    public const string Models = "models.json";
    public const string DropItems = "drop-items.json";
    public const string Buffs = "buffs.json";
    public const string BuffStats = "buff-stats.json";

    // Optional: without waves the battle starts with its ring of monsters.
    public const string Waves = "waves.json";
    public const string SpawnAreas = "spawn-areas.json";
    public const string Barriers = "barriers.json";
    public const string Effects = "effects.json";
    public const string ActionGroups = "action-groups.json";
    public const string DropTweens = "drop-tweens.json";
    public const string Audio = "audio.json";
    public const string SplitHits = "split-hits.json";
    public const string ReboundBorders = "rebound-borders.json";
    public const string BulletCatches = "bullet-catches.json";
    public const string SpawnBullets = "spawn-bullets.json";
    public const string ChangeScales = "change-scales.json";
    public const string Interactions = "interactions.json";

    // Optional: the rows of summons, merges, spawning buffs, scenario waves and chapters.
    public const string SummonWaves = "summon-waves.json";
    public const string BulletSummons = "bullet-summons.json";
    public const string MergeSummons = "merge-summons.json";
    public const string AiSummons = "ai-summons.json";
    public const string BuffSpawns = "buff-spawns.json";
    public const string ScenarioWaves = "scenario-waves.json";
    public const string Chapters = "chapters.json";

    /// <summary>The battle table of a named battle.</summary>
    public static string NamedBattle(string name)
    {
        // The name comes from the command line and becomes a file name, so it is kept to plain characters.
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            throw new ArgumentException($"A battle name takes letters, digits and '-', not \"{name}\".", nameof(name));
        return "battle-" + name + ".json";
    }
    public const string FollowShooters = "follow-shooters.json";
    public const string ResetBulletPos = "reset-bullet-pos.json";
    public const string BulletChains = "bullet-chains.json";
    public const string ConnectBullets = "connect-bullets.json";
    public const string RotateKnives = "rotate-knives.json";
    public const string KnifeBullets = "knife-bullets.json";
    public const string KnifeMinds = "knife-minds.json";

    // Optional: bullets that speed up in steps, the formations waves stand in, and the tags buffs name.
    public const string ChangeSpeeds = "change-speeds.json";
    public const string Formations = "formations.json";
    public const string Tags = "tags.json";

    // Optional: the zone and bullet-ending monster behaviours and the bullets that pull monsters in a sector.
    public const string AiZones = "ai-zones.json";
    public const string AiHurtKills = "ai-hurt-kills.json";
    public const string BulletAttracts = "bullet-attracts.json";
}
