/*
 * Holds the car records, the parts lists and the table of definitions to the rules that tie them
 * together: matching order, matching lengths, and indices that point at something. The records are
 * read once into static fields and compared with the enum of body styles, with CarDefinitions and
 * with each other. No engine host is started. The last test also writes each record to a temporary
 * folder and reads it back.
 */
using Khiaban.Game.content;
using Khiaban.Game.data;

namespace Khiaban.Game.Tests.content;

/// <summary>Walks the shipped catalogue and fails on anything a later part would trip over.</summary>
public sealed class CatalogueLintTests
{
    /// <summary>
    /// Static, so every test here reads the same records. A test that changed one would change what
    /// the others see.
    /// </summary>
    private static readonly CarSO[] Cars = CarCatalogue.CreateCars();
    private static readonly CarResources Parts = CarCatalogue.CreateResources();

    [Fact]
    public void There_are_six_or_more_cars_with_unique_file_safe_names_and_persian_display_names()
    {
        Assert.True(Cars.Length >= 6);
        var names = Cars.Select(c => c.CarData.Name).ToArray();
        Assert.Equal(names.Length, names.Distinct().Count());
        Assert.All(names, n =>
        {
            Assert.False(string.IsNullOrWhiteSpace(n));
            Assert.NotEqual(SaveController.FileName, n);
            // IndexOfAny gives -1 when none of the characters occurs. Both slashes are added
            // because the invalid set depends on the platform: on Linux it lacks the backslash.
            Assert.True(n.IndexOfAny([.. Path.GetInvalidFileNameChars(), '/', '\\']) < 0, n);
            Assert.Matches("^[\u0600-\u06FF ]+$", CarCatalogue.DisplayName(n));
        });
    }

    [Fact]
    public void Every_body_style_has_one_row_in_its_order_and_the_showroom_sells_the_rows_with_a_record()
    {
        // Compared as sequences, so a row in the wrong place fails just as a missing or doubled
        // one does.
        Assert.Equal(Enum.GetValues<CarBodyStyle>(), CarDefinitions.All.Select(d => d.Style));
        Assert.Equal(CarDefinitions.All.Where(d => d.Factory is not null), CarDefinitions.Showroom);
        // Unsold cars come last, as the table promises.
        Assert.Equal(CarDefinitions.Showroom, CarDefinitions.All.Take(CarDefinitions.Showroom.Count));
        Assert.Equal(CarDefinitions.Showroom.Select(d => d.Factory!.Name), Cars.Select(c => c.CarData.Name));
        Assert.All(CarDefinitions.Showroom, d => Assert.False(string.IsNullOrEmpty(d.DisplayName)));
    }

    [Fact]
    public void Prices_rise_from_a_first_car_a_new_player_can_afford_and_no_car_starts_owned()
    {
        var prices = Cars.Select(c => c.CarData.CarPrice).ToArray();
        // Equal to its own sorted copy means that no price falls. The distinct check below rules
        // out equal neighbours, so together they make the prices rise strictly.
        Assert.Equal(prices.Order(), prices);
        Assert.Equal(prices.Length, prices.Distinct().Count());
        Assert.InRange(prices[0], 1, new CGSubData().Money);
        Assert.All(Cars, c => Assert.False(c.CarData.CarBought));
    }

    [Fact]
    public void Level_tables_have_their_lengths_and_the_current_levels_are_valid()
    {
        Assert.All(Cars, c =>
        {
            var car = c.CarData;
            Assert.InRange(car.GearBox.Length, 4, 5);
            Assert.Equal(4, car.EngineTorque.Length);
            Assert.Equal(car.EngineTorque.Length, car.EngineTorqueRPM.Length);
            // Levels count from zero: with five gearbox steps, 0 to 4 are valid and 5 would read
            // past the end.
            Assert.InRange(car.CurrentGearBox, 0, car.GearBox.Length - 1);
            Assert.InRange(car.CurrentEngineTorque, 0, car.EngineTorque.Length - 1);
            // Sorting leaves equal neighbours alone, so a level may repeat the value before it but
            // not drop below it.
            Assert.Equal(car.GearBox.Order(), car.GearBox);
            Assert.Equal(car.EngineTorque.Order(), car.EngineTorque);
        });
    }

    [Fact]
    public void Part_indices_and_owned_flags_match_the_parts_lists_with_the_first_part_owned()
    {
        Assert.True(Parts.Wheels.Count >= 6 && Parts.Spoilers.Count >= 5 && Parts.CarTexture.Count >= 6);
        Assert.Equal(CarCatalogue.WheelModels.Length, Parts.Wheels.Count);
        Assert.All(Cars, c =>
        {
            var car = c.CarData;
            Assert.Equal(Parts.Spoilers.Count, car.BoughtSpoilers.Length);
            Assert.Equal(Parts.Wheels.Count, car.BoughtWheels.Length);
            Assert.Equal(Parts.CarTexture.Count, car.BoughtTexture.Length);
            Assert.True(car.BoughtSpoilers[0] && car.BoughtWheels[0] && car.BoughtTexture[0]);
            Assert.InRange(car.Cartextureindex, 0, Parts.CarTexture.Count - 1);
            // The index matters only when the default flag is off; a car on its default wheel
            // passes whatever index it holds.
            Assert.True(car.DefaultWheel || car.WheelIndex < Parts.Wheels.Count);
            Assert.True(car.DefaultSpoiler || car.SpoilerIndex < Parts.Spoilers.Count);
        });
    }

    [Fact]
    public void Every_car_has_its_five_colours_in_range_and_survives_a_save()
    {
        using var folder = new TempFolder();
        Assert.All(Cars, c =>
        {
            var car = c.CarData;
            foreach (var color in new[] { car.BodyColor, car.HeadLightColor, car.SpoilerColor, car.WheelColor, car.Windowolor })
            {
                Assert.NotNull(color);
                Assert.All(new[] { color.R, color.G, color.B, color.A }, v => Assert.InRange(v, 0f, 1f));
            }
            // The car's name serves as the file name, which is why names have to be unique and
            // file safe.
            var path = folder.File(car.Name);
            BinarySaver.WriteToBinaryFile(path, car, false);
            Records.AssertSame(car, BinarySaver.ReadFromBinaryFile<CarData>(path));
        });
    }
}
