using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.TouchInput;

/// <summary>
/// The on-screen driving controls, in the layouts the settings choose between by index:
/// 0 arrows on the left and pedals on the right, 1 a steering wheel on the left and pedals on the
/// right, 2 everything on the right for one hand, the arrows above the pedals. Every layout has the
/// nitrous ("Nitro") and hand-brake ("Handbrake") buttons. Empty parts of a layout let the pointer
/// through to the view, so dragging there still swings the camera. A steering bar or an upright
/// gas-and-brake lever (<see cref="AddAxisBar"/>) can be put in any of them.
/// </summary>
public static class ControlLayouts
{
    public const int Count = 3;

    /// <summary>The layouts' names for the settings list.</summary>
    public static readonly string[] Names = ["دکمه‌ها", "فرمان", "یک‌دستی"];

    private static readonly Color Gas = new(0.25f, 0.8f, 0.4f, 0.45f);
    private static readonly Color Brake = new(0.9f, 0.3f, 0.3f, 0.45f);
    private static readonly Color Steer = new(0.85f, 0.9f, 1f, 0.35f);
    private static readonly Color Nitro = new(0.2f, 0.6f, 1f, 0.5f);
    private static readonly Color HandBrake = new(1f, 0.7f, 0.2f, 0.45f);

    /// <summary>Builds one layout filling <paramref name="parent"/>; a bad index is logged and builds layout 0.</summary>
    public static RectTransform Build(Component parent, int index)
    {
        if (index is < 0 or >= Count)
        {
            Debug.LogError($"Control layout {index} does not exist (there are {Count}); layout 0 is built.");
            index = 0;
        }
        var root = parent.AddRect("Control Layout " + index, UIAnchor.Stretch);
        switch (index)
        {
            case 0:
                AxisPad(root, "Steer Left", "چپ", UIAnchor.BottomLeft, new Vector2(170f, 170f), new Vector2(125f, 125f), "Horizontal", -1f, Steer, 6f);
                AxisPad(root, "Steer Right", "راست", UIAnchor.BottomLeft, new Vector2(170f, 170f), new Vector2(315f, 125f), "Horizontal", 1f, Steer, 6f);
                Pedals(root);
                break;
            case 1:
                Wheel(root);
                Pedals(root);
                break;
            default:
                AxisPad(root, "Steer Left", "چپ", UIAnchor.BottomRight, new Vector2(150f, 130f), new Vector2(-280f, 345f), "Horizontal", -1f, Steer, 6f);
                AxisPad(root, "Steer Right", "راست", UIAnchor.BottomRight, new Vector2(150f, 130f), new Vector2(-105f, 345f), "Horizontal", 1f, Steer, 6f);
                AxisPad(root, "Gas", "گاز", UIAnchor.BottomRight, new Vector2(150f, 220f), new Vector2(-105f, 140f), "Vertical", 1f, Gas, 0f);
                AxisPad(root, "Brake", "ترمز", UIAnchor.BottomRight, new Vector2(150f, 220f), new Vector2(-280f, 140f), "Vertical", -1f, Brake, 0f);
                break;
        }
        var oneHand = index == 2;
        Hold(root, "Nitro", "نیترو", UIAnchor.BottomRight, new Vector2(130f, 130f), new Vector2(oneHand ? -445f : -105f, oneHand ? 345f : 420f), "Nitro", Nitro, 65f);
        Hold(root, "Handbrake", "ترمز دستی", UIAnchor.BottomRight, new Vector2(180f, 100f), new Vector2(oneHand ? -465f : -305f, oneHand ? 140f : 330f), "Handbrake", HandBrake, 18f);
        return root;
    }

    /// <summary>All layouts under <paramref name="parent"/>, with only <paramref name="shown"/> active.</summary>
    public static RectTransform[] BuildAll(Component parent, int shown = 0)
    {
        var layouts = new RectTransform[Count];
        for (var i = 0; i < Count; i++)
        {
            layouts[i] = Build(parent, i);
            layouts[i].gameObject.SetActive(i == shown);
        }
        return layouts;
    }

