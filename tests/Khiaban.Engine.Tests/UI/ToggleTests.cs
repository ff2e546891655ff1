/*
 * Clicks toggles through the host and checks isOn, the check mark and the callbacks, first for a
 * toggle alone and then for two that share a ToggleGroup.
 */
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ToggleTests : UITestBase
{
    [Fact]
    public void A_click_flips_the_toggle_and_its_check_mark()
    {
        var changes = new List<bool>();
        var toggle = canvas.AddToggle("Sound", "صدا", UIAnchor.Center, new(400, 60), onValueChanged: changes.Add);
        host.Step();
        Assert.False(toggle.graphic!.enabled);

        host.Click("Sound");
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic.enabled);
        host.Click("Sound");
        Assert.False(toggle.isOn);
        Assert.Equal([true, false], changes);

        // The silent setter still has to update the check mark, while the callback list stays at
        // its two entries from the clicks.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.graphic.enabled);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void In_a_group_one_toggle_is_on_and_the_one_that_is_on_stays_on_when_clicked()
    {
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        // Offsets of 100 up and down keep the 60 high toggles apart, so a click reaches one of
        // them.
        var low = canvas.AddToggle("Low", "کم", UIAnchor.Center, new(300, 60), new(0, 100), isOn: true, group: group);
        var high = canvas.AddToggle("High", "زیاد", UIAnchor.Center, new(300, 60), new(0, -100), group: group);
        host.Step();

        host.Click("High");
        Assert.True(high.isOn);
        Assert.False(low.isOn);
        // With allowSwitchOff not yet set, the group refuses to let its last active toggle go off.
        host.Click("High");
        Assert.True(high.isOn);
        Assert.Same(high, group.GetFirstActiveToggle());

        group.allowSwitchOff = true;
        host.Click("High");
        Assert.False(group.AnyTogglesOn());
    }
}
