using Khiaban.Game.data;

namespace Khiaban.Game.content;

/// <summary>
/// The entries of the cars the game sells (one per row of <see cref="CarDefinitions.Showroom"/>),
/// and the parts lists their records index. The models and textures in the parts lists are made
/// by the car builders, one per name here.
/// </summary>
public static class CarCatalogue
{
    public static readonly string[] WheelModels = ["Five Spoke", "Mesh", "Deep Dish", "Turbine", "Split Spoke", "Steelie"];

    public static readonly string[] SpoilerModels = ["Lip", "Ducktail", "Low Wing", "High Wing", "Twin Deck"];

    public static readonly string[] BodyTextures = ["Plain", "Racing Stripes", "Flames", "Carbon", "Camouflage", "Checker", "Gradient"];

    private static CarSO[]? _cars;
    private static CarResources? _resources;

    /// <summary>The entries of this process: each car's live record is shared by every object made from it.</summary>
    public static IReadOnlyList<CarSO> Cars => _cars ??= CreateCars();

    public static CarResources Resources => _resources ??= CreateResources();

    /// <summary>Names shown to the player; the records' own names stay Latin since they name the save files.</summary>
    public static string DisplayName(string carName) =>
        CarDefinitions.Showroom.FirstOrDefault(d => d.Factory!.Name == carName)?.DisplayName ?? carName;

    /// <summary>The parts lists with their models and textures built (see <see cref="CarResourcesFactory"/>).</summary>
    public static CarResources CreateResources() => CarResourcesFactory.Create();

    /// <summary>Fresh entries holding the factory records, in showroom order (that of <see cref="CarDefinitions.Showroom"/>).</summary>
    public static CarSO[] CreateCars() => [.. CarDefinitions.Showroom.Select(d => new CarSO(d.CreateRecord()!))];

    /// <summary>Forgets this process's entries and parts lists, so the next use makes them afresh (a new game host).</summary>
    public static void Reset()
    {
        _cars = null;
        _resources = null;
    }
}
