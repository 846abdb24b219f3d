namespace Combat.Core;

// Codes of CombatGameData.Type. Integer constants rather than an enum, because the outside game stores and
// compares the raw code. 8, 14, 17, 22 and 25 to 29 are unassigned.
public static class GameMode
{
    public const int Chapter = 1;
    public const int DailyActivity = 2;
    public const int Challenge = 3;
    public const int DailyChallenge = 4;
    public const int HeroChallenge = 5;
    public const int DodgeChallenge = 6;
    public const int TowerDefense = 7;
    public const int LadderChallenge = 9;
    public const int RedCliff = 10;
    public const int RedCliffHide = 11;
    public const int PUBG = 12;
    public const int WeaponChallenge = 13;
    public const int WorldBoss = 15;
    public const int HardChapter = 16;
    public const int FlayerChallenge = 18;
    public const int Scenario = 19;
    public const int HeroTryOutModel = 20;
    public const int WeaponTryOutModel = 21;
    public const int RoomTeam = 23;
    public const int RotateKnife = 24;
    public const int ClanPUBG = 30;
}
