/*
 * Holds an amount that wave drops scale by 1 + AmountExtraMul: 10 with 0.5 becomes 15.
 */
namespace Combat.Items.Components;

public struct ExpItem
{
    public float Value;
}
