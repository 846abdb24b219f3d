using Combat.Presentation.Indicators;
using Engine.Animation;
using Engine.Scene;

namespace Game.Content;

/// <summary>
/// Gives each copy of a tower's view the core's turret turner, wired to that copy's own body and "Turret" child, when
/// the copy first wakes: the turner's references name objects of one hierarchy, so they cannot be copied with it.
/// </summary>
public sealed class SampleTurret : ViewComponent
{
    public const string NodeName = "Turret";

    private string[] _rotate = [];
    private string[] _stop = [];

    public void Turns(string[] rotate, string[] stop)
    {
        _rotate = rotate;
        _stop = stop;
    }

    protected override void Awake()
    {
        var bodies = new List<SkeletonAnimation>();
        Owner.GetComponentsInChildren(true, bodies);
        var tower = Owner.AddComponent<TowerRotation>();
        tower.skeletonAnimation = bodies.Count > 0 ? bodies[0] : null;
        tower.rotateNode = Owner.FindChild(NodeName);
        tower.rotateName.AddRange(_rotate);
        tower.stopName.AddRange(_stop);
    }

    protected override ViewComponent? CopyFor(ViewObject target) => new SampleTurret { _rotate = _rotate, _stop = _stop };
}
