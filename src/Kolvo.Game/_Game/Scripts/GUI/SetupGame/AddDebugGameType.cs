using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>On the rules control: with the developer switch present, a third tab "Debug" made like the second.</summary>
public class AddDebugGameType : Behaviour
{
    /// <summary>Builds a tab like the control's second one; the engine copies no objects, so the builder hands it over.</summary>
    public Template? tab;

    protected override void Awake()
    {
        if (FindObjectOfType<DebugEnabled>(includeInactive: true) is null) return;
        var toggle = GetComponent<ToggleButtonImg>();
        if (toggle is null || tab is null || toggle.GetButton(1) is not { } second) return;
        var copy = tab.Instantiate(Transform);
        if (copy.Transform is RectTransform rt && second.Transform is RectTransform model)
            rt.Set(model.AnchorMin, model.AnchorMax, model.Pivot, model.AnchoredPosition, model.SizeDelta);
        copy.Name = "Debug";
        if (copy.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = "Debug";
        toggle.AddButton(copy.Transform);
    }
}
