using System.Numerics;

namespace Kolvo.Engine.UI;

/// <summary>Sizes an element offers to a layout: minimum, preferred and flexible (share of extra space; -1 for none given).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Where several components of one object give a size, the highest priority that gives one (not -1) wins.</summary>
    int LayoutPriority { get; }
}
