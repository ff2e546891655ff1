using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>
/// Gives the HUD's buttons their keys and gamepad buttons: the named input buttons ("Camera",
/// "Respawn") run the same events the on-screen buttons run.
/// </summary>
public class KeyboardShortcuts : Behaviour
{
    public GameEvent Camera = new();
    public GameEvent Respawn = new();

    protected override void Update()
    {
        // A paused game takes no driving commands; the pause panel has the keys then.
        if (Time.timeScale == 0f)
        {
            return;
        }
        if (Input.GetButtonDown("Camera"))
        {
            Camera.Invoke();
        }
        if (Input.GetButtonDown("Respawn"))
        {
            Respawn.Invoke();
        }
    }
}
