using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.missions;

/// <summary>On a countdown: when it reaches zero, says go and takes the countdown away a moment later.</summary>
public class CountdownEnd : Behaviour
{
    public const string GoText = "برو!";

    public float StayFor = 0.8f;

    private bool _shown;

    public void Show()
    {
        _shown = true;
        Destroy(gameObject, StayFor);
    }

    // After the timer's own last display of the digits in the same frame.
    protected override void LateUpdate()
    {
        if (!_shown)
        {
            return;
        }
        _shown = false;
        if (transform.Find("Digits")?.GetComponent<Text>() is { } digits)
        {
            digits.text = GoText;
            digits.fontSize = 110f;
        }
        if (transform.Find("Caption") is { } caption)
        {
            caption.gameObject.SetActive(false);
        }
    }
}
