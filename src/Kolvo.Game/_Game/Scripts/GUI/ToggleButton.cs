/*
 * Gathers the Button children into two parallel lists, so that position i in buttons and in text
 * is the same segment. Awake, AddButton, clicks and outside callers meet in SetSelectedIndex,
 * which recolours each segment and raises onChange, even if the index is unchanged. Each click
 * listener is recorded as it is added, so that OnDestroy can detach it.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>A segmented control that styles its segments by colour only and restyles on every selection.</summary>
public sealed class ToggleButton : Behaviour
{
    public int selectedIndex;
    public Color textColor = Color.Black;
    public Color selectedTextColor = Color.White;
    public ColorBlock buttonColor = ColorBlock.Default;
    public ColorBlock selectedButtonColor = ColorBlock.Default;
    public List<Button> buttons = new();
    public List<Text?> text = new();
    public UiEvent onChange = new();
    private readonly List<(Button Button, Action Listener)> clickListeners = new();

    protected override void Awake()
    {
        foreach (var child in Transform.Children.ToArray())
            if (child.GetComponent<Button>() is { } b) AddSegment(b);
        SetSelectedIndex(selectedIndex);
    }

    public void AddButton(Transform child)
    {
        if (child.GetComponent<Button>() is { } b) AddSegment(b);
        SetSelectedIndex(selectedIndex);
    }

    private void AddSegment(Button b)
    {
        buttons.Add(b);
        text.Add(b.GetComponentInChildren<Text>(includeInactive: true));
        // The position is looked up at click time, so it follows b if the public list changes; -1
        // means b has left it.
        Action listener = () =>
        {
            var index = buttons.IndexOf(b);
            if (index < 0) Log.Error("Cannot find selected index");
            else SetSelectedIndex(index);
        };
        b.OnClick.AddListener(listener);
        clickListeners.Add((b, listener));
    }

    public void SetSelectedIndex(int index)
    {
        // With no segments even 0 is out of range: the error is logged, selectedIndex becomes 0
        // and onChange still fires.
        if (index < 0 || index >= buttons.Count)
        {
            Log.Error("Invalid index");
            index = 0;
        }
        selectedIndex = index;
        for (var i = 0; i < buttons.Count; i++)
        {
            var selected = i == selectedIndex;
            buttons[i].Colors = selected ? selectedButtonColor : buttonColor;
            if (text[i] is { } label) label.Color = selected ? selectedTextColor : textColor;
        }
        onChange.Invoke();
    }

    protected override void OnDestroy()
    {
        // A button may be destroyed before this control, so its event is touched only while it
        // lives.
        foreach (var (b, listener) in clickListeners)
            if (b.IsAlive()) b.OnClick.RemoveListener(listener);
        clickListeners.Clear();
    }
}
