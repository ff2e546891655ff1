/*
 * Fills the streets with things to find: coins with their pick-up popup, a ring challenge and the
 * legend that explains the minimap's dots. Build calls each of these once while the scene is being
 * made, and from then on the components and listeners attached here do the work. Coins and the
 * challenge also put their own markers on the map. The legend's text objects are looked up by name
 * later in the same build, so their names and order matter outside this code.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content.city;
using Khiaban.Game.missions;
using Khiaban.Game.online;
using Khiaban.Game.ui;
using Khiaban.Packages.Minimap;

namespace Khiaban.Game.scenes;

/// <summary>Coins along the streets, and the floating "+N" a pick-up pops.</summary>
public static partial class CityMissions
{
    /// <summary>
    /// Feeds both the popup's text and each coin trigger's reward, so the figure shown and the
    /// figure paid change together.
    /// </summary>
    public const int CoinReward = 10;
    public const string CoinPopup = "Coin Popup";

    private static readonly Color CoinColor = new(1f, 0.95f, 0.45f);

    /// <summary>What the minimap's dots are, under the map.</summary>
    private static void Legend(Canvas canvas)
    {
        // Beside the foot of the minimap, clear of the music panel under it.
        var legend = canvas.AddPanel("Minimap Legend", UIAnchor.TopLeft, new Vector2(280f, 64f), new Vector2(345f, -386f), PanelColor, 14f);
        (string Text, Color Color)[] keys =
        [
            ("مسابقه", MinimapMarker.ColorOf(MinimapMarkerKind.RaceStart)),
            ("حلقه‌ها", MinimapMarker.ColorOf(MinimapMarkerKind.Checkpoint)),
            ("سکه", CoinColor),
            ("بنزین", MinimapMarker.ColorOf(MinimapMarkerKind.FuelStation)),
        ];
        for (var i = 0; i < keys.Length; i++)
        {
            // Right to left, in two rows of two.
            var x = -12f - (i % 2) * 136f;
            // Integer division picks the row and the remainder the column: i = 3 gives x = -148
            // and y = -34, the left place of the second row.
            var y = -6f - (i / 2) * 28f;
            legend.AddPanel("Dot " + i, UIAnchor.TopRight, new Vector2(14f, 14f), new Vector2(x, y - 6f), keys[i].Color, 7f);
            // Guide finds these texts by "Key " and index and ties 0, 1 and 3 to marker kinds, so
            // reordering the keys means changing its table too.
            legend.AddText("Key " + i, keys[i].Text, UIAnchor.TopRight, new Vector2(100f, 26f), new Vector2(x - 22f, y), 20f, TextAnchor.MiddleRight, Color.white);
        }
    }

    /// <summary>Checkpoint rings laid along a route of their own, for anyone driving by.</summary>
    private static void Challenges(CityLayout layout, MinimapMap map)
    {
        var routes = CityRaces.TimeRaceLevels(layout, 5);
        // With fewer than five routes there is no challenge and no marker for it; with exactly
        // five, the one used is index 4.
        if (routes.Count < 5)
        {
            return;
        }
        var route = routes[^1];
        var track = GameObject.CreateTemplate("Checkpoint Challenge Track");
        var manager = track.AddComponent<TrackTraceManager>();
        manager.Helpindex = true;
        // The finish ring hangs under a template of its own, while the checkpoint rings are
        // children of the track, listed in route order.
        manager.FinalTrackOBJ = Ring(GameObject.CreateTemplate("Challenge Finish").transform, route.finish, new Color(1f, 0.76f, 0.16f));
        manager.triggers = [.. route.checkpoints.Select(p => Ring(track.transform, p, new Color(0.55f, 1f, 0.4f)).GetComponent<TrackTraceTrigger>()!)];
        var challenge = new GameObject("Checkpoint Challenge").AddComponent<CheckpointChallenge>();
        challenge.Track = track;
        manager.FinishAction.AddPersistentListener(challenge.Finished);
        map.AddMarker(route.checkpoints[0].position, MinimapMarkerKind.Checkpoint, "حلقه‌ها");
    }

    private static void Coins(Canvas canvas, CityLayout layout, MinimapMap map)
    {
        var popups = canvas.gameObject.AddComponent<UINotifManager>();
        var label = FigureLabel.Follow(canvas.AddText(CoinPopup, "", UIAnchor.Center, new Vector2(240f, 80f), new Vector2(0f, 140f), 56f, color: Accent),
            () => "+" + NumberText.Of(CoinReward));
        label.bold = true;
        var shower = label.gameObject.AddComponent<UINotifShower>();
        (shower.ShowTime, shower.HideTime, shower.ColorfadeSpeed) = (0.4f, 0.9f, 1.2f);
        // Starts hidden, and is handed to the notification manager as the one popup it holds.
        label.gameObject.SetActive(false);
        popups.notifUi.Add(label.gameObject);

        var holder = new GameObject("Coins");
        var gold = new Material { name = "Coin", color = new Color(1f, 0.78f, 0.2f) };
        gold.SetFloat("_Glossiness", 0.8f);
        gold.SetColor("_EmissionColor", new Color(0.45f, 0.32f, 0.05f));
        // One mesh and one material serve all the coins, so changing either changes every coin at
        // once.
        var mesh = Primitives.Cylinder(0.55f, 0.12f, 24, true, MeshAxis.Z);
        // Past a few dozen metres a coin is a handful of pixels: eight sides draw it as round.
        mesh.SetLod(Primitives.Cylinder(0.55f, 0.12f, 8, true, MeshAxis.Z), 0.03f);
        var i = 0;
        foreach (var at in CityCoins.Place(layout))
        {
            var coin = new GameObject($"Coin {i++}", holder.transform);
            coin.transform.position = at;
            map.AddMarker(at, MinimapMarkerKind.Point, null, CoinColor);
            var volume = coin.AddComponent<SphereCollider>();
            // Much wider than the coin's own radius of 0.55, so a car need only pass close by to
            // set it off.
            volume.radius = 1.4f;
            volume.isTrigger = true;
            // The visible disc is a child, which lets CoinSpin be given the look apart from the
            // object that carries the collider.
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
