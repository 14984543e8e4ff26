/*
 * Holds whole-number insets for four sides; layout groups subtract the per-axis sums from their
 * rectangle to find the children's space.
 */
using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>Space inside a layout group's rectangle.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}
