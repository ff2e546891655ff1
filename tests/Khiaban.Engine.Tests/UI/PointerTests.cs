/*
 * Checks how presses, hovers and drags find their target, and what buttons and handlers do with
 * them. Tests build widgets on the inherited canvas, step the host and then act through it. The
 * host's Click looks an object up by name and throws if something covers it or nothing there takes
 * the pointer, while ClickAt presses a bare screen point. Results are read from a click counter, a
 * PointerRecorder, button states and the host's error list.
 */
using System.Numerics;
using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class PointerTests : UITestBase
{
    /// <summary>
    /// Raised by the buttons' click callbacks. It starts at 0 in each test because xUnit creates a
    /// new instance for each.
    /// </summary>
    private int _clicks;

    /// <summary>
    /// With the default position the button covers x 810..1110 and y 490..590, so (960, 540) is its
    /// middle.
    /// </summary>
    private Button AddCountingButton(Component parent, string name, Vector2 position = default) =>
        parent.AddButton(name, "بازی", UIAnchor.Center, new(300, 100), position, () => _clicks++);

    [Fact]
    public void A_click_on_a_button_fires_it_once()
    {
        AddCountingButton(canvas, "Play");
        host.Step();
        host.Click("Play");
        Assert.Equal(1, _clicks);
        // Extra frames with no input show that the click is not delivered again.
        host.Step(3);
        Assert.Equal(1, _clicks);

        // Clicking its label reaches the button too: the label does not catch the pointer itself.
        host.Click("Label");
        Assert.Equal(2, _clicks);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void A_panel_over_the_button_takes_the_click_and_the_helper_says_what_covers_it()
    {
        AddCountingButton(canvas, "Play");
        // A later sibling lies above an earlier one, and 600×400 hides the whole button.
        canvas.AddPanel("Popup", UIAnchor.Center, new(600, 400));
        host.Step();

        var e = Assert.Throws<InvalidOperationException>(() => host.Click("Play"));
        Assert.Contains("covered by \"Popup\"", e.Message);
        // A raw press has to be used here, since the named click refuses a covered target. It
        // lands on the popup, so the counter stays at 0.
        host.ClickAt(new Vector2(960, 540));
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_canvas_higher_in_the_sorting_order_covers_one_below_whatever_the_creation_order()
    {
        // The covering canvas is created first on purpose: if creation order decided, the later
        // one would lie on top and the click would go through.
        var top = UIBuilder.CreateCanvas("Top", sortingOrder: 5);
        top.AddPanel("Cover", UIAnchor.Stretch);
        var bottom = UIBuilder.CreateCanvas("Bottom", sortingOrder: 1);
        AddCountingButton(bottom, "Play");
        host.Step();
        Assert.Throws<InvalidOperationException>(() => host.Click("Play"));

        // Dropping from 5 to 0 puts the cover below the other canvas at 1. No frame is stepped in
        // between, so the new order must already hold for the next click.
        top.sortingOrder = 0;
        host.Click("Play");
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_nothing_and_shows_disabled()
    {
        var button = AddCountingButton(canvas, "Play");
        button.interactable = false;
        host.Step();
        // This click does not throw: a disabled button still takes the pointer, it just does not
        // fire.
        host.Click("Play");
        Assert.Equal(0, _clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(button.colors.disabledColor, button.targetGraphic!.tintColor);

        // The button's own flag is turned on again so that the group alone is what disables it.
        // Both must allow interaction before a click counts.
        button.interactable = true;
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        host.Click("Play");
        Assert.Equal(0, _clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);

        group.interactable = true;
        host.Click("Play");
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_rays_lets_clicks_through_to_what_is_below()
    {
        AddCountingButton(canvas, "Play");
        var popup = canvas.AddPanel("Popup", UIAnchor.Center, new(600, 400));
        var fade = popup.gameObject.AddComponent<CanvasGroup>();
        fade.alpha = 0.25f;
        // Without this the popup, which is added later and lies above the button, would take the
        // click.
        fade.blocksRaycasts = false;
        host.Step();
        host.Click("Play");
        Assert.Equal(1, _clicks);

        var item = Assert.Single(Canvas.BuildDrawList(), i => i.graphic.name == "Popup");
        Assert.False(item.raycastable);
        // The group's alpha is multiplied into the colour of the draw item, while the panel's own
        // colour keeps its alpha.
        Assert.Equal(popup.color.a * 0.25f, item.color.a, 5);
    }

    [Fact]
    public void Events_bubble_up_to_the_nearest_parent_that_handles_them()
    {
        var card = canvas.AddPanel("Card", UIAnchor.Center, new(400, 300));
        var recorder = card.gameObject.AddComponent<PointerRecorder>();
        // On a stretched rect the size is relative to the parent, so -40 makes it 360×260 inside
        // the 400×300 card. Neither this panel nor the icon has a handler, so events must climb
        // two levels.
        var inner = card.AddPanel("Inner", UIAnchor.Stretch, new(-40, -40));
        inner.AddImage("Icon", UIAnchor.Center, new(50, 50));
        host.Step();

        host.Click("Icon");
        Assert.Equal(["enter", "down", "up", "click"], recorder.events);
        // The handler sits on the card, yet the event data still names the icon, the object
        // actually hit.
        Assert.Equal(["Icon", "Icon", "Icon", "Icon"], recorder.hits);

        // Outside the card, which begins at x 760, so the pointer leaves it.
        host.SetMousePosition(new Vector2(10, 10));
        host.Step();
        Assert.Equal("exit", recorder.events[^1]);
    }

    [Fact]
    public void A_button_switched_off_by_its_own_click_fires_once_and_nothing_breaks()
    {
        var popup = canvas.AddPanel("Popup", UIAnchor.Center, new(600, 400));
        var close = popup.AddButton("Close", "بستن", UIAnchor.Center, new(200, 80));
        close.onClick.AddListener(() =>
        {
            _clicks++;
            // Deactivates the button while its own click is still being delivered, which is the
            // situation under test.
            popup.gameObject.SetActive(false);
        });
        host.Step();
        host.Click("Close");
        host.Step(2);
        Assert.Equal(1, _clicks);
        Assert.Empty(host.errors);
        // The pointer has not moved, but the popup under it is gone, so hover must not hold on to
        // the inactive object.
        Assert.False(EventSystem.IsPointerOverUI());
        Assert.Throws<InvalidOperationException>(() => host.Click("Close"));

        // Shown again, it works as before and is no longer in a pressed or hovered state.
        popup.gameObject.SetActive(true);
        // Checked before any frame is stepped, so the pressed and hovered flags must be cleared by
        // the switch off and on itself.
        Assert.Equal(SelectionState.Normal, close.currentSelectionState);
        host.Click("Close");
        Assert.Equal(2, _clicks);
    }

    [Fact]
    public void Releasing_away_from_the_button_is_not_a_click()
    {
        AddCountingButton(canvas, "Play");
        host.Step();
        // The press starts in the middle of the button and ends at (100, 100), outside it. Down
        // and up have to meet on the same target for a click.
        host.Drag(new Vector2(960, 540), new Vector2(100, 100), frames: 3);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Hovering_and_pressing_tint_the_button()
    {
        var button = AddCountingButton(canvas, "Play");
        host.SetMousePosition(new Vector2(960, 540));
        host.Step();
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        host.SetKey(KeyCode.Mouse0, true);
        host.Step();
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(button.colors.pressedColor, button.targetGraphic!.tintColor);
        // Release and move fall in the same frame. The checks rule out two states and leave open
        // which other one the button ends in.
        host.SetKey(KeyCode.Mouse0, false);
        host.SetMousePosition(new Vector2(5, 5));
        host.Step();
        Assert.NotEqual(SelectionState.Pressed, button.currentSelectionState);
        Assert.NotEqual(SelectionState.Highlighted, button.currentSelectionState);
    }

    [Fact]
    public void A_drag_that_starts_off_the_ui_moves_the_view_and_one_on_the_ui_does_not()
    {
        canvas.AddPanel("Hud", UIAnchor.TopLeft, new(400, 200));
        host.Step();
        var deltas = new List<Vector2>();
        // Outside the 400×200 panel in the top left corner, so the press belongs to the view.
        host.SetMousePosition(new Vector2(1000, 600));
        host.SetKey(KeyCode.Mouse0, true);
        host.Step();
        Assert.False(EventSystem.IsPointerOverUI());
        foreach (var x in new[] { 1010f, 1030f })
        {
            host.SetMousePosition(new Vector2(x, 590));
            host.Step();
            deltas.Add(EventSystem.viewDragDelta);
        }
        host.SetKey(KeyCode.Mouse0, false);
        host.Step();
        // Deltas are raw screen pixels per frame with y growing downwards: 1000 to 1010 and 600 to
        // 590 give (10, -10), then 1010 to 1030 gives (20, 0).
        Assert.Equal([new Vector2(10, -10), new Vector2(20, 0)], deltas);
        Assert.Equal(Vector2.Zero, EventSystem.viewDragDelta);

        // This press begins on the panel, so moving by 50 must leave the view delta at zero.
        host.SetMousePosition(new Vector2(100, 100));
        host.SetKey(KeyCode.Mouse0, true);
        host.Step();
        Assert.True(EventSystem.IsPointerOverUI());
        host.SetMousePosition(new Vector2(150, 100));
        host.Step();
        Assert.Equal(Vector2.Zero, EventSystem.viewDragDelta);
    }

    [Fact]
    public void Two_quick_clicks_count_as_a_double_click()
    {
        var card = canvas.AddPanel("Card", UIAnchor.Center, new(400, 300));
        var recorder = card.gameObject.AddComponent<PointerRecorder>();
        host.Step();
        host.Click("Card");
        host.Click("Card");
        Assert.Equal(2, recorder.lastData!.clickCount);
        // At 0.02 s a frame this waits 0.6 s, long enough for the count to start again at 1.
        host.Step(30);
        host.Click("Card");
        Assert.Equal(1, recorder.lastData.clickCount);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var button = AddCountingButton(canvas, "Play");
        button.gameObject.AddComponent<ThrowingClickHandler>();
        host.Step();
        host.Click("Play");
        // The button and the throwing component share one object and receive the same click, so
        // the exception of one must not stop the other.
        Assert.Equal(1, _clicks);
        Assert.Contains(host.errors, e => e.Contains("ThrowingClickHandler"));
    }

    [Fact]
    public void The_helper_refuses_a_missing_object_or_one_without_a_pointer_target()
    {
        canvas.AddRect("Empty", UIAnchor.Center, new(100, 100));
        host.Step();
        // The two refusals have different messages: one for a name that is not found, one for an
        // object that exists but, like a bare rect, has nothing to catch the pointer.
        Assert.Contains("No active object", Assert.Throws<InvalidOperationException>(() => host.Click("Nope")).Message);
        Assert.Contains("Nothing takes the pointer", Assert.Throws<InvalidOperationException>(() => host.Click("Empty")).Message);
    }

    /// <summary>
    /// The logged error is searched for this class name as plain text, so renaming the class means
    /// changing that check too.
    /// </summary>
    private sealed class ThrowingClickHandler : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("broken handler");
    }
}
