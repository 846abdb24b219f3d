using System.Globalization;
using Combat.Common.Components;
using Combat.Shooting.Components;
using Entities;
using Framework.Logging;

namespace Game.Modules.Battle;

/// <summary>
/// Logs what buffs and effects do to the hero's shooters that the screen does not show: a clip that grows or shrinks,
/// a new firing interval, rounds given beyond the clip, a reload cut short, a bullet chosen by a buff's stacks and a
/// bullet choice a shooter gains. One line per change, read once per frame before the world updates.
/// </summary>
public sealed class ShooterWatch
{
    // A reload with more than this left that ends at once was cut short, not run down.
    private const float EarlyReloadSeconds = 0.1f;

    private readonly EntityManager _manager;
    private readonly Entity _hero;
    private readonly EntityQuery _shooters;
    private readonly Dictionary<Entity, Snapshot> _seen = new();

    public ShooterWatch(EntityManager manager, Entity hero)
    {
        _manager = manager;
        _hero = hero;
        _shooters = manager.Query().Read<BulletShooterData>().Read<SourceEntity>().Build();
    }

    public void Update()
    {
        foreach (var chunk in _shooters.Chunks)
        {
            var entities = chunk.Entities;
            var shooters = chunk.Read<BulletShooterData>();
            var sources = chunk.Read<SourceEntity>();
            for (int i = 0; i < entities.Length; i++)
            {
                if (sources[i].Value != _hero)
                    continue;
                var now = Take(entities[i], shooters[i]);
                if (_seen.TryGetValue(entities[i], out var before))
                    Compare(shooters[i].bulletShooterDefId, before, now);
                _seen[entities[i]] = now;
            }
        }
    }

    private Snapshot Take(Entity entity, in BulletShooterData data)
    {
        var snapshot = new Snapshot
        {
            Clip = data.clipCapacity, Ammo = data.remainingAmmo, Interval = data.shootCdMax, Reload = data.reloadCd,
        };
        if (_manager.TryGetComponent(entity, out SelectBulletWhenShoot choice))
        {
            snapshot.Chooses = true;
            snapshot.ByIndex = choice.Mode is not (0 or 1);
            snapshot.Bullet = choice.Index >= 0 && choice.Index < choice.Bullets.Length ? choice.Bullets[choice.Index] : 0;
            snapshot.Bullets = choice.Bullets;
        }
        return snapshot;
    }

    private static void Compare(int shooter, in Snapshot before, in Snapshot now)
    {
        if (now.Clip != before.Clip)
            Info("Shooter {0} takes {1} rounds a clip, {2} before.", shooter, now.Clip, before.Clip);
        if (now.Interval != before.Interval)
            Info("Shooter {0} fires every {1:0.###} s, every {2:0.###} s before.", shooter, now.Interval, before.Interval);
        if (now.Ammo > now.Clip && before.Ammo <= before.Clip)
            Info("Shooter {0} holds {1} rounds, {2} above its clip.", shooter, now.Ammo, now.Ammo - now.Clip);
        if (before.Ammo == 0 && now.Ammo > 0 && before.Reload > EarlyReloadSeconds)
            Info("Shooter {0} ended its reload with {1:0.00} s of it left.", shooter, before.Reload);
        if (now.Chooses && !before.Chooses)
            Info("Shooter {0} chooses among the bullets {1}.", shooter, string.Join(", ", now.Bullets.ToArray()));
        else if (now.Chooses && now.ByIndex && now.Bullet != before.Bullet)
            Info("Shooter {0} fires bullet {1}, bullet {2} before.", shooter, now.Bullet, before.Bullet);
    }

    private static void Info(string format, params object[] values) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, format, values));

    private struct Snapshot
    {
        public int Clip;
        public int Ammo;
        public float Interval;
        public float Reload;
        public bool Chooses;
        public bool ByIndex;
        public int Bullet;
        public FixedList64Bytes<int> Bullets;
    }
}
