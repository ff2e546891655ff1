using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>Closes a dialog that was opened over this panel when the panel itself closes, so it is not there the next time.</summary>
public class DialogCloser : Behaviour
{
    public GameObject? dialog;

    protected override void OnDisable()
    {
        if (dialog)
        {
            dialog!.SetActive(false);
        }
    }
}
