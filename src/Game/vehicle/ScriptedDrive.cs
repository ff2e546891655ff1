using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content.city;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.vehicle;

/// <summary>
/// The play script's <c>drive to X Z</c>: the player's car is handed to an AI driver that takes it
/// there — by road in the city, straight elsewhere — and handed back once it is within reach.
/// </summary>
public static class ScriptedDrive
{
    public const string Usage = "drive to X Z [within METRES] [speed KMH] [timeout SECONDS]";

    /// <summary>The car the player drives now: the spawner's, or else the first active car that takes the player's input.</summary>
    public static GameObject? PlayerCar()
    {
        if (EngineObject.FindObjectOfType<GameSpawner>() is { } spawner && spawner.CurrentCar is { } current && current)
        {
            return current;
        }
        return EngineObject.FindObjectsOfType<CarInput>().Select(static c => c.gameObject).FirstOrDefault();
    }

    public static Func<ScriptContext, IEnumerable<bool>> Parse(ScriptArguments a)
    {
        if (a.count < 3 || a.words[0] != "to")
        {
            throw a.Fail("drive wants \"to\" and a place X Z on the ground");
        }
        var target = new Vector3(a.Number(1), 0f, a.Number(2));
        var options = a.Options(3, "within", "speed", "timeout");
        var within = options.GetValueOrDefault("within", 8f);
        var speed = options.GetValueOrDefault("speed", 60f);
        var timeout = options.GetValueOrDefault("timeout", 180f);
        if (within <= 0f || speed <= 0f || timeout <= 0f)
        {
            throw a.Fail("within, speed and timeout are above 0");
        }
        return c => Drive(c, target, within, speed, timeout);
    }

    private static IEnumerable<bool> Drive(ScriptContext c, Vector3 target, float within, float speed, float timeout)
    {
        var car = PlayerCar() ?? throw ScriptContext.Fail("there is no player's car to drive here");
        var route = Route(car.transform, target);
        var takeover = new AiTakeover(car, route, speed);
        var end = c.time + timeout;
        try
        {
            while (Flat(car.transform.position - target) > within)
            {
                if (!car)
                {
                    throw ScriptContext.Fail("the car was taken away (a respawn or a scene change) before it got there");
                }
                if (c.time >= end)
                {
                    throw ScriptContext.Fail($"the car is still {Flat(car.transform.position - target):0.#} m from {target.X:0.#} {target.Z:0.#} after {timeout:0.#} s");
                }
                yield return true;
            }
        }
        finally
        {
            takeover.Dispose();
            EngineObject.Destroy(route.gameObject);
        }
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>A route for the AI driver from where the car is to the target: along the lane ahead, then by road in the city.</summary>
    public static WaypointContainer Route(Transform car, Vector3 target)
    {
        var points = new List<Vector3> { car.position };
        if (EngineObject.FindObjectOfType<City>()?.layout is { nodes.Count: > 0 } layout)
        {
            var (lane, from) = layout.LaneAhead(car.position, car.forward);
            points.AddRange(lane);
            points.AddRange(layout.RouteWaypoints(layout.FindRoute(from, layout.NearestNode(target))));
        }
        points.Add(target with { Y = car.position.Y });
        var route = new GameObject("Script Route").AddComponent<WaypointContainer>();
        route.loop = false;
        foreach (var point in points)
        {
            new GameObject("Waypoint", route.transform).AddComponent<Waypoint>().transform.position = point;
        }
        return route;
    }
}
