using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.scenes;
using Khiaban.Game.ui;

namespace Khiaban.Game.soak;

/// <summary>The bot in the garage: a car bought when it has none, then a spell of clicking through the showroom and the customisation tabs, buying what it can pay for.</summary>
public sealed partial class BotSoak
{
    // The drawer's "Exit" quits the game; the way to the city is the bot's own choice.
    private static readonly HashSet<string> GarageClicksLeftOut = ["Exit", GarageScene.ToCityButton];

    private void InGarage()
    {
        Count("garage", true);
        Click(HelpScreen.CloseButtonName);
        if (Shown(GarageScene.ToCityButton) is null)
        {
            // A new player's first purchase: the way to the city opens with a car.
            Click(GarageScene.BuyButton);
            Step(2);
        }
        var clicks = _random.Next(4, 30);
        for (var i = 0; i < clicks && !timeUp; i++)
        {
            GarageClick();
            StepSeconds(Between(0.1, 1.5));
        }
        if (Shown(GarageScene.ToCityButton) is null)
        {
            // The shown car is not one of the player's: back through the showroom to one that is.
            for (var i = 0; i < 10 && Shown(GarageScene.ToCityButton) is null; i++)
            {
                Click(GarageScene.NextButton);
                Step(5);
            }
        }
        var toCity = Click(GarageScene.ToCityButton);
        if (!toCity && Shown(GarageScene.ToCityButton) is not null)
        {
            // Something the bot opened lies over the button: closed as a player would.
            CloseWhatIsOpen();
            toCity = Click(GarageScene.ToCityButton);
        }
        _why = toCity ? "the city did not load" : Shown(GarageScene.ToCityButton) is null ? "no car of the player's shown" : "the button was covered";
        Count("to city", toCity && StepUntil(() => ActiveScene == CityScene.Name, 30));
    }

    private void CloseWhatIsOpen()
    {
        for (var round = 0; round < 4; round++)
        {
            var closers = EngineObject.FindObjectsOfType<Button>()
                .Where(static b => b.interactable && b.name.Contains("Close", StringComparison.Ordinal) && b.transform is RectTransform rect && OnScreen(rect))
                .ToList();
            if (!closers.Any(b => Click(b.gameObject)))
            {
                return;
            }
            Step(10);
        }
    }

    /// <summary>One click on a control of the garage picked at random, or a slider dragged to somewhere along it.</summary>
    private void GarageClick()
    {
        if (_random.NextDouble() < 0.1 && EngineObject.FindObjectsOfType<Slider>() is { Length: > 0 } sliders)
        {
            var slider = Pick(sliders);
            try
            {
                _host.DragSlider(slider.name, (float)_random.NextDouble());
                Count("garage slider", true);
            }
            catch (InvalidOperationException)
            {
                _blockedClicks++;
            }
            return;
        }
        var buttons = EngineObject.FindObjectsOfType<Button>()
            .Where(static b => b.interactable && !GarageClicksLeftOut.Contains(b.name) && b.transform is RectTransform rect && OnScreen(rect))
            .ToList();
        // A few tries: a panel on top takes the clicks meant for what is under it.
        for (var tries = 0; tries < 3 && buttons.Count > 0; tries++)
        {
            var button = Pick(buttons);
            if (Click(button.gameObject))
            {
                Count("garage click", true);
                return;
            }
            buttons.Remove(button);
        }
        _why = "covered";
        Count("garage click", false);
    }

    private static bool OnScreen(RectTransform rect)
    {
        var r = rect.GetScreenRect();
        var centre = r.center;
        return centre.X >= 0 && centre.Y >= 0 && centre.X < Screen.width && centre.Y < Screen.height;
    }
}
