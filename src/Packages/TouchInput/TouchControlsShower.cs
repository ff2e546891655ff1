using Khiaban.Engine;

namespace Khiaban.Packages.TouchInput;

/// <summary>
/// Shows the on-screen driving controls only while the pointer (a touch or the mouse) drives: a key
/// or a gamepad hides them at once, a touch on the view brings them back. Sits on an object that
/// stays active, beside the controls it shows.
/// </summary>
public sealed class TouchControlsShower : Behaviour
{
    public GameObject? controls;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (controls is null || !controls)
        {
            return;
        }
        var shown = Input.lastDevice == InputDevice.Pointer;
        if (controls.activeSelf != shown)
        {
            controls.SetActive(shown);
        }
    }
}
