using System.Numerics;

namespace Kolvo.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its content moves inside a clipping viewport, dragged by the pointer or the mouse wheel, with
/// inertia after a drag and an elastic pull back inside the bounds. The normalised position is 0 at the left and
/// bottom and 1 at the right and top.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal, contentStart;
    private Vector2 lastPosition;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform View => Viewport ?? (RectTransform)Transform;

    /// <summary>Stops any movement: the velocity becomes zero.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    // Content and viewport bounds in viewport-local units.
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        if (Content is null) return (Vector2.Zero, Vector2.Zero);
        var corners = Content.GetWorldCorners();
        var inv = View.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    private float GetNormalized(int axis)
    {
        var view = View.Rect;
        var (cmin, cmax) = ContentBounds();
        var vmin = axis == 0 ? view.XMin : view.YMin;
        var csize = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        var vsize = axis == 0 ? view.Width : view.Height;
        var cm = axis == 0 ? cmin.X : cmin.Y;
        if (csize <= vsize + 1e-3f) return vmin > cm ? 1 : 0;
        return (vmin - cm) / (csize - vsize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        value = float.IsNaN(value) ? 0 : value;
        var view = View.Rect;
        var (cmin, cmax) = ContentBounds();
        var csize = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        var vsize = axis == 0 ? view.Width : view.Height;
        var vmin = axis == 0 ? view.XMin : view.YMin;
        var targetMin = vmin - value * (csize - vsize);
        var delta = targetMin - (axis == 0 ? cmin.X : cmin.Y);
        if (MathF.Abs(delta) < 1e-4f) return;
        var move = axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta);
        MoveContent(move);
    }

    // Moves the content by a delta in viewport-local units.
    private void MoveContent(Vector2 localDelta)
    {
        if (Content is null) return;
        var world = View.TransformVector(new Vector3(localDelta, 0));
        var parent = Content.Parent;
        var inParent = parent is null ? world : parent.InverseTransformDirection(world) / Safe(parent.LossyScale);
        Content.AnchoredPosition += new Vector2(inParent.X, inParent.Y);
    }

    private static Vector3 Safe(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);

    /// <summary>How far the content lies outside where it may be, per axis (0 when inside).</summary>
    private Vector2 Overshoot(Vector2 extra = default)
    {
        var view = View.Rect;
        var (cmin, cmax) = ContentBounds();
        cmin += extra;
        cmax += extra;
        var o = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            float vmin = axis == 0 ? view.XMin : view.YMin, vmax = axis == 0 ? view.XMax : view.YMax;
            float lo = axis == 0 ? cmin.X : cmin.Y, hi = axis == 0 ? cmax.X : cmax.Y;
            float d = 0;
            if (hi - lo < vmax - vmin)
            {
                // Smaller than the view: keep it at the top (vertical) or left (horizontal).
                d = axis == 1 ? vmax - hi : vmin - lo;
            }
            else if (lo > vmin) d = vmin - lo;
            else if (hi < vmax) d = vmax - hi;
            if (axis == 0) o.X = d; else o.Y = d;
        }
        if (!Horizontal) o.X = 0;
        if (!Vertical) o.Y = 0;
        return o;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        velocity = Vector2.Zero;
        dragging = true;
        View.ScreenPointToLocalPoint(e.Position, out pointerStartLocal);
        contentStart = Vector2.Zero; // how far the content has moved in this drag
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null) return;
        if (!View.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var want = local - pointerStartLocal; // total drag since it began
        if (!Horizontal) want.X = 0;
        if (!Vertical) want.Y = 0;
        var target = want;
        if (MovementType != MovementType.Unrestricted)
        {
            var o = Overshoot(want - contentStart);
            target = want + o;
            if (MovementType == MovementType.Elastic)
            {
                // Past the edge the content follows the pointer less and less.
                var size = View.Rect.Size;
                target -= new Vector2(RubberDelta(o.X, size.X), RubberDelta(o.Y, size.Y));
            }
        }
        MoveContent(target - contentStart);
        contentStart = target;
    }

    private static float RubberDelta(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var d = e.ScrollDelta;
        // Wheel up shows what lies above, so the content moves down; a one-way view takes either wheel axis.
        Vector2 move;
        if (Vertical && !Horizontal) move = new(0, -(MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X : d.Y));
        else if (Horizontal && !Vertical) move = new(MathF.Abs(d.Y) > MathF.Abs(d.X) ? d.Y : -d.X, 0);
        else move = new(-d.X, -d.Y);
        MoveContent(move * ScrollSensitivity);
        velocity = Vector2.Zero;
        if (MovementType != MovementType.Unrestricted) MoveContent(Overshoot());
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        if (!dragging && dt > 0)
        {
            var o = MovementType == MovementType.Unrestricted ? Vector2.Zero : Overshoot();
            var step = Vector2.Zero;
            for (var axis = 0; axis < 2; axis++)
            {
                var over = axis == 0 ? o.X : o.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                float move;
                if (MovementType == MovementType.Elastic && over != 0)
                {
                    // Spring back within about the elasticity time.
                    var k = 1 - MathF.Exp(-dt / MathF.Max(0.01f, Elasticity) * 2.3f);
                    move = over * k;
                    if (MathF.Abs(over - move) < 0.5f) move = over;
                    v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    move = v * dt;
                }
                else { v = 0; move = 0; }
                if (axis == 0) { step.X = move; velocity.X = v; } else { step.Y = move; velocity.Y = v; }
            }
            if (!Horizontal) step.X = 0;
            if (!Vertical) step.Y = 0;
            if (step != Vector2.Zero) MoveContent(step);
            if (MovementType == MovementType.Clamped) MoveContent(Overshoot());
        }
        var (now, _) = ContentBounds();
        if (dragging && dt > 0)
        {
            var newVelocity = (now - lastPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1, dt * 10));
        }
        if (now != lastPosition)
        {
            lastPosition = now;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }
}
