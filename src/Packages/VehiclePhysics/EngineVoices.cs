using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.VehiclePhysics;

/// <summary>
/// Which cars' engines are heard. The player's car always is; of the others (traffic, racers, cars on
/// show) only the <see cref="maxVoices"/> nearest the listener within <see cref="hearingDistance"/>
/// are, so a street full of cars costs the mixer a few engine notes, not one per car. A car fades
/// out over its last quarter of the distance, so leaving the range is never heard as a cut, and a car
/// that loses its place to a nearer one fades out while the newcomer fades in
/// (<see cref="CarController.engineVoiceFade"/>). A heard car keeps its place against one only a
/// little nearer, so two cars at about the same distance do not trade back and forth.
/// </summary>
public static class EngineVoices
{
    private const float KeepMargin = 0.85f;
    private const float EdgeShare = 0.25f;

    private static readonly List<CarController> Cars = [];
    private static float[] _distances = new float[16];
    private static int _rankedFrame = -1;
    private static int _maxVoices = 4;
    private static float _hearingDistance = 120f;

    // The cars of an earlier host are gone with it; so are their places.
    static EngineVoices() => HostStart.Register(static () =>
    {
        Cars.Clear();
        _rankedFrame = -1;
        heardCount = 0;
    });

    /// <summary>How many engines besides the player's are heard at once.</summary>
    public static int maxVoices
    {
        get => _maxVoices;
        set => _maxVoices = Math.Max(0, value);
    }

    /// <summary>Metres from the listener beyond which another car's engine is not mixed at all.</summary>
    public static float hearingDistance
    {
        get => _hearingDistance;
        set => _hearingDistance = float.IsFinite(value) && value > 0f ? value : _hearingDistance;
    }

    /// <summary>Seconds a voice takes to fade in when it is picked, or out when it is dropped.</summary>
    public const float FadeTime = 0.3f;

    /// <summary>Cars other than the player's whose engines are chosen this frame.</summary>
    public static int heardCount { get; private set; }

    internal static void Add(CarController car)
    {
        if (!Cars.Contains(car))
        {
            Cars.Add(car);
        }
    }

    internal static void Remove(CarController car) => Cars.Remove(car);

    /// <summary>Chooses the heard engines once a frame, whichever car asks first.</summary>
    internal static void Rank()
    {
        if (_rankedFrame == Time.frameCount)
        {
            return;
        }
        _rankedFrame = Time.frameCount;
        for (var i = Cars.Count - 1; i >= 0; i--)
        {
            if (!Cars[i])
            {
                Cars.RemoveAt(i);
            }
        }
        if (_distances.Length < Cars.Count)
        {
            _distances = new float[Cars.Count * 2];
        }
        var listener = AudioListener.active;
        var ears = listener is not null && listener ? listener.transform.position : Vector3.Zero;
        var range = _hearingDistance;
        for (var i = 0; i < Cars.Count; i++)
        {
            var car = Cars[i];
            var d = Vector3.Distance(ears, car.transform.position);
            car.engineVoiceEdge = car.isPlayerCar ? 1f : Math.Clamp((range - d) / (EdgeShare * range), 0f, 1f);
            // Ranked by distance; one heard already counts a little nearer than it is.
            _distances[i] = car.isPlayerCar || d >= range ? float.PositiveInfinity : car.engineVoiceWanted ? d * KeepMargin : d;
            car.engineVoiceWanted = car.isPlayerCar;
        }
        var heard = 0;
        while (heard < _maxVoices)
        {
            var best = -1;
            for (var i = 0; i < Cars.Count; i++)
            {
                if (_distances[i] < float.PositiveInfinity && (best < 0 || _distances[i] < _distances[best]))
                {
                    best = i;
                }
            }
            if (best < 0)
            {
                break;
            }
            Cars[best].engineVoiceWanted = true;
            _distances[best] = float.PositiveInfinity;
            heard++;
        }
        heardCount = heard;
    }
}
