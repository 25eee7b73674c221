namespace Sundrift.Platform.Input;

/// <summary>Keys the system reacts to; Escape stands for the device back key.</summary>
public enum Key
{
    Escape,
    Space,
    Enter,
    Left,
    Right,
    Up,
    Down,
    W,
    A,
    S,
    D,
    Q,
    E,
}
