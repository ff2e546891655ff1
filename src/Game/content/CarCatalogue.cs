using Khiaban.Game.data;

namespace Khiaban.Game.content;

/// <summary>
/// The cars the game sells, cheapest first (the first one is within a new player's 8000 coins),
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
    public static string DisplayName(string carName) => carName switch
    {
        "Chakavak" => "چکاوک",
        "Sepidar" => "سپیدار",
        "Parastoo" => "پرستو",
        "Kohsar" => "کهسار",
        "Barkesh" => "بارکش",
        "Toofan" => "طوفان",
        _ => carName,
    };

    /// <summary>The parts lists with their models and textures built (see <see cref="CarResourcesFactory"/>).</summary>
    public static CarResources CreateResources() => CarResourcesFactory.Create();

    /// <summary>Fresh entries holding the factory records, in showroom order.</summary>
    public static CarSO[] CreateCars() =>
    [
        new(Hatchback()),
        new(Sedan()),
        new(Coupe()),
        new(Suv()),
        new(Pickup()),
        new(SportsCar()),
    ];

    private static CarData Hatchback()
    {
        var car = Factory("Chakavak", 6000, new CarData.Color(0.93f, 0.78f, 0.18f, 1f));
        car.GearBox = [140f, 150f, 160f, 170f];
        car.EngineTorqueRPM = [3800f, 4000f, 4300f, 4600f];
        car.EngineTorque = [150f, 170f, 190f, 210f];
        car.FrontWheelSus = 0.18f;
        car.RearWheelSus = 0.18f;
        car.BodySmoothness = 0.45f;
        car.PlaquesText = "۱۱ ب ۲۳۴";
        return car;
    }

    private static CarData Sedan()
    {
        var car = Factory("Sepidar", 14000, new CarData.Color(0.85f, 0.87f, 0.9f, 1f));
        car.GearBox = [160f, 172f, 184f, 196f, 208f];
        car.EngineTorqueRPM = [4000f, 4200f, 4500f, 4800f];
        car.EngineTorque = [210f, 235f, 260f, 285f];
        car.FrontWheelSus = 0.2f;
        car.RearWheelSus = 0.21f;
        car.BodySmoothness = 0.6f;
        car.PlaquesText = "۲۴ ج ۵۶۷";
        return car;
    }

    private static CarData Coupe()
    {
        var car = Factory("Parastoo", 26000, new CarData.Color(0.12f, 0.36f, 0.78f, 1f));
        car.GearBox = [190f, 205f, 220f, 235f];
        car.EngineTorqueRPM = [4500f, 4800f, 5100f, 5400f];
        car.EngineTorque = [280f, 310f, 340f, 370f];
        car.FrontWheelSus = 0.15f;
        car.RearWheelSus = 0.16f;
        car.BodySmoothness = 0.75f;
        car.PlaquesText = "۳۵ د ۶۷۸";
        return car;
    }

    private static CarData Suv()
    {
        var car = Factory("Kohsar", 38000, new CarData.Color(0.2f, 0.32f, 0.22f, 1f));
        car.GearBox = [170f, 180f, 190f, 200f, 210f];
        car.EngineTorqueRPM = [3200f, 3500f, 3800f, 4100f];
        car.EngineTorque = [380f, 420f, 460f, 500f];
        car.FrontWheelSus = 0.3f;
        car.RearWheelSus = 0.32f;
        car.BodySmoothness = 0.5f;
        car.PlaquesText = "۴۶ س ۷۸۹";
        return car;
    }

    private static CarData Pickup()
    {
        var car = Factory("Barkesh", 52000, new CarData.Color(0.7f, 0.16f, 0.12f, 1f));
        car.GearBox = [165f, 178f, 191f, 204f];
        car.EngineTorqueRPM = [3000f, 3300f, 3600f, 3900f];
        car.EngineTorque = [420f, 465f, 510f, 555f];
        car.FrontWheelSus = 0.28f;
        car.RearWheelSus = 0.34f;
        car.BodySmoothness = 0.35f;
        car.PlaquesText = "۵۷ ص ۸۹۱";
        return car;
    }

    private static CarData SportsCar()
    {
        var car = Factory("Toofan", 90000, new CarData.Color(0.95f, 0.35f, 0.05f, 1f));
        car.GearBox = [240f, 260f, 280f, 300f, 320f];
        car.EngineTorqueRPM = [5500f, 5900f, 6300f, 6700f];
        car.EngineTorque = [420f, 470f, 520f, 570f];
        car.FrontWheelSus = 0.12f;
        car.RearWheelSus = 0.13f;
        car.FrontWheelCamber = -1.5f;
        car.RearWheelCamber = -1f;
        car.BodySmoothness = 0.9f;
        car.UseExhausts = true;
        car.PlaquesText = "۶۸ ط ۹۱۲";
        return car;
    }

    // What every car shares: its own default wheels, the plain texture, the first part of each list owned.
    private static CarData Factory(string name, int price, CarData.Color body) => new()
    {
        Name = name,
        CarPrice = price,
        BodyColor = body,
        HeadLightColor = new CarData.Color(1f, 0.97f, 0.88f, 1f),
        SpoilerColor = new CarData.Color(body.R, body.G, body.B, body.A),
        WheelColor = new CarData.Color(0.75f, 0.76f, 0.78f, 1f),
        Windowolor = new CarData.Color(0.08f, 0.1f, 0.12f, 0.55f),
        DefaultWheel = true,
        DefaultSpoiler = true,
        BoughtSpoilers = Owned(SpoilerModels.Length),
        BoughtWheels = Owned(WheelModels.Length),
        BoughtTexture = Owned(BodyTextures.Length),
    };

    private static bool[] Owned(int count)
    {
        var owned = new bool[count];
        owned[0] = true;
        return owned;
    }
}
