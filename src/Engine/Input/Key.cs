namespace Engine.Input;

/// <summary>The keys the engine tracks; the backend maps its devices' keys onto these.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    W,
    A,
    S,
    D,
    Up,
    Down,
    Left,
    Right,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    F3,
    F1,
}
