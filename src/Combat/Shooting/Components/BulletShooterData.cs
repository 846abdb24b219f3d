using System.Numerics;
using Combat.Common;
using Combat.Presentation.Components;

namespace Combat.Shooting.Components;

public struct BulletShooterData
{
    // Seconds.
    public float reloadCdMax;
    public float reloadCdMin;
    public float reloadCd;

    // Seconds; the first shot's delay is drawn in [min, max] when the ability is given, and not at all when max is 0.
    public float initialShootCdRandomMin;
    public float initialShootCdRandomMax;
    public float shootCdMax;
    public float shootCd;
    public int remainingAmmo;

    // Volleys per clip; 0 or less means no clip and no reload.
    public int clipCapacity;

    // Bullet id fired, a key of the template store.
    public int bullet;
    public int spawnMode;
    public float spawnModeArg;
    public float spawnModeArg2;
    public bool NeedTarget;
    public bool aimClosest;
    public bool isWeaponAbility;
    public bool mainWeaponAbility;

    // Sound ids, 0 for none.
    public int shootAudio;
    public int shootingAudio;
    public int bulletShooterDefId;
    public ShakeData shakeWhenShoot;

    // 1 sits the shooter at its holder's view anchor.
    public byte attachSourcePos;
    public bool useSourceCenter;
    public TagData TagData;
    public uint shootRound;
    public Vector2 TargetPos;
}
