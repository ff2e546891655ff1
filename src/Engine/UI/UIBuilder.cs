using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Builds UI by code, one line a widget: <c>canvas.AddButton("Play", "بازی", UIAnchor.Bottom, new(320, 96), new(0, 80), StartRace)</c>.
/// Every method takes the parent first (any component of a UI element, or a canvas), then the
/// object's name, an anchor preset, a size and a position. Size is the sizeDelta: on a stretched
/// axis 0 fills the parent and a negative value insets. Position is the pivot's offset from the
/// anchor, in reference pixels with y up. Listeners passed here are wired as the scene's own.
/// </summary>
public static class UIBuilder
{
    public static UITheme theme { get; set; } = new();

    /// <summary>A root canvas tagged "Canvas", covering the window.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name) { tag = "Canvas" };
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.matchWidthOrHeight = matchWidthOrHeight;
        return canvas;
    }

    /// <summary>An empty element (a group or an area for other widgets).</summary>
    public static RectTransform AddRect(this Component parent, string name, UIAnchor anchor, Vector2 size = default, Vector2 position = default)
    {
        var go = new GameObject(name, ParentOf(parent));
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchor(anchor);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A filled, rounded background.</summary>
    public static Image AddPanel(this Component parent, string name, UIAnchor anchor, Vector2 size = default, Vector2 position = default, Color? color = null, float? cornerRadius = null)
    {
        var image = parent.AddRect(name, anchor, size, position).gameObject.AddComponent<Image>();
        image.color = color ?? theme.panelColor;
        image.cornerRadius = cornerRadius ?? theme.cornerRadius;
        return image;
    }

    public static Image AddImage(this Component parent, string name, UIAnchor anchor, Vector2 size, Vector2 position = default, Sprite? sprite = null, Color? color = null, bool preserveAspect = false)
    {
        var image = parent.AddRect(name, anchor, size, position).gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color ?? Color.white;
        image.preserveAspect = preserveAspect;
        return image;
    }

    public static RawImage AddRawImage(this Component parent, string name, UIAnchor anchor, Vector2 size, Vector2 position = default, Texture2D? texture = null)
    {
        var image = parent.AddRect(name, anchor, size, position).gameObject.AddComponent<RawImage>();
        image.texture = texture;
        return image;
    }

    public static Text AddText(this Component parent, string name, string text, UIAnchor anchor, Vector2 size, Vector2 position = default,
        float? fontSize = null, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var label = parent.AddRect(name, anchor, size, position).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize ?? theme.fontSize;
        label.alignment = alignment;
        label.color = color ?? theme.textColor;
        return label;
    }

    /// <summary>A rounded button with a centred label (a child named "Label").</summary>
    public static Button AddButton(this Component parent, string name, string label, UIAnchor anchor, Vector2 size, Vector2 position = default,
        Action? onClick = null, Color? color = null, float? fontSize = null)
    {
        var background = parent.AddPanel(name, anchor, size, position, color ?? theme.buttonColor);
        var button = background.gameObject.AddComponent<Button>();
        button.targetGraphic = background;
        background.AddText("Label", label, UIAnchor.Stretch, Vector2.Zero, fontSize: fontSize);
        if (onClick is not null)
        {
            button.onClick.AddPersistentListener(onClick);
        }
        return button;
    }

    /// <summary>
    /// A bar or gauge that shows a fraction: a track ("Background") and the filled image on top, which
    /// is returned; set its <see cref="Image.fillAmount"/>. Radial gauges start at the top and run clockwise.
    /// </summary>
    public static Image AddProgressBar(this Component parent, string name, UIAnchor anchor, Vector2 size, Vector2 position = default,
        float fillAmount = 0f, FillMethod method = FillMethod.Horizontal, bool rightToLeft = false, Color? fillColor = null)
    {
        var radial = method == FillMethod.Radial360;
        var rounding = radial ? Math.Min(size.X, size.Y) / 2f : Math.Min(size.X, size.Y) * 0.25f;
        var track = parent.AddPanel(name, anchor, size, position, theme.trackColor, rounding);
        track.raycastTarget = false;
        var fill = track.AddPanel("Fill", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, fillColor ?? theme.fillColor, rounding);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = method;
        fill.fillOrigin = method switch
        {
            FillMethod.Horizontal => rightToLeft ? FillOrigin.Right : FillOrigin.Left,
            FillMethod.Vertical => FillOrigin.Bottom,
            _ => FillOrigin.Top,
        };
        fill.fillAmount = fillAmount;
        return fill;
    }

    /// <summary>A button that is just a picture (pause, camera, horn), kept in proportion; the icon is tinted by the states.</summary>
    public static Button AddIconButton(this Component parent, string name, Sprite? icon, UIAnchor anchor, Vector2 size, Vector2 position = default,
        Action? onClick = null, Color? color = null)
    {
        var image = parent.AddImage(name, anchor, size, position, icon, color ?? Color.white, preserveAspect: true);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick is not null)
        {
            button.onClick.AddPersistentListener(onClick);
        }
        return button;
    }

    /// <summary>
    /// A slider: a track ("Background"), a fill ("Fill Area/Fill") and a round handle
    /// ("Handle Slide Area/Handle") as tall as the slider.
    /// </summary>
    public static Slider AddSlider(this Component parent, string name, UIAnchor anchor, Vector2 size, Vector2 position = default,
        float minValue = 0f, float maxValue = 1f, float value = 0f, bool wholeNumbers = false,
        SliderDirection direction = SliderDirection.LeftToRight, Action<float>? onValueChanged = null)
    {
        var root = parent.AddRect(name, anchor, size, position);
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var thickness = vertical ? size.X : size.Y;
        var trackMin = vertical ? new Vector2(0.3f, 0f) : new Vector2(0f, 0.3f);
        var trackMax = vertical ? new Vector2(0.7f, 1f) : new Vector2(1f, 0.7f);

        var track = root.AddPanel("Background", UIAnchor.Stretch, Vector2.Zero, color: theme.trackColor, cornerRadius: thickness * 0.2f);
        track.rectTransform.SetLayout(trackMin, trackMax, Vector2.Zero, Vector2.Zero);
        var fillArea = root.AddRect("Fill Area", UIAnchor.Stretch);
        fillArea.SetLayout(trackMin, trackMax, Vector2.Zero, Vector2.Zero);
        var fill = fillArea.AddPanel("Fill", UIAnchor.Stretch, Vector2.Zero, color: theme.fillColor, cornerRadius: thickness * 0.2f);

        // The handle's centre travels from end to end of the track, so the area is inset by half a handle.
        var slideArea = root.AddRect("Handle Slide Area", UIAnchor.Stretch);
        if (vertical)
        {
            slideArea.Stretch(0, 0, thickness / 2f, thickness / 2f);
        }
        else
        {
            slideArea.Stretch(thickness / 2f, thickness / 2f, 0, 0);
        }
        var handle = slideArea.AddPanel("Handle", UIAnchor.Stretch, Vector2.Zero, color: theme.handleColor, cornerRadius: thickness / 2f);
        handle.rectTransform.sizeDelta = vertical ? new Vector2(0, thickness) : new Vector2(thickness, 0);

        var slider = root.gameObject.AddComponent<Slider>();
        slider.direction = direction;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = minValue;
        slider.maxValue = maxValue;
        slider.wholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        if (onValueChanged is not null)
        {
            slider.onValueChanged.AddPersistentListener(onValueChanged);
        }
        return slider;
    }

    /// <summary>
    /// A check box ("Background/Checkmark") with a label ("Label"); the box is on the right for a
    /// right-to-left layout, else on the left. The whole row takes clicks.
    /// </summary>
    public static Toggle AddToggle(this Component parent, string name, string label, UIAnchor anchor, Vector2 size, Vector2 position = default,
        bool isOn = false, ToggleGroup? group = null, Action<bool>? onValueChanged = null, bool rightToLeft = true)
    {
        var row = parent.AddImage(name, anchor, size, position, color: Color.clear);
        var box = size.Y;
        var side = rightToLeft ? UIAnchor.Right : UIAnchor.Left;
        var background = row.AddPanel("Background", side, new Vector2(box, box), color: theme.fieldColor, cornerRadius: box * 0.2f);
        var check = background.AddPanel("Checkmark", UIAnchor.Stretch, new Vector2(-box * 0.4f, -box * 0.4f), color: theme.fillColor, cornerRadius: box * 0.12f);
        var text = row.AddText("Label", label, UIAnchor.Stretch, Vector2.Zero, alignment: rightToLeft ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(rightToLeft ? 0 : box * 1.3f, rightToLeft ? box * 1.3f : 0, 0, 0);

        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.group = group;
        if (onValueChanged is not null)
        {
            toggle.onValueChanged.AddPersistentListener(onValueChanged);
        }
        return toggle;
    }

    /// <summary>A text field: background, "Text Area" with "Placeholder" and "Text".</summary>
    public static InputField AddInputField(this Component parent, string name, string placeholder, UIAnchor anchor, Vector2 size, Vector2 position = default,
        int characterLimit = 0, Action<string>? onEndEdit = null, TextAnchor alignment = TextAnchor.MiddleRight, float? fontSize = null)
    {
        var background = parent.AddPanel(name, anchor, size, position, theme.fieldColor);
        var area = background.AddRect("Text Area", UIAnchor.Stretch);
        area.Stretch(20, 20, 8, 8);
        area.gameObject.AddComponent<RectMask>();
        var hint = area.AddText("Placeholder", placeholder, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, fontSize, alignment, theme.placeholderColor);
        hint.wrap = false;
        var shown = area.AddText("Text", "", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, fontSize, alignment);
        shown.wrap = false;

        var field = background.gameObject.AddComponent<InputField>();
        field.targetGraphic = background;
        field.textComponent = shown;
        field.placeholder = hint;
        field.characterLimit = characterLimit;
        if (onEndEdit is not null)
        {
            field.onEndEdit.AddPersistentListener(onEndEdit);
        }
        return field;
    }

    /// <summary>
    /// A scrolling list: "Viewport" (clips) holding "Content", which stacks what is added to
    /// <see cref="ScrollRect.content"/> and grows with it. Vertical lists run from the top; horizontal
    /// ones from the left, or from the right when <paramref name="rightToLeft"/>.
    /// </summary>
    public static ScrollRect AddScrollList(this Component parent, string name, UIAnchor anchor, Vector2 size, Vector2 position = default,
        bool vertical = true, float spacing = 12f, RectOffset padding = default, bool rightToLeft = false, Color? color = null)
    {
        var background = parent.AddPanel(name, anchor, size, position, color ?? Color.clear, 0f);
        var viewport = background.AddImage("Viewport", UIAnchor.Stretch, Vector2.Zero, color: Color.clear);
        viewport.gameObject.AddComponent<RectMask>();
        RectTransform content;
        LayoutGroup layout;
        var fitter = default(ContentSizeFitter);
        if (vertical)
        {
            content = viewport.AddRect("Content", UIAnchor.StretchTop);
            layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
            layout.childForceExpandWidth = true;
            layout.childAlignment = TextAnchor.UpperCenter;
            fitter = content.gameObject.AddComponent<ContentSizeFitter>();
            fitter.verticalFit = FitMode.PreferredSize;
        }
        else
        {
            content = viewport.AddRect("Content", rightToLeft ? UIAnchor.StretchRight : UIAnchor.StretchLeft);
            layout = content.gameObject.AddComponent<HorizontalLayoutGroup>();
            layout.childForceExpandHeight = true;
            layout.reverseArrangement = rightToLeft;
            layout.childAlignment = rightToLeft ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            fitter = content.gameObject.AddComponent<ContentSizeFitter>();
            fitter.horizontalFit = FitMode.PreferredSize;
        }
        layout.spacing = spacing;
        layout.padding = padding;

        var scroll = background.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport.rectTransform;
        scroll.content = content;
        scroll.vertical = vertical;
        scroll.horizontal = !vertical;
        return scroll;
    }

    /// <summary>Makes the element stack its children top-down.</summary>
    public static VerticalLayoutGroup AddVerticalLayout(this Component target, float spacing = 0f, RectOffset padding = default,
        TextAnchor childAlignment = TextAnchor.UpperCenter, bool expandWidth = true)
    {
        var group = target.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = spacing;
        group.padding = padding;
        group.childAlignment = childAlignment;
        group.childForceExpandWidth = expandWidth;
        return group;
    }

    /// <summary>Makes the element lay its children out in a row (from the right when <paramref name="rightToLeft"/>).</summary>
    public static HorizontalLayoutGroup AddHorizontalLayout(this Component target, float spacing = 0f, RectOffset padding = default,
        TextAnchor childAlignment = TextAnchor.MiddleCenter, bool expandHeight = true, bool rightToLeft = false)
    {
        var group = target.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = spacing;
        group.padding = padding;
        group.childAlignment = childAlignment;
        group.childForceExpandHeight = expandHeight;
        group.reverseArrangement = rightToLeft;
        return group;
    }

    /// <summary>The size a layout group gives this element (negative leaves an axis to the element).</summary>
    public static T WithPreferredSize<T>(this T widget, float width = -1f, float height = -1f) where T : Component
    {
        var element = widget.gameObject.GetComponent<LayoutElement>() ?? widget.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = width;
        element.preferredHeight = height;
        return widget;
    }

    /// <summary>Moves an element: anchors, size and position in one call.</summary>
    public static T Place<T>(this T widget, UIAnchor anchor, Vector2 size, Vector2 position = default) where T : Component
    {
        var rt = UIUtility.EnsureRectTransform(widget.gameObject);
        rt.SetAnchor(anchor);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return widget;
    }

    private static Transform? ParentOf(Component? parent)
    {
        if (parent is null || !parent)
        {
            Debug.LogError("A UI element was built without a parent (or under a destroyed one); it is put at the scene root, outside every canvas.");
            return null;
        }
        return UIUtility.EnsureRectTransform(parent.gameObject);
    }
}
