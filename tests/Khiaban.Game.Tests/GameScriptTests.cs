/*
 * Runs short driving scripts in the game's scenes and checks where the car ends up and what is
 * reported. Play parses the lines under the name drive.txt and lets the host run them; it returns
 * null on success and the failure text otherwise. A line that cannot be read throws
 * ScriptFormatException from Parse, before the host runs anything. A drive borrows the player's
 * car, so the tests also check that CarInput is enabled again afterwards, even when the drive
 * times out.
 */
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.scenes;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests;

[Collection("Engine")]
public sealed class GameScriptTests : IDisposable
{
    private readonly GameHostFixture _game = new(scenes: true);
    private readonly ScriptLanguage _language = GameScript.CreateLanguage();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// At the fixture's 0.02 s a frame, 20,000 frames are 400 s, which leaves room for the longest
    /// timeout used here, 240 s.
    /// </summary>
    private string? Play(params string[] lines) => _game.host.Play(_language.Parse(lines, "drive.txt"), _language, maxFrames: 20_000);

    [Fact]
    public void Drive_to_takes_the_players_car_there_on_its_ai_and_hands_it_back_and_checks_read_the_record()
    {
        _game.host.LoadScene(DriveScene.Name);
        CGData.Data.Money = 1234;
        Assert.Null(Play(
            "wait 1",
            "assert record.Money == 1234",
            "assert car.CarController.speed < 1",
            "drive to 15 25 within 4 timeout 30",
            "assert car.CarInput.enabled == true"));
        _game.host.Step(); // what the drive made goes at the end of a frame
        var car = EngineObject.FindObjectOfType<CarInput>()!;
        var at = car.transform.position;
        // Distance is measured on the ground, by X and Z. The limit is half a metre wider than the
        // script's 4, which leaves room for the car to roll during the extra step.
        Assert.InRange(new System.Numerics.Vector2(at.X - 15f, at.Z - 25f).Length(), 0f, 4.5f);
        Assert.Null(car.GetComponent<CarAIDriver>());
        Assert.Null(GameObject.Find("Script Route"));
    }

    [Fact]
    public void In_the_city_the_drive_goes_by_road_to_an_intersection_hundreds_of_metres_away()
    {
        _game.host.LoadScene(CityScene.Name);
        var layout = EngineObject.FindObjectOfType<Khiaban.Game.content.city.City>()!.layout!;
        Assert.Null(Play("wait until car.CarController.speed >= 0 timeout 30"));
        var start = EngineObject.FindObjectOfType<CarInput>()!.transform.position;
        // Picks the farthest node less than 700 m from the car: one at 900 m scores 0 and loses to
        // one at 400 m. The assertion after it makes sure the choice is still a long drive.
        var node = layout.nodes.MaxBy(n => System.Numerics.Vector3.Distance(n.position, start) is var d && d < 700f ? d : 0f)!.position;
        Assert.True(System.Numerics.Vector3.Distance(node, start) > 300f);
        // Invariant formatting writes the coordinates with a decimal point whatever the machine's
        // culture.
        Assert.Null(Play(FormattableString.Invariant($"drive to {node.X} {node.Z} within 12 timeout 240")));
    }

    [Fact]
    public void A_place_out_of_reach_in_the_time_given_fails_with_how_far_the_car_still_is()
    {
        _game.host.LoadScene(DriveScene.Name);
        var failure = Play("wait 0.5", "drive to 0 150 within 2 timeout 2");
        Assert.NotNull(failure);
        Assert.Matches(@"drive\.txt line 2 \(drive to 0 150 within 2 timeout 2\): the car is still \d+(\.\d)? m from 0 150 after 2 s", failure);
        Assert.True(EngineObject.FindObjectOfType<CarInput>()!.enabled, "the car is not handed back after a failed drive");
    }

    /// <summary>
    /// Parsing alone must fail, so no scene is loaded. A missing second coordinate gives the same
    /// message as a missing "to".
    /// </summary>
    [Theory]
    [InlineData("drive 15 25", "drive wants \"to\"")]
    [InlineData("drive to 15", "drive wants \"to\"")]
    [InlineData("drive to 15 25 fast 3", "unknown option \"fast\"")]
    [InlineData("drive to 15 25 within 0", "above 0")]
    public void A_drive_that_does_not_read_names_its_line(string line, string message)
    {
        var e = Assert.Throws<ScriptFormatException>(() => _language.Parse([line], "drive.txt"));
        Assert.StartsWith("drive.txt line 1: ", e.Message);
        Assert.Contains(message, e.Message);
    }
}
