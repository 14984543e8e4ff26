/*
 * Tests a dropdown through real clicks and through its Value property. Both routes update the
 * caption, and OnValueChanged is recorded in a list so that missing or repeated events show up.
 */
using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class DropdownTests
{
    [Fact]
    public void Clicking_opens_the_list_and_picking_an_option_sets_the_value_once()
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var d = UiBuild.Dropdown("Rules", canvas.Transform, new[] { "EU", "US", "Debug" });
        ((RectTransform)d.Transform).At(100, 500, 200, 40);
        d.ItemHeight = 30;
        var changes = new List<int>();
        d.OnValueChanged.AddListener(changes.Add);
        host.Step();
        Assert.Equal("EU", d.CaptionText!.Value);

        host.Click(150, 520);
        host.Step();
        Assert.True(d.IsExpanded);
        // Y grows upwards and the items hang below the dropdown's lower edge at 500. The first
        // spans 470 to 500 and the second 440 to 470, so 455 is the middle of "US".
        host.Click(150, 500 - 30 - 15); // the second item, just under the dropdown
        host.Step();
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.Value);
        Assert.Equal("US", d.CaptionText.Value);
        Assert.Equal(new[] { 1 }, changes);

        host.Click(150, 520);
        host.Step();
        host.Click(900, 100); // beside the list: closes it, changes nothing
        host.Step();
        Assert.False(d.IsExpanded);
        Assert.Equal(new[] { 1 }, changes);
    }

    [Fact]
    public void Values_clamp_to_the_options_and_can_be_set_without_an_event()
    {
        using var host = UiHosts.New();
        var d = UiBuild.Dropdown("D", UiHosts.Canvas().Transform, new[] { "a", "b" });
        var changes = new List<int>();
        d.OnValueChanged.AddListener(changes.Add);
        // 7 is clamped to the last index, 1, and that clamped value is what the event carries.
        d.Value = 7;
        Assert.Equal(1, d.Value);
        d.SetValueWithoutNotify(0);
        Assert.Equal("a", d.CaptionText!.Value);
        // The silent setter has already made the value 0, so this assignment changes nothing and
        // raises no event. The list therefore still holds only the 1.
        d.Value = 0;
        Assert.Equal(new[] { 1 }, changes);
        d.ClearOptions();
        Assert.Equal("", d.CaptionText.Value);
    }
}
