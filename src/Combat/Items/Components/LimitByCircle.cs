/*
 * A drop is crowded once limitCount drops of its type lie closer than twice radius; DropGroupId
 * then supplies the replacement.
 */
namespace Combat.Items.Components;

public struct LimitByCircle
{
    public int radius;
    public int limitCount;
    public int DropGroupId;
    public int type;
}
