using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.Tween;

namespace Khiaban.Game.online;

/// <summary>
/// A floating popup: stays still for <see cref="ShowTime"/>, then for <see cref="HideTime"/> rises
/// towards the top and fades, and removes itself. Counts game time, so it stands still while paused.
/// </summary>
public class UINotifShower : Behaviour
{
    public const float RiseTo = 800f;

    public float ShowTime;
    public float HideTime;

    /// <summary>Set on the templates; the rise is timed by <see cref="HideTime"/>.</summary>
    public float HideSpeed;

    /// <summary>Alpha lost per second while hiding.</summary>
    public float ColorfadeSpeed;

    public Text? TextLabel;

    /// <summary>The popup's own rectangle.</summary>
    public new RectTransform? transform;

    private Tween? _rise;

    protected override void Start()
    {
        transform = GetComponent<RectTransform>();
        TextLabel = GetComponentInChildren<Text>();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        ShowTime -= dt;
        if (ShowTime > 0f)
        {
            return;
        }
        HideTime -= dt;
        if (TextLabel)
        {
            var c = TextLabel!.color;
            c.a -= ColorfadeSpeed * dt;
            TextLabel.color = c;
        }
        if (transform)
        {
            // Aimed afresh every frame so that the rise ends exactly when the hide time runs out.
            _rise?.Kill();
            _rise = Tweens.AnchorPosY(transform!, RiseTo, HideTime);
        }
        if (HideTime <= 0f)
        {
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy() => _rise?.Kill();
}
