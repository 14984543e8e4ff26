using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>One choice of a dropdown: a text and an optional picture.</summary>
public sealed class OptionData
{
    public OptionData(string text = "", Sprite? image = null) { Text = text; Image = image; }

    public string Text { get; set; }
    public Sprite? Image { get; set; }
}

/// <summary>
/// A button that shows the chosen option and, when clicked, opens a list of the options above everything else;
/// picking one sets <see cref="Value"/> and raises <see cref="OnValueChanged"/>. A click outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int value;
    private GameObject? list;

    public List<OptionData> Options { get; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Shows the chosen option's picture.</summary>
    public Image? CaptionImage { get; set; }
    public UiEvent<int> OnValueChanged { get; } = new();

    // How the open list looks.
    public float ItemHeight { get; set; } = 40f;
    public int ItemFontSize { get; set; } = 20;
    public Color ListColor { get; set; } = new(1, 1, 1);
    public Color ItemTextColor { get; set; } = new(0.12f, 0.12f, 0.12f);
    public Color ChosenItemColor { get; set; } = new(0.8f, 0.88f, 1f);
    public Sprite? ListSprite { get; set; }
    /// <summary>Most items visible at once; more scroll.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    /// <summary>The chosen option's index; setting it outside the options clamps it.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public bool IsExpanded => list.IsAlive();

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) Options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var o = Options.Count > 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText.IsAlive()) CaptionText!.Value = o?.Text ?? "";
        if (CaptionImage.IsAlive())
        {
            CaptionImage!.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image is not null;
        }
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>Opens the list of options over everything, below the dropdown (or above it when there is no room).</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0 || !IsActiveAndEnabled) return;
        var root = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null) return;
        var rootRt = root.RectTransform;

        list = new GameObject(Name + " List", rootRt, new RectTransform());
        list.AddComponent<LayoutElement>().IgnoreLayout = true;
        var listCanvas = list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortOrder = 30000;
        var listRt = (RectTransform)list.Transform;
        listRt.Stretch();

        // A full-screen catcher: a click beside the list closes it.
        var blocker = UiBuild.Rect("Blocker", listRt);
        blocker.Stretch();
        var bi = blocker.GameObject.AddComponent<Image>();
        bi.Color = Color.Clear;
        blocker.GameObject.AddComponent<Button>().OnClick.AddListener(Hide);

        // Place the panel under the dropdown in the root canvas's units.
        var mine = ((RectTransform)Transform).GetWorldCorners();
        var inv = rootRt.WorldToLocalMatrix;
        var bl = Vector3.Transform(mine[0], inv);
        var tr = Vector3.Transform(mine[2], inv);
        var width = tr.X - bl.X;
        var visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        var height = visible * ItemHeight;
        var rootRect = rootRt.Rect;
        var below = bl.Y - height >= rootRect.YMin;
        var panel = UiBuild.Rect("Panel", listRt);
        panel.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, below ? 1 : 0),
            new Vector2(bl.X, below ? bl.Y : tr.Y), new Vector2(width, height));
        var pi = panel.GameObject.AddComponent<Image>();
        pi.Color = ListColor;
        pi.Sprite = ListSprite;
        if (ListSprite?.HasBorder == true) pi.Type = ImageType.Sliced;
        panel.GameObject.AddComponent<RectMask>();
        var scroll = panel.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        var content = UiBuild.Rect("Content", panel);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Options.Count * ItemHeight));
        scroll.Content = content;
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var item = UiBuild.Rect("Item " + i, content);
            item.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * ItemHeight), new Vector2(0, ItemHeight));
            var bg = item.GameObject.AddComponent<Image>();
            bg.Color = i == value ? ChosenItemColor : ListColor;
            var b = item.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => { Hide(); Value = index; });
            var label = UiBuild.Rect("Label", item);
            label.Stretch(12, 0, 8, 0);
            var t = label.GameObject.AddComponent<Text>();
            t.Value = Options[i].Text;
            t.FontSize = ItemFontSize;
            t.Color = ItemTextColor;
            t.Alignment = TextAnchor.MiddleLeft;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.RaycastTarget = false;
        }
        if (value * ItemHeight > height - ItemHeight)
            content.AnchoredPosition = new Vector2(0, Math.Min(value * ItemHeight, Options.Count * ItemHeight - height));
    }

    public void Hide()
    {
        if (!list.IsAlive()) { list = null; return; }
        EngineObject.Destroy(list);
        list!.SetActive(false);
        list = null;
    }
}
