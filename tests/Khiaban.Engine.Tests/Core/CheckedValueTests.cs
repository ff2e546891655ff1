/*
 * Checks how engine setters and CheckedValue.AtLeast treat numbers outside their range: the value
 * in force stays and one error names the owner, the rule and the refused number. One test drives
 * real components through a table of set, get, kept value and message; the other calls the helper
 * directly with a fallback of 2. Both read the errors gathered by the host, which is new for each
 * test case.
 */
namespace Khiaban.Engine.Tests.Core;

[Collection("Engine")]
public sealed class CheckedValueTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_refused_value_is_logged_with_its_owner_and_rule_and_the_old_value_is_kept()
    {
        var go = new GameObject("Probe");
        var light = go.AddComponent<Light>();
        var camera = go.AddComponent<Camera>();
        var sphere = go.AddComponent<SphereCollider>();
        var body = go.AddComponent<Rigidbody>();
        // Lives on its own object so that its message names Label, while the other components
        // share Probe.
        var text = new GameObject("Label").AddComponent<Khiaban.Engine.UI.Text>();
        (Action Set, Func<float> Get, float Kept, string Message)[] cases =
        [
            (() => light.spotAngle = 200f, () => light.spotAngle, 30f, "Light Probe: spotAngle 200 refused; it must be within 1..179."),
            (() => light.shadowStrength = float.NaN, () => light.shadowStrength, 1f, "Light Probe: shadowStrength NaN refused; it must be within 0..1."),
            (() => camera.fieldOfView = 0f, () => camera.fieldOfView, 60f, "Camera Probe: fieldOfView 0 refused; it must be within 0.01..179."),
            (() => sphere.radius = -1f, () => sphere.radius, 0.5f, "SphereCollider on Probe: radius must be a number of zero or more, not -1; kept 0.5."),
            (() => body.drag = float.NaN, () => body.drag, 0f, "Rigidbody on Probe: drag must be zero or more, not NaN; kept 0."),
            (() => text.fontSize = -2f, () => text.fontSize, text.fontSize, "Text Label: font size -2 refused; it must be a positive number."),
        ];
        // Kept was read while the table was built, before any setter ran, so text.fontSize there
        // is the untouched default.
        foreach (var (set, get, kept, message) in cases)
        {
            // Errors pile up over the loop, so each case is measured against the count just before
            // its own setter; exactly one more may appear.
            var before = _host.errors.Count;
            set();
            Assert.Equal(kept, get());
            Assert.Equal(before + 1, _host.errors.Count);
            Assert.Equal(message, _host.errors[^1]);
        }
    }

    /// <summary>
    /// The minimum itself is accepted (1 with minimum 1). 0.5 with minimum 1 falls back to 2, and
    /// so does NaN, even with minimum 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 5f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(float.NaN, 0f, 2f)]
    public void At_least_takes_a_finite_value_at_or_above_the_minimum(float value, float minimum, float expected)
    {
        Assert.Equal(expected, CheckedValue.AtLeast(value, minimum, 2f, "Part", "Probe", "size"));
        // A NaN value never equals the expected 2, so that row goes to the branch that wants an
        // error.
        if (expected == value)
        {
            Assert.Empty(_host.errors);
        }
        else
        {
            Assert.Equal($"Part on Probe: size must be a number of at least {minimum}, not {value}; kept 2.", Assert.Single(_host.errors));
        }
    }
}
