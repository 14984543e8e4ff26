using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The start-vote tag that follows a player's name.</summary>
public class StartLabel : Behaviour
{
    public Text? playername;
    public GameObject? startLabelGo;
    /// <summary>Gap after the name, in world units.</summary>
    public float padding = 20f;
    private readonly Vector3[] corners = new Vector3[4];
    public bool autoAlign = true;

    public bool IsShown => startLabelGo is { ActiveSelf: true };

    protected override void Awake() => startLabelGo?.SetActive(false);

    public void Show()
    {
        startLabelGo?.SetActive(true);
        if (autoAlign) RepositionText();
    }

    public void Hide() => startLabelGo?.SetActive(false);

    protected override void Update()
    {
        if (autoAlign) RepositionText();
    }

    public void RepositionText()
    {
        if (playername is null || startLabelGo is null || !startLabelGo.ActiveInHierarchy) return;
        var nameRect = playername.RectTransform;
        nameRect.GetWorldCorners(corners);
        // All left corners and the top-right one on one x: the name has not been laid out yet.
        if (corners[0].X == corners[1].X && corners[1].X == corners[2].X)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(nameRect);
            nameRect.GetWorldCorners(corners);
        }
        var p = startLabelGo.Transform.Position;
        startLabelGo.Transform.Position = new Vector3(corners[2].X + padding, p.Y, p.Z);
    }
}
