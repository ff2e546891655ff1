/*
 * Switches a GameSpawner between the chosen car and the off-road car and checks both the popup
 * that is posted and the car that ends up driven. The popup queue and the spawner's cars and start
 * place are set up before the first step.
 */
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Khiaban.Game.Tests.online;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.Tests.vehicle;

/// <summary>Swapping the player's car for the off-road car and back is told to the player, not done silently.</summary>
[Collection("Engine")]
public sealed class OffroadNoticeTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    public OffroadNoticeTests()
    {
        // Index 0 is the single entry the test puts in Cars.
        CGData.Data.ChosenCar = 0;
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    [Theory]
    [InlineData(true, GameSpawner.OffroadOnTitle)]
    [InlineData(false, GameSpawner.OffroadOffTitle)]
    public void Each_switch_of_the_off_road_mode_posts_a_popup_saying_which_car_is_driven(bool on, string title)
    {
        var queue = PopupScene.Queue(1f, 1f);
        var spawner = new GameObject("Game Spawner").AddComponent<GameSpawner>();
        spawner.Cars = [new CarFixture(carName: "Chosen").template];
        spawner.OffroadCar = new CarFixture(carName: "Offroad").template;
        spawner.StartPlace = [new GameObject("Start").transform];
        _game.host.Step();
        // Switching back needs the off-road mode on first. That switch posts its own popup, which
        // is cleared so that Single below counts only the one under test.
        if (!on)
        {
            spawner.SwitchOffroadMode(true);
            queue.CurrentNotifications.Clear();
        }

        spawner.SwitchOffroadMode(on);

        var posted = Assert.Single(queue.CurrentNotifications);
        Assert.Equal((NotificationPanels.Success, title), (posted.Type, posted.Title));
        Assert.NotEqual("", posted.Description);
        // The driven car is recognised by the name in its record, since CurrentCar is an instance
        // and not the template itself.
        Assert.Equal(on ? "Offroad" : "Chosen", spawner.CurrentCar!.GetComponent<Spawner>()!.CarSO!.CarData.Name);
    }
}
