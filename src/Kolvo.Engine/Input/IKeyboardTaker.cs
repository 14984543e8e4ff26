namespace Kolvo.Engine;

/// <summary>A selectable object that can take the keyboard for itself (a text field being edited).</summary>
public interface IKeyboardTaker
{
    bool HasKeyboard { get; }
}
