using System.Numerics;
using Combat.Common;
using Combat.Presentation.Components;

namespace Combat.Shooting.Components;

// The shooter record. Times are seconds.
public struct BulletShooterData
{
    public float reloadCdMax;

    // The lower bound of reloadCdMax under attribute changes.
    public float reloadCdMin;
    public float reloadCd;

    // The range of the first shot's delay, drawn when the ability is given; a maximum of 0 draws none.
    public float initialShootCdRandomMin;
    public float initialShootCdRandomMax;
    public float shootCdMax;
    public float shootCd;

    // Volleys left in the clip.
    public int remainingAmmo;

    // Volleys per clip; 0 or less means no clip and no reload.
    public int clipCapacity;

    // The bullet id fired, looked up in the prefab store.
    public int bullet;
    public int spawnMode;
    public float spawnModeArg;
    public float spawnModeArg2;
    public bool NeedTarget;
    public bool aimClosest;
    public bool isWeaponAbility;
    public bool mainWeaponAbility;

    // Sound ids, 0 for none: one per volley, and one looped while the clip lasts.
    public int shootAudio;
    public int shootingAudio;
    public int bulletShooterDefId;
    public ShakeData shakeWhenShoot;
    public byte attachSourcePos;

    // Aim and select from the owner's position instead of the shooter's.
    public bool useSourceCenter;
    public TagData TagData;

    // Volleys fired so far.
    public uint shootRound;

    // The aim point of the first volley of the current clip.
    public Vector2 TargetPos;
}
