using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>
/// Lets a player who has seen the splash once skip it with any key, button or click: the logos
/// stop and the splash's done event runs, as at its end. The first run plays it through.
/// </summary>
public class SplashSkipper : Behaviour
{
    public const string SeenKey = "SplashSeen";

    public LogoShower? Shower;

    private bool _skippable;

    protected override void Start()
    {
        _skippable = PlayerPrefs.HasKey(SeenKey);
        if (Shower)
        {
            Shower!.DoneEvent.AddListener(static () => PlayerPrefs.SetInt(SeenKey, 1));
        }
    }

    protected override void Update()
    {
        if (!_skippable || Shower is null || !Shower || Shower.done)
        {
            return;
        }
        if (Input.anyKey || Input.GetMouseButtonDown(0))
        {
            Shower.done = true;
            Shower.DoneEvent.Invoke();
        }
    }
}
