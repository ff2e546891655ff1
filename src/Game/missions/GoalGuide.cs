using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content.city;
using Khiaban.Game.ui;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Minimap;

namespace Khiaban.Game.missions;

/// <summary>
/// Leads the player to a goal: by default the nearest race start, or the nearest point of a kind the
/// player chose. The road route is a line of dots on the minimap and an arrow at the top of the HUD
/// points along it with the metres left. The route is planned again only when the car has moved a few
/// metres or the goal changed; between times the dots move as one block with the map. Hidden during a
/// race or a time race, and once the goal is reached.
/// </summary>
public class GoalGuide : Behaviour
{
    /// <summary>Metres the car moves before the route is planned again.</summary>
    public const float ReplanDistance = 5f;

    /// <summary>Closer than this, in metres, the goal counts as reached.</summary>
    public const float ReachedDistance = 8f;

    public const float DotSpacing = 8f;
    public const int MaxDots = 36;

    /// <summary>The route's colour, apart from every marker's and the car's own arrow.</summary>
    public static readonly Color RouteColor = new(0.78f, 0.5f, 1f);

    public CityLayout? Layout;
    public MinimapMap? Map;
    public Minimap? Minimap;

    /// <summary>The HUD panel holding the arrow and the distance.</summary>
    public GameObject? Panel;
    public Image? Arrow;
    public Text? Distance;

    /// <summary>Parent of the dots, inside the minimap's map area.</summary>
    public RectTransform? DotArea;

    private readonly List<Image> _dots = [];
    private readonly List<Vector3> _dotPoints = [];
    private Sprite[]? _arrows;
    private List<Vector3> _route = [];
    private MinimapMarkerKind _kind = MinimapMarkerKind.RaceStart;
    private Vector3? _goal;
    private Vector3? _reached;
    private Vector3 _plannedAt;
    private bool _dirty = true;
    private bool _laidHeadingUp;
    private int _arrowIndex = -1;
    private RaceStarter? _starter;
    private GameSpawner? _spawner;
    private TimeRace? _timeRace;

    /// <summary>The route last planned, from the car to the goal.</summary>
    public IReadOnlyList<Vector3> route => _route;

    /// <summary>Where the player is led, or null when there is nothing of the chosen kind.</summary>
    public Vector3? goal => _goal;

    /// <summary>What the player is led to.</summary>
    public MinimapMarkerKind kind => _kind;

    /// <summary>Whether the arrow and the route show now.</summary>
    public bool shown => Panel && Panel!.activeSelf;

    /// <summary>Degrees clockwise from the car's nose the arrow points, as of the last frame.</summary>
    public float arrowAngle { get; private set; }

    /// <summary>Lead to the nearest point of this kind from now on (race starts, rings, the fuel station).</summary>
    public void Choose(MinimapMarkerKind kind)
    {
        _kind = kind;
        _reached = null;
        _dirty = true;
    }

    protected override void Awake() => _arrows = ArrowAtlas.Build(RouteColor, new Color(0.05f, 0.06f, 0.09f));

    protected override void Update()
    {
        // Looked up once, not every frame: a search walks every object of the city.
        if (!_spawner)
        {
            _spawner = FindObjectOfType<GameSpawner>();
        }
        var car = _spawner ? _spawner!.CurrentCar : null;
        if (Layout is null || Map is null || !car || Racing())
        {
            Show(false);
            return;
        }
        var at = car!.transform.position;
        var forward = car.transform.forward;
        if (_dirty || Ground(at - _plannedAt) > ReplanDistance)
        {
            Plan(at, forward);
        }
        if (_goal is not { } goal || Ground(goal - at) < ReachedDistance)
        {
            if (_goal is { } g)
            {
                // The default goal moves on to the next nearest once this one is reached.
                _reached = g;
            }
            Show(false);
            return;
        }
        Show(true);
        arrowAngle = GoalRoute.TurnTowards(at, forward, GoalRoute.NextPoint(_route, at));
        var index = ArrowAtlas.IndexOf(arrowAngle);
        if (index != _arrowIndex && Arrow && _arrows is not null)
        {
            _arrowIndex = index;
            Arrow!.sprite = _arrows[index];
        }
        PlaceDots();
    }