    private static void Pedals(RectTransform root)
    {
        AxisPad(root, "Gas", "گاز", UIAnchor.BottomRight, new Vector2(150f, 250f), new Vector2(-105f, 155f), "Vertical", 1f, Gas, 0f);
        AxisPad(root, "Brake", "ترمز", UIAnchor.BottomRight, new Vector2(150f, 170f), new Vector2(-280f, 115f), "Vertical", -1f, Brake, 0f);
    }

    private static Image Pad(Component root, string name, string label, UIAnchor anchor, Vector2 size, Vector2 centre, Color color, float radius)
    {
        // The builder's positions are the pivot's; these pads are placed by their centres.
        var pad = root.AddPanel(name, anchor, size, Vector2.Zero, color, radius);
        pad.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        pad.rectTransform.anchoredPosition = centre;
        pad.outlineColor = new Color(1f, 1f, 1f, 0.6f);
        pad.outlineWidth = 3f;
        pad.AddText("Label", label, UIAnchor.Stretch, Vector2.Zero, fontSize: 30f);
        return pad;
    }

    private static void AxisPad(RectTransform root, string name, string label, UIAnchor anchor, Vector2 size, Vector2 centre, string axis, float value, Color color, float ramp)
    {
        var pad = Pad(root, name, label, anchor, size, centre, color, 24f);
        var control = pad.gameObject.AddComponent<AxisButton>();
        control.axis = axis;
        control.value = value;
        control.ramp = ramp;
        control.graphic = pad;
        control.normalColor = color;
        control.pressedColor = color with { a = Math.Min(1f, color.a + 0.35f) };
    }

    private static void Hold(RectTransform root, string name, string label, UIAnchor anchor, Vector2 size, Vector2 centre, string button, Color color, float radius)
    {
        var pad = Pad(root, name, label, anchor, size, centre, color, radius);
        var control = pad.gameObject.AddComponent<HoldButton>();
        control.button = button;
        control.graphic = pad;
        control.normalColor = color;
        control.pressedColor = color with { a = Math.Min(1f, color.a + 0.35f) };
    }

    private static void Wheel(RectTransform root)
    {
        var wheel = Pad(root, "Steering Wheel", "فرمان", UIAnchor.BottomLeft, new Vector2(300f, 300f), new Vector2(210f, 200f), Steer, 150f);
        wheel.outlineWidth = 16f;
        wheel.outlineColor = new Color(0.15f, 0.16f, 0.2f, 0.8f);
        var knob = wheel.AddPanel("Knob", UIAnchor.Center, new Vector2(44f, 44f), color: new Color(1f, 0.8f, 0.2f, 0.9f), cornerRadius: 22f);
        knob.raycastTarget = false;
        var control = wheel.gameObject.AddComponent<SteeringWheel>();
        control.knob = knob.rectTransform;
        knob.rectTransform.anchoredPosition = new Vector2(0f, 150f - 44f * 0.6f);
    }

    /// <summary>
    /// A bar held anywhere along it for an axis: across for steering ("Horizontal"), upright for a
    /// gas-and-brake lever ("Vertical"); <paramref name="centre"/> places its middle from the anchor.
    /// </summary>
    public static TouchSlider AddAxisBar(Component parent, string name, string label, UIAnchor anchor, Vector2 size, Vector2 centre, string axis, bool vertical)
    {
        var bar = Pad(parent, name, label, anchor, size, centre, Steer, 24f);
        var knobSize = vertical ? new Vector2(size.X - 16f, 70f) : new Vector2(70f, size.Y - 16f);
        var knob = bar.AddPanel("Knob", UIAnchor.Center, knobSize, color: new Color(1f, 0.8f, 0.2f, 0.6f), cornerRadius: 18f);
        knob.raycastTarget = false;
        bar.transform.Find("Label")!.SetAsLastSibling(); // the name stays readable over the knob
        var control = bar.gameObject.AddComponent<TouchSlider>();
        control.axis = axis;
        control.vertical = vertical;
        control.knob = knob.rectTransform;
        return control;
    }
}
