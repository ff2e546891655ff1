/*
 * Checks the shown car's default part after each frame's updates and refreshes the image and the
 * none label only when that part changes. Rendering goes through a static cache that every
 * instance and outside caller of Thumbnail shares.
 */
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
    public Vector3 viewDirection = new(1f, -0.3f, 0.4f);
    public int width = 116;
    public int height = 86;

    /// <summary>
    /// Keyed by model alone: the size and direction of the first call decide the picture that later
    /// calls get.
    /// </summary>
    private static readonly Dictionary<GameObject, Texture2D> Drawn = [];
    private GameObject? _shownFor;
    private bool _first = true;

    protected override void LateUpdate()
    {
        var car = EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar();
        var model = car is null ? null : spoiler ? car.DeafultSpoiler : car.DeafaultWheel;
        // The _first flag matters when the first car has no such part: null would equal the
        // initial _shownFor and the label would never be set.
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
            picture = MeshThumbnail.Render(model, width, height, viewDirection);
            Drawn[model] = picture;
        }
        return picture;
    }
}
