using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.garage;

/// <summary>The picture on the default-wheel or default-spoiler button: the shown car's own part, drawn once per model.</summary>
public sealed class DefaultPartThumbnail : Behaviour
{
    public RawImage? image;
    public Text? noneLabel;
    public bool spoiler;
    public Vector3 viewDirection = WheelView;
    public int width = 116;
    public int height = 86;

    /// <summary>
    /// The parts' pictures stand out on the dark buttons: a lit backdrop with a glow behind the part, a
    /// cool rim light round its edge and highlights on glossy rims.
    /// </summary>
    public static readonly ThumbnailLook Look = new(
        KeyLight: new Vector3(-0.5f, -0.7f, 0.55f), Ambient: 0.4f,
        RimLight: new Color(0.6f, 0.8f, 1f), RimStrength: 0.8f, Highlight: 0.8f,
        BackdropTop: new Color(0.24f, 0.26f, 0.32f), BackdropBottom: new Color(0.08f, 0.09f, 0.11f), BackdropGlow: new Color(0.5f, 0.53f, 0.6f, 0.85f));

    /// <summary>Three quarters on the outer face of a wheel, which the wheel models turn to +X.</summary>
    public static readonly Vector3 WheelView = new(-1f, -0.3f, 0.7f);

    /// <summary>From above and in front of a spoiler's side, so the wing's profile and its stands show.</summary>
    public static readonly Vector3 SpoilerView = new(1f, -0.4f, -0.5f);

    private static readonly Dictionary<GameObject, Texture2D> Drawn = [];
    private GameObject? _shownFor;
    private bool _first = true;

    protected override void LateUpdate()
    {
        var car = EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar();
        var model = car is null ? null : spoiler ? car.DeafultSpoiler : car.DeafaultWheel;
        if (!_first && ReferenceEquals(model, _shownFor))
        {
            return;
        }
        _first = false;
        _shownFor = model;
        var picture = model is not null && model ? Thumbnail(model, width, height, viewDirection) : null;
        if (image)
        {
            image!.texture = picture;
            image.enabled = picture is not null;
        }
        noneLabel?.gameObject.SetActive(picture is null);
    }

    public static Texture2D Thumbnail(GameObject model, int width, int height, Vector3 viewDirection)
    {
        if (!Drawn.TryGetValue(model, out var picture) || !picture)
        {
            picture = MeshThumbnail.Render(model, width, height, viewDirection, Look);
            Drawn[model] = picture;
        }
        return picture;
    }
}