    private bool Racing()
    {
        _starter ??= FindObjectOfType<RaceStarter>();
        _timeRace ??= FindObjectOfType<TimeRace>();
        return (_starter && _starter!.CurrentTrack is not null) || (_timeRace && _timeRace!.CurrentLevel is { } level && level);
    }

    private void Plan(Vector3 at, Vector3 forward)
    {
        _plannedAt = at;
        _dirty = false;
        var markers = Map!.markers.Where(m => m.kind == _kind).ToList();
        var goals = markers.Select(static m => m.position).ToList();
        // Once reached, a goal gives way to the next nearest, unless it is the only one.
        if (_reached is { } reached && goals.Count > 1 && Ground(reached - at) < ReachedDistance * 4f)
        {
            goals.RemoveAll(g => Ground(g - reached) < 0.5f);
        }
        else
        {
            _reached = null;
        }
        _goal = goals.Count == 0 ? null : goals.MinBy(g => Ground(g - at));
        if (_goal is not { } goal)
        {
            _route = [];
            return;
        }
        _route = GoalRoute.Plan(Layout!, at, forward, goal);
        if (Distance)
        {
            var metres = (long)MathF.Round(GoalRoute.Length(_route) / 10f) * 10;
            var name = markers.FirstOrDefault(m => m.position == goal)?.label;
            Distance!.text = (string.IsNullOrEmpty(name) ? "" : name + " ") + NumberText.Of(metres) + " متر";
        }
        _dotPoints.Clear();
        _dotPoints.AddRange(GoalRoute.Dots(_route, DotSpacing, DotSpacing / 2f, MaxDots));
        LayDots();
    }

    /// <summary>Sets the dots out round the car where it is now; the whole block follows the map until the next plan.</summary>
    private void LayDots()
    {
        if (!DotArea || !Minimap)
        {
            Minimap = Minimap ? Minimap : FindObjectOfType<Minimap>();
            if (Minimap?.mapArea is not { } area)
            {
                return;
            }
            // Over the streets, under the markers and the car's arrow.
            DotArea = area.AddRect("Goal Route", UIAnchor.Center);
        }
        while (_dots.Count < _dotPoints.Count)
        {
            var dot = DotArea!.AddPanel("Route Dot", UIAnchor.Center, new Vector2(10f, 10f), color: RouteColor, cornerRadius: 5f);
            dot.raycastTarget = false;
            _dots.Add(dot);
        }
        var centre = Minimap!.WorldToWidget(_plannedAt);
        // Held back from the rim by what the map scrolls before the next plan.
        var inner = Minimap.radius - 10f - ReplanDistance * Minimap.radius / Minimap.range;
        for (var i = 0; i < _dots.Count; i++)
        {
            var shown = false;
            if (i < _dotPoints.Count)
            {
                var p = Minimap.WorldToWidget(_dotPoints[i]);
                shown = p.Length() <= inner;
                _dots[i].rectTransform.anchoredPosition = p - centre;
            }
            if (_dots[i].enabled != shown)
            {
                _dots[i].enabled = shown;
            }
        }
    }

    private void PlaceDots()
    {
        if (!DotArea || !Minimap)
        {
            return;
        }
        if (Minimap!.headingUp != _laidHeadingUp)
        {
            _laidHeadingUp = Minimap.headingUp;
            _dirty = true;
        }
        if (Minimap.headingUp)
        {
            // A turning map turns the block too; only then is every dot placed each frame.
            DotArea!.anchoredPosition = Vector2.Zero;
            var inner = Minimap.radius - 10f;
            for (var i = 0; i < _dotPoints.Count && i < _dots.Count; i++)
            {
                var p = Minimap.WorldToWidget(_dotPoints[i]);
                _dots[i].rectTransform.anchoredPosition = p;
                _dots[i].enabled = p.Length() <= inner;
            }
            return;
        }
        DotArea!.anchoredPosition = Minimap.WorldToWidget(_plannedAt);
    }

    private void Show(bool on)
    {
        if (Panel && Panel!.activeSelf != on)
        {
            Panel.SetActive(on);
        }
        if (DotArea && DotArea!.gameObject.activeSelf != on)
        {
            DotArea.gameObject.SetActive(on);
        }
    }

    private static float Ground(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
