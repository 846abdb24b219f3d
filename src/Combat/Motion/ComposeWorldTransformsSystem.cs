using Combat.Motion.Components;
using Entities;

namespace Combat.Motion;

// Composes world transforms from the local components. A chunk whose local components nobody opened for writing,
// and whose entities did not change, since this system last ran keeps its world transforms, so a value written
// straight into WorldTransform survives until then. Attached entities are left to SyncWithSourceEntitySystem
// through the claims on WorldTransform. Each of the two systems compares with its own last run. A copy of a few
// values per entity costs less than handing it to the workers, and the world transforms stay in the cache of the
// main thread that reads them next, so the job runs on the calling thread.
public abstract class ComposeWorldTransformsSystem : SystemBase
{
    private EntityQuery _transforms = null!;

    protected override void OnCreate() =>
        _transforms = Query()
            .ReadWrite<WorldTransform>()
            .Any<LocalTranslation>().Any<LocalRotation>().Any<LocalScale>()
            .ChangeFilter<LocalTranslation>().ChangeFilter<LocalRotation>().ChangeFilter<LocalScale>()
            .FilterWriteClaims()
            .Build();

    protected override void OnUpdate()
    {
        var job = new TRSToLocalToWorld();
        _transforms.Run(ref job);
    }
}
