namespace Combat.Items.Components;

// The wall of the tower-defense mode, kept on the player entity.
public struct CityWallHpData
{
    public int hp;
    public int maxHp;
    public float DmgDecRate;
}
