/*
 * Lines children up from the left by making x the main axis.
 */
using System.Numerics;

namespace Kolvo.Engine.UI;

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}
