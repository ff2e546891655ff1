/*
 * Checks UI that is built in code: a screen made by a scene builder and dropped by the next load,
 * a row template copied twice, and a button built under a destroyed parent. Each test works on its
 * own headless host with a 1280×720 window and looks at the outcome through clicks, object lookups
 * and the host's error list. ClickCounter shows which copy of the template a click reached.
 */
using System.Numerics;
using Khiaban.Engine.UI;
// The engine also has a Khiaban.Engine.Text namespace, which hides the UI's Text type from here.
using UIText = Khiaban.Engine.UI.Text;

namespace Khiaban.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UISceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public UISceneTests() => _host.SetScreenSize(1280, 720);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_screen_built_by_a_scene_builder_works_once_the_scene_is_loaded_and_is_gone_after_the_next_load()
    {
        var started = 0;
        SceneManager.RegisterScene("Menu", _ =>
        {
            var canvas = UIBuilder.CreateCanvas();
            var list = canvas.AddScrollList("Levels", UIAnchor.Center, new(800, 600));
            for (var i = 0; i < 3; i++)
            {
                // The handler captures the shared counter and not the loop variable, so a click on
                // whichever level adds one.
                list.content!.AddButton("Level" + i, "مرحله " + i, UIAnchor.Center, new(0, 120), onClick: () => started++);
            }
            var group = canvas.gameObject.AddComponent<ToggleGroup>();
            canvas.AddToggle("Easy", "آسان", UIAnchor.TopRight, new(300, 60), new(-20, -20), isOn: true, group: group);
            canvas.AddToggle("Hard", "سخت", UIAnchor.TopRight, new(300, 60), new(-20, -100), group: group);
        });
        SceneManager.RegisterScene("Empty", _ => { });
        _host.LoadScene("Menu");

        Assert.Equal("Canvas", GameObject.FindWithTag("Canvas")!.name);
        _host.Click("Level2");
        Assert.Equal(1, started);
        _host.Click("Hard");
        // Easy started on; it goes off because Hard was clicked and both belong to the same group.
        Assert.False(GameObject.Find("Easy")!.GetComponent<Toggle>()!.isOn);
        Assert.Empty(_host.errors);

        _host.LoadScene("Empty");
        Assert.Empty(Canvas.GetRootCanvases());
        // This is the middle of the window, where the scroll list was centred, so a list left over
        // from the old scene would be hit here.
        Assert.Null(EventSystem.Raycast(new Vector2(640, 360)));
    }

    [Fact]
    public void A_copied_row_template_keeps_its_wiring_pointed_inside_the_copy()
    {
        var canvas = UIBuilder.CreateCanvas();
        var template = GameObject.CreateTemplate("RowTemplate");
        template.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 100);
        var button = template.transform.AddButton("Buy", "خرید", UIAnchor.Right, new(150, 80), new(-10, 0));
        var recorder = template.AddComponent<ClickCounter>();
        // The listener is bound to the template's own counter. Instantiate has to point it at the
        // counter inside each copy, or the clicks below would be counted on the template.
        button.onClick.AddPersistentListener(recorder.Count);

        var first = EngineObject.Instantiate(template, canvas.transform);
        var second = EngineObject.Instantiate(template, canvas.transform);
        ((RectTransform)second.transform).anchoredPosition = new Vector2(0, -200);
        first.name = "First";
        second.name = "Second";
        _host.Step();

        var copiedButton = second.GetComponentInChildren<Button>()!;
        Assert.NotSame(button, copiedButton);
        // The graphic a button tints is a reference as well, and must lead to the image in the
        // same copy.
        Assert.Same(second.transform.Find("Buy")!.gameObject.GetComponent<Image>(), copiedButton.targetGraphic);
        Assert.Equal(new Vector2(150, 80), copiedButton.rectTransform.sizeDelta);

        // Second lies 200 units below First and a row is 100 high, so this point is on the second
        // button alone.
        var target = copiedButton.rectTransform.GetScreenRect().center;
        _host.ClickAt(target);
        Assert.Equal(0, first.GetComponent<ClickCounter>()!.count);
        Assert.Equal(1, second.GetComponent<ClickCounter>()!.count);
        Assert.Equal(0, recorder.count);
    }

    [Fact]
    public void Building_under_a_missing_parent_is_logged_and_the_build_goes_on()
    {
        var parent = UIBuilder.CreateCanvas().AddPanel("Gone", UIAnchor.Center, new(100, 100));
        // DestroyImmediate takes effect at once, so AddButton is called on a panel that is already
        // destroyed though the variable still refers to it. It must log an error and return a
        // complete button with no parent.
        EngineObject.DestroyImmediate(parent.gameObject);
        var button = parent.AddButton("Orphan", "x", UIAnchor.Center, new(100, 50));
        Assert.Null(button.transform.parent);
        Assert.Equal("x", button.GetComponentInChildren<UIText>()!.text);
        Assert.Contains(_host.errors, e => e.Contains("without a parent"));
    }

    /// <summary>
    /// Counts calls to Count, which the template's button is wired to; each copy has its own
    /// instance and so its own count.
    /// </summary>
    public sealed class ClickCounter : Behaviour
    {
        public int count { get; private set; }

        public void Count() => count++;
    }
}
