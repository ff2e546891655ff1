using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content.city;
using Khiaban.Game.missions;
using Khiaban.Game.online;
using Khiaban.Packages.Minimap;

namespace Khiaban.Game.scenes;

/// <summary>Coins along the streets, and the floating "+N" a pick-up pops.</summary>
public static partial class CityMissions
{
    public const int CoinReward = 20;
    public const string CoinPopup = "Coin Popup";

    private static void Coins(Canvas canvas, CityLayout layout, MinimapMap map)
    {
        _ = map;
        var popups = canvas.gameObject.AddComponent<UINotifManager>();
        var label = canvas.AddText(CoinPopup, "+" + CoinReward.ToString(System.Globalization.CultureInfo.InvariantCulture), UIAnchor.Center, new Vector2(240f, 80f), new Vector2(0f, 140f), 56f, color: Accent);
        label.bold = true;
        var shower = label.gameObject.AddComponent<UINotifShower>();
        (shower.ShowTime, shower.HideTime, shower.ColorfadeSpeed) = (0.4f, 0.9f, 1.2f);
        label.gameObject.SetActive(false);
        popups.notifUi.Add(label.gameObject);

        var holder = new GameObject("Coins");
        var gold = new Material { name = "Coin", color = new Color(1f, 0.78f, 0.2f) };
        gold.SetFloat("_Glossiness", 0.8f);
        gold.SetColor("_EmissionColor", new Color(0.45f, 0.32f, 0.05f));
        var mesh = Primitives.Cylinder(0.55f, 0.12f, 24, true, MeshAxis.Z);
        var i = 0;
        foreach (var at in CityCoins.Place(layout))
        {
            var coin = new GameObject($"Coin {i++}", holder.transform);
            coin.transform.position = at;
            var volume = coin.AddComponent<SphereCollider>();
            volume.radius = 1.4f;
            volume.isTrigger = true;
            var look = new GameObject("Look", coin.transform);
            look.AddComponent<MeshFilter>().sharedMesh = mesh;
            look.AddComponent<MeshRenderer>().sharedMaterial = gold;
            var spin = coin.AddComponent<CoinSpin>();
            spin.Look = look.transform;
            var trigger = coin.AddComponent<CoinTrigger>();
            trigger.Reward = CoinReward;
            trigger.Message = 0;
            trigger.Event.AddPersistentListener(spin.Hide);
        }
    }
}
