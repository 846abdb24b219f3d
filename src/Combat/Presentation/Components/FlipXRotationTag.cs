namespace Combat.Presentation.Components;

// The view shows its heading by mirroring; with UpdateRotation false an attached view keeps its own offset,
// mirrored by its source's facing, instead of turning.
public struct FlipXRotationTag
{
    public bool UpdateRotation;
}
