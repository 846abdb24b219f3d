namespace HotUpdate;

internal sealed class Hidden
{
}
