/*
 * Polls each frame until the player has a car, then shows one notification with the distance to
 * the nearest race start. The private flag stops the work for this session, and the saved
 * preference stops it for later ones.
 */
using Khiaban.Engine;
using Khiaban.Game.online;
using Khiaban.Game.ui;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.missions;

/// <summary>On a player's first arrival in the city, says where the nearest race starts; once per install.</summary>
public class RaceHint : Behaviour
{
    public const string SeenKey = "Race Hint";
    public const string Title = "مسابقه در شهر";

    /// <summary>Where the races start.</summary>
    public Transform[] Starts = [];

    private bool _done;

    protected override void Update()
    {
        if (_done || PlayerPrefs.HasKey(SeenKey))
        {
            _done = true;
            return;
        }
        var car = FindObjectOfType<GameSpawner>()?.CurrentCar;
        if (!car || Starts.Length == 0)
        {
            return;
        }
        // Set before the search, so a list holding no live start ends the attempts for this
        // session without writing the preference.
        _done = true;
        var from = car!.transform.position;
        var nearest = Starts.Where(static s => s).MinBy(s => System.Numerics.Vector3.Distance(s.position, from));
        if (nearest is null)
        {
            return;
        }
        // Rounds to the nearest ten metres: 1234 becomes 123.4, then 123, then 1230.
        var metres = (int)MathF.Round(System.Numerics.Vector3.Distance(nearest.position, from) / 10f) * 10;
        Vesk_Notification.Notif(new Vesk_Notification_Message(0, 5f, Title,
            $"نزدیک‌ترین مسابقه {NumberText.Of(metres)} متر آن طرف‌تر است.", null, null, null));
        PlayerPrefs.SetInt(SeenKey, 0);
    }
}
