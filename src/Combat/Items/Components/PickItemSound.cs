/*
 * Stores one audio id as plain data; playing it happens elsewhere.
 */
namespace Combat.Items.Components;

public struct PickItemSound
{
    public int AudioId;
}
