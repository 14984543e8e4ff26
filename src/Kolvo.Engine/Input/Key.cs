using System.Numerics;

namespace Kolvo.Engine;

public enum Key
{
    None,
    /// <summary>The phone's back key; Escape on a desktop.</summary>
    Back,
    Enter,
    Space,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F1,
    F2,
    F3,
    F4,
}
