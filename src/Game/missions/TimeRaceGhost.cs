/*
 * Follows a TimeRace and keeps the best run of each level. Begin runs on LevelStarted: it resets
 * the clock, starts a new recording, listens to the level's finish and, if a run is stored,
 * creates the ghost. Update then records the player's poses and moves the ghost along the stored
 * ones by the same clock. Decided stores the time and the recording when a run is won faster than
 * before. Once the level object is gone, Update removes the ghost.
 */
using System.Globalization;
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.missions;

/// <summary>
/// Keeps the best run of each time-race level: its time, shown on the level's panel and kept in the
/// preferences, and its poses, replayed by a translucent ghost car on the next run of that level.
/// </summary>
public class TimeRaceGhost : Behaviour
{
    public const string BestTimeKey = "Best Time Race ";
    public const string BestText = "بهترین زمان: ";
    public const string NoBestText = "بهترین زمان: —";

    /// <summary>Seconds between recorded poses; the ghost moves smoothly between them.</summary>
    public float SampleTime = 0.1f;

    public TimeRace? Race;
    public Text? BestLabel;

    /// <summary>The ghost's look, copied for each replay; it carries no collider.</summary>
    public GameObject? GhostTemplate;

    /// <summary>
    /// Poses by level index, held in memory only. After a restart of the game the best time is
    /// still shown from the preferences, but no ghost appears until a new best is recorded.
    /// </summary>
    private readonly Dictionary<int, List<(Vector3 Position, Quaternion Rotation)>> _best = [];
    private List<(Vector3 Position, Quaternion Rotation)>? _recording;
    private List<(Vector3 Position, Quaternion Rotation)>? _replay;
    private GameObject? _level;
    private int _levelIndex;
    /// <summary>
    /// Seconds since Begin, used both as the run's time and as the ghost's position in its replay.
    /// </summary>
    private float _clock;
    private float _sampled;
    private bool _decided;

    public GameObject? Ghost { get; private set; }

    /// <summary>
    /// Null means that no time has been saved for the level, which keeps it apart from a stored
    /// value of zero.
    /// </summary>
    public static float? BestTime(int level)
    {
        var key = BestTimeKey + level.ToString(CultureInfo.InvariantCulture);
        return PlayerPrefs.HasKey(key) ? PlayerPrefs.GetFloat(key) : null;
    }

    protected override void Start()
    {
        if (Race is null)
        {
            Debug.LogError($"TimeRaceGhost on {name}: no time race to watch.");
            return;
        }
        Race.LevelStarted.AddPersistentListener(Begin);
    }

    private void Begin()
    {
        // A restart can begin before Update has noticed that the old level is gone, so the earlier
        // ghost is removed here first.
        EndReplay();
        _level = Race!.CurrentLevel;
        _levelIndex = Race.CurrentLevelIndex;
        (_clock, _sampled, _decided) = (0f, 0f, false);
        // A new list, not a cleared one: the previous list may now be the stored best run and must
        // keep its poses.
        _recording = [];
        _level?.GetComponentInChildren<RaceTimerFinisher>()?.Decided.AddListener(Decided);
        var best = BestTime(_levelIndex);
        if (BestLabel is { } label && label)
        {
            label.text = best is { } t ? BestText + NumberText.Of(t, 1) : NoBestText;
        }
        // Moving between poses takes at least two of them, so a shorter run gets no ghost.
        if (_best.TryGetValue(_levelIndex, out var run) && run.Count > 1 && GhostTemplate is { } look && look)
        {
            _replay = run;
            Ghost = Instantiate(look, run[0].Position, run[0].Rotation);
            Ghost.SetActive(true);
        }
    }

    private void Decided(bool success)
    {
        // Stops the recording for won and lost runs alike. The clock continues, so the ghost can
        // finish its route.
        _decided = true;
        if (!success || _recording is null)
        {
            return;
        }
        var best = BestTime(_levelIndex);
        // The first win is always stored; later ones must be strictly faster, so an equal time
        // keeps the earlier run.
        if (best is null || _clock < best)
        {
            PlayerPrefs.SetFloat(BestTimeKey + _levelIndex.ToString(CultureInfo.InvariantCulture), _clock);
            _best[_levelIndex] = _recording;
        }
    }

    protected override void Update()
    {
        if (_level is null || !_level)
        {
            EndReplay();
            return;
        }
        var dt = Time.deltaTime;
        _clock += dt;
        if (!_decided && _recording is not null && FindObjectOfType<GameSpawner>()?.CurrentCar is { } car && car)
        {
            _sampled += dt;
            // The empty-list test records a pose on the first frame with a car, without waiting a
            // full interval.
            if (_sampled >= SampleTime || _recording.Count == 0)
            {
                _sampled = 0f;
                _recording.Add((car.transform.position, car.transform.rotation));
            }
        }
        if (Ghost is { } ghost && ghost && _replay is { } run)
        {
            // With a SampleTime of 0.1 and the clock at 0.25, this gives 2.5: the ghost is halfway
            // between poses 2 and 3. Past the end both indexes stop at the last pose, and the
            // ghost waits there.
            var at = _clock / SampleTime;
            var i = Math.Min((int)at, run.Count - 1);
            var j = Math.Min(i + 1, run.Count - 1);
            var t = Math.Clamp(at - i, 0f, 1f);
            ghost.transform.position = Vector3.Lerp(run[i].Position, run[j].Position, t);
            ghost.transform.rotation = Quaternion.Slerp(run[i].Rotation, run[j].Rotation, t);
        }
    }

    private void EndReplay()
    {
        if (Ghost is { } ghost && ghost)
        {
            Destroy(ghost);
        }
        Ghost = null;
        _replay = null;
    }
}
