namespace Combat.Presentation.Components;

public struct AnimationAssetsPath
{
    // Path hash of the model's sprite path template.
    public int PathTemplate;

    // Name hashes; 0 for none.
    public int PlayingAnimNameHash;
    public int LoadingAnimNameHash;
}
