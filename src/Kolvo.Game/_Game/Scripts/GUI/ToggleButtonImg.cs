/*
 * Keeps buttons and text as parallel lists, one entry per segment, and lets selectedIndex decide
 * which sprites and colours each one gets. Awake, AddButton and clicks go through
 * SetSelectedIndex, which restyles and then raises onChange; choosing the current index again does
 * nothing once the first styling is done. SetDisableButton works apart from selection and reports
 * through onDisable. Listeners of either event run after the state has changed, so they can query
 * IsSelected at once.
 */
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// A segmented control: the buttons among its direct children, exactly one selected. Segments take sprites by
/// position (first, middle, last) and colours by selection, and can be disabled one by one.
/// </summary>
public sealed class ToggleButtonImg : Behaviour
{
    public int selectedIndex;
    public Color textColor = Color.Black;
    public Color selectedTextColor = Color.White;
    public Color disabledTextColor = new(0.5f, 0.5f, 0.5f, 1f);
    public ColorBlock buttonColor = ColorBlock.Default;
    public ColorBlock selectedButtonColor = ColorBlock.Default;
    /// <summary>By position: 0 the first segment, 1 the middle ones, 2 the last.</summary>
    public Sprite?[] buttonSprite = new Sprite?[3];
    public Sprite?[] selectedButtonSprite = new Sprite?[3];
    public List<Button> buttons = new();
    public List<Text?> text = new();
    /// <summary>Raised after every restyle and by <see cref="SimpleSetIndex"/>.</summary>
    public UiEvent onChange = new();
    /// <summary>Called with the disable flag of the segment that changed.</summary>
    public UiEvent<bool> onDisable = new();
    /// <summary>
    /// While true, SetSelectedIndex styles even if the index equals selectedIndex. Awake needs
    /// this, because it passes selectedIndex itself.
    /// </summary>
    public bool _isFirstSet = true;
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
        Action listener = () => OnSegmentClicked(b);
        b.OnClick.AddListener(listener);
        clickListeners.Add((b, listener));
    }

    private void OnSegmentClicked(Button b)
    {
        var index = buttons.IndexOf(b);
        if (index < 0)
        {
            Log.Error("Cannot find selected index");
            return;
        }
        SetSelectedIndex(index);
    }

    public void SetSelectedIndex(int index)
    {
        if (index < 0 || index >= buttons.Count)
        {
            Log.Error("Invalid index");
            index = 0;
        }
        // The range check comes first, so with segment 0 selected an index of 9 logs the error,
        // becomes 0 and ends here without an event.
        if (index == selectedIndex && !_isFirstSet) return;
        selectedIndex = index;
        _isFirstSet = false;
        var n = buttons.Count;
        for (var i = 0; i < n; i++)
        {
            var selected = i == selectedIndex;
            // Four segments give 0, 1, 1, 2 and two give 0, 2. A lone segment gives 0, because the
            // test for the first comes before the test for the last.
            var position = i == 0 ? 0 : i == n - 1 ? 2 : 1;
            var b = buttons[i];
            b.Colors = selected ? selectedButtonColor : buttonColor;
            var sprites = selected ? selectedButtonSprite : buttonSprite;
            // A missing image, a short array or an empty slot leaves the segment's present sprite
            // as it is.
            if ((b.Image ?? b.GetComponent<Image>()) is { } img && sprites is not null && position < sprites.Length && sprites[position] is { } s)
                img.Sprite = s;
            if (text[i] is { } label) label.Color = selected ? selectedTextColor : textColor;
        }
        onChange.Invoke();
    }

    /// <summary>Sets the index without checking or restyling, and raises <see cref="onChange"/>.</summary>
    public void SimpleSetIndex(int index)
    {
        selectedIndex = index;
        onChange.Invoke();
    }

    /// <summary>
    /// An unknown button yields -1, which cannot equal an index stored by SetSelectedIndex, as that
    /// keeps it at 0 or above.
    /// </summary>
    public bool IsSelected(Button? button) => button is not null && buttons.IndexOf(button) == selectedIndex;

    public Button? GetButton(int index) => index >= 0 && index < buttons.Count ? buttons[index] : null;

    public void SetDisableButton(int index, bool disable)
    {
        // An index out of range or a segment already in the wanted state stops here, so onDisable
        // fires only on a real change.
        if (GetButton(index) is not { } b || b.Interactable == !disable) return;
        b.Interactable = !disable;
        // The selected segment keeps its label colour; only its Interactable flag changes.
        if (index != selectedIndex && text[index] is { } label) label.Color = disable ? disabledTextColor : textColor;
        onDisable.Invoke(disable);
    }

    protected override void OnDestroy()
    {
        foreach (var (b, listener) in clickListeners)
            if (b.IsAlive()) b.OnClick.RemoveListener(listener);
        clickListeners.Clear();
    }
}
