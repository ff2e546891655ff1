using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.content;

/// <summary>
/// Fills the parts lists the car records index: the six wheel models, the five spoilers and the body
/// textures, in the catalogue's order. Wheels and spoilers are templates; each wheel and each painted
/// spoiler carries a <see cref="MaterialHolder"/>.
/// </summary>
public static class CarResourcesFactory
{
    private static Texture2D? _carbon;

    /// <summary>The carbon weave, shared by the body texture list and the unpainted wings.</summary>
    internal static Texture2D carbon => _carbon ??= BodyTextureFactory.Create("Carbon");

    private static readonly Color[] RimColors =
    [
        new(0.8f, 0.81f, 0.83f), new(0.72f, 0.62f, 0.35f), new(0.85f, 0.86f, 0.88f),
        new(0.2f, 0.2f, 0.22f), new(0.55f, 0.56f, 0.6f), new(0.9f, 0.9f, 0.9f),
    ];

    public static CarResources Create()
    {
        var resources = new CarResources { name = "Car Resources" };
        Fill(resources);
        return resources;
    }

    /// <summary>Replaces the three lists of <paramref name="resources"/> with freshly built parts.</summary>
    public static void Fill(CarResources resources)
    {
        var wheels = Enum.GetValues<WheelStyle>();
        resources.Wheels = [.. wheels.Select((style, i) => (GameObject?)WheelFactory.Build(style, RimColors[i % RimColors.Length], $"Wheel {CarCatalogue.WheelModels[i]}"))];
        resources.Spoilers = [.. Enum.GetValues<SpoilerStyle>().Select((style, i) => (GameObject?)(style == SpoilerStyle.TwinDeck
            ? SpoilerFactory.Build(style, null, carbon, $"Spoiler {CarCatalogue.SpoilerModels[i]}")
            : SpoilerFactory.Build(style, Color.white, null, $"Spoiler {CarCatalogue.SpoilerModels[i]}")))];
        resources.CarTexture = [.. CarCatalogue.BodyTextures.Select(name => (Texture2D?)(name == "Carbon" ? carbon : BodyTextureFactory.Create(name)))];
    }
}
