/*
 * Stacks children from the top down by making y the main axis.
 */
using System.Numerics;

namespace Kolvo.Engine.UI;

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}
