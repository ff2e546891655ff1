using Khiaban.Engine;
using Khiaban.Game.ads;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.settings;
using Khiaban.Game.ui;
using Khiaban.Packages.AdNetwork;
using Khiaban.Packages.Notifications;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game;

/// <summary>
/// The game's process-wide state, put back as every new host starts: a host is a new run of the
/// game, and tests start many in one process. Generated meshes and images stay; they are the same
/// for every host. A new static field in the game gets its line here.
/// </summary>
public static class GameState
{
    /// <summary>Makes every host from now on start the game's state over; call before the first host.</summary>
    public static void ResetWithEveryHost() => HostStart.Register(Reset);

    public static void Reset()
    {
        CGData.Data = new CGSubData();
        RecordFile.ResetForHost();
        WidgetFigures.digits = NumberText.Digits;
        WeatherState.ResetForHost();
        Resoloution.ResetForHost();
        CarCatalogue.Reset();
        CarModelFactory.ResetForHost();
        WheelFactory.ResetForHost();
        SpoilerFactory.ResetForHost();
        NotificationCenter.ResetForHost();
        AdSdk.ResetForHost();
        AdSdk.inventorySource = static () => AdsSettings.InventorySource;
        AdsSettings.ResetForHost();
        AdsRetry.ResetForHost();
        AdPlacement.ResetForHost();
        Ads_Initilizer.Initilized = false;
    }
}
