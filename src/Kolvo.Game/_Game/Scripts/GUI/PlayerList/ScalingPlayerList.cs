/*
 * Lays out the children of its transform as a vertical list in which the selected child is larger.
 * Game state changes reach SetSelectedChild, which either animates through the Transition routine
 * or, on an inactive object, applies the end layout at once. Both ways set the scales first and
 * then call Stack, because each position depends on the scales of the children above it.
 */
using System.Collections;
using System.Numerics;
using Kolvo.Engine;

/// <summary>Stacks the strip's entries from the top down and enlarges the entry of the seat whose turn it is.</summary>
public class ScalingPlayerList : Behaviour
{
    /// <summary>Distance between stacked entries at scale 1; negative stacks downwards. Set on the scene object.</summary>
    public float yOffset;
    public float minSize = 1f;
    public float maxSize = 1.5f;
    public float transitionTime = 0.3f;
    private int selectionIndex;
    private Routine? transition;
    public KolvoGame? game;

    public int SelectionIndex => selectionIndex;

    protected override void Start()
    {
        game ??= FindObjectOfType<KolvoGame>();
        game?.AddGameStateListener(OnGameStateChanged);
    }

    private void OnGameStateChanged(KolvoGame g)
    {
        // The listener is not removed in this class, so a call can still come after this object is
        // destroyed.
        if (!this.IsAlive()) return;
        if (g.gameState == KolvoGameState.InitPlayerTurn) SetSelectedChild(g.currentPlayerTurn);
        else if (g.gameState == KolvoGameState.GameOver) SetSelectedChild(-1);
    }

    /// <summary>Every entry at <see cref="minSize"/>, stacked at once; the stored selection is kept.</summary>
    public void InitGUIPosition() => LayoutNow(-1);

    /// <summary>
    /// The index is a child index; one that matches no child, such as -1 at game over, brings the
    /// whole list to minSize.
    /// </summary>
    public void SetSelectedChild(int index)
    {
        selectionIndex = index;
        if (!GameObject.ActiveInHierarchy)
        {
            LayoutNow(selectionIndex);
            return;
        }
        if (transition is not null) StopRoutine(transition);
        transition = StartRoutine(Transition(transitionTime));
    }

    /// <summary>
    /// Jumps to the end layout, so an interrupted transition does not leave entries at in-between
    /// sizes.
    /// </summary>
    protected override void OnDisable()
    {
        if (transition is not null) StopRoutine(transition);
        transition = null;
        LayoutNow(selectionIndex);
    }

    private float TargetScale(int child, int selected) => child == selected ? maxSize : minSize;

    /// <summary>Every child at its target scale for <paramref name="selected"/>, stacked.</summary>
    public void LayoutNow(int selected)
    {
        for (int k = 0; k < Transform.ChildCount; k++)
            Transform.GetChild(k).LocalScale = new Vector3(TargetScale(k, selected));
        Stack();
    }

    /// <summary>
    /// Each entry moves the next one by its own scaled height. With yOffset -50 and scales 1, 1.5
    /// and 1 the entries sit at 0, -50 and -125.
    /// </summary>
    private void Stack()
    {
        float y = 0;
        for (int k = 0; k < Transform.ChildCount; k++)
        {
            var child = Transform.GetChild(k);
            child.LocalPosition = new Vector3(0, y, 0);
            y += yOffset * child.LocalScale.Y;
        }
    }

    private IEnumerator Transition(float duration)
    {
        int count = Transform.ChildCount;
        var start = new float[count];
        var target = new float[count];
        for (int k = 0; k < count; k++)
        {
            // Starting from the current scale lets a new selection take over a half-finished
            // transition without a jump.
            start[k] = Transform.GetChild(k).LocalScale.X;
            target[k] = TargetScale(k, selectionIndex);
        }
        float elapsed = Time.DeltaTime;
        while (elapsed < duration)
        {
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            // Eases in and out: a quarter of the way through the time, s is 0.0625 * 2.5, about
            // 0.16. The second bound in the loop below covers children removed during the
            // transition.
            float s = t * t * (3 - 2 * t);
            for (int k = 0; k < count && k < Transform.ChildCount; k++)
                Transform.GetChild(k).LocalScale = new Vector3(start[k] + s * (target[k] - start[k]));
            Stack();
            yield return null;
            elapsed += Time.DeltaTime;
        }
        // The loop ends before t reaches 1, so the exact target sizes are set here.
        for (int k = 0; k < count && k < Transform.ChildCount; k++)
            Transform.GetChild(k).LocalScale = new Vector3(target[k]);
        Stack();
    }
}
