/*
 * Puts each car through a set of simulated driving trials and prints one table row per car. Run
 * picks cars by index and calls the trial methods, each of which builds a Trial, drives it step by
 * step and reduces what it saw to one or two numbers. Most trials set the controls directly
 * through SetInput; those built with the keyboard option go through Keyboard and the car's own
 * input component instead. Speeds from the car are in km/h, while body velocities are in m/s. A
 * Trial replaces the global CGData.Data, so trials must run one after another and be disposed.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Bench;

/// <summary>
/// How each car drives, built as the game builds it (the player's templates, the city's off-road
/// car) and tried on flat ground at 0.02 s steps, one fresh world per trial. Pass a car's name to
/// try that one alone.
/// </summary>
internal static class HandlingBench
{
    /// <summary>
    /// The host's frame time, and the factor that turns seconds into steps in the loops: 1.5 s is
    /// 75 steps.
    /// </summary>
    private const float Dt = 0.02f;
    private const float G = 9.81f;

    public static int Run(string[] args)
    {
        Khiaban.Engine.Debug.WriteToConsole = false;
        // Indices are kept rather than cars because Trial looks its template up by index. The
        // argument matches any part of a name, ignoring case; without a match the table has a head
        // and no rows.
        var cars = Enumerable.Range(0, CarDefinitions.All.Count).Where(i => args.Length == 0 || Name(i).Contains(args[0], StringComparison.OrdinalIgnoreCase)).ToList();
        var rows = new List<string[]>();
        var errors = 0;
        foreach (var i in cars)
        {
            var row = new List<string> { Name(i) };
            var (baseTime, top, catalogue) = Acceleration(i, maxLevel: false);
            // Just the time is kept here, since the run at the top engine level stops once it
            // reaches 100 km/h.
            var (maxTime, _, _) = Acceleration(i, maxLevel: true);
            row.Add($"{baseTime:F1}/{maxTime:F1}");
            row.Add($"{top:F0}/{catalogue:F0}");
            var (absStop, absLocked) = Stop(i, abs: true);
            var (stop, locked) = Stop(i, abs: false);
            row.Add($"{absStop:F0} ({absLocked:P0})");
            row.Add($"{stop:F0} ({locked:P0})");
            row.Add($"{SteerTurn(i, brake: true):F0}/{SteerTurn(i, brake: false):F0}");
            var (g, roll) = Skidpad(i);
            row.Add($"{g:F2}");
            row.Add($"{roll:F1}");
            row.Add($"{TurningCircle(i):F1}");
            row.Add($"{Slalom(i):F0}");
            var (offCourse, laneSlip) = LaneChange(i);
            row.Add($"{offCourse:F0} ({laneSlip:F0})");
            var (kerbG, snag) = Kerb(i);
            row.Add($"{kerbG:F1} ({snag:F0})");
            var (landG, upright) = Ramp(i);
            row.Add($"{landG:F1} {(upright ? "up" : "over")}");
            row.Add($"{Wall(i) * 100f:F0}");
            // The one trial that adds to errors, which decide the exit code.
            row.Add(Side(i, ref errors));
            rows.Add([.. row]);
        }
        string[] head =
        [
            "car", "0-100 s base/max", "top/cat km/h", "100-0 ABS m (lock)", "100-0 no ABS", "brake-steer/coast °", "skidpad g", "roll °",
            "circle m", "slalom max slip °", "lane chg off ° (slip)", "kerb g (snag °)", "ramp g", "wall cm", "on its side",
        ];
        Print(head, rows);
        Console.WriteLine("0-100: full throttle from rest, stock and top engine level. 100-0: full brake, locked share of the front wheels in brackets.");
        Console.WriteLine("brake-steer/coast: heading change in 1.5 s from 100 km/h holding right on the keyboard, with the brake held and coasting.");
        Console.WriteLine("skidpad: 40 m circle, speed raised until the car runs wide; roll at that limit. circle: full lock at 10 km/h, diameter.");
        Console.WriteLine("slalom: 60 s full throttle steering ±0.4 every second, largest sideslip. lane change: keyboard right 0.5 s, left 0.5 s at 100 km/h,");
        Console.WriteLine("heading off course 3 s later (largest sideslip). kerb: 0.15 m kerb at 30 km/h and 30°, peak jolt (heading change after).");
        Console.WriteLine("ramp: 15° ramp at 60 km/h, peak landing jolt. wall: how far the body box sinks into a wall hit at 50 km/h under throttle.");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// A definition without a factory is shown as Offroad.
    /// </summary>
    private static string Name(int index) => CarDefinitions.All[index].Factory?.Name ?? "Offroad";

    private static void Print(string[] head, List<string[]> rows)
    {
        // Each column is as wide as its longest cell or its heading; the zero for no rows avoids
        // Max throwing on an empty list.
        var widths = head.Select((h, c) => Math.Max(h.Length, rows.Count == 0 ? 0 : rows.Max(r => r[c].Length))).ToArray();
        Console.WriteLine(string.Join(" | ", head.Select((h, c) => h.PadRight(widths[c]))));
        Console.WriteLine(string.Join("-|-", widths.Select(w => new string('-', w))));
        foreach (var row in rows)
        {
            Console.WriteLine(string.Join(" | ", row.Select((v, c) => v.PadRight(widths[c]))));
        }
    }

    // ----- trials -----

    private static (float Time, float Top, float Catalogue) Acceleration(int index, bool maxLevel)
    {
        using var t = new Trial(index, maxLevel);
        var time = float.NaN;
        var top = 0f;
        var lastTop = 0f;
        // At most 150 s of driving, in case the speed keeps creeping up.
        for (var step = 0; step < 150 / Dt; step++)
        {
            t.car.SetInput(1f, 0f, 0f);
            t.Step();
            var v = t.car.speed;
            top = MathF.Max(top, v);
            if (float.IsNaN(time) && v >= 100f)
            {
                // The step just taken counts too, hence the + 1. The time stays NaN, and prints as
                // such, if the car does not reach 100 km/h.
                time = (step + 1) * Dt;
                if (maxLevel)
                {
                    break;
                }
            }
            // Every 250 steps, or 5 s, the best speed is compared with the one 5 s earlier, and a
            // gain under 0.3 km/h ends the run as top speed reached. Step 0 just sets the first
            // reference.
            if (step % (int)(5f / Dt) == 0)
            {
                if (step > 0 && top - lastTop < 0.3f)
                {
                    break;
                }
                lastTop = top;
            }
        }
        return (time, top, t.record.GearBox[0]);
    }

    private static (float Distance, float Locked) Stop(int index, bool abs)
    {
        using var t = new Trial(index);
        t.car.abs = abs;
        t.Reach(100f);
        var from = t.body.position;
        var locked = 0;
        var steps = 0;
        // Stops at 0.5 km/h, or after 30 s for a car that does not come to rest.
        while (t.car.speed > 0.5f && steps < 30 / Dt)
        {
            t.car.SetInput(0f, 1f, 0f);
            t.Step();
            steps++;
            var v = MathF.Abs(Vector3.Dot(t.body.velocity, t.car.transform.forward));
            // A step counts as locked when all front wheels turn at under 30 % of the forward
            // speed: at 20 m/s, below 6 m/s of tread speed. Under 3 m/s no step counts, yet it
            // still enters the total that the share is divided by.
            if (v > 3f && t.car.frontWheels.All(w => MathF.Abs(w.treadSpeed) < 0.3f * v))
            {
                locked++;
            }
        }
        return (Flat(t.body.position - from).Length(), steps > 0 ? (float)locked / steps : 0f);
    }

    private static float SteerTurn(int index, bool brake)
    {
        using var t = new Trial(index, keyboard: true);
        t.keys.Reach(t, 100f);
        var start = Heading(t.car.transform);
        for (var i = 0; i < 1.5f / Dt; i++)
        {
            t.keys.Hold(t, up: false, down: brake, left: false, right: true);
        }
        // Angle wraps the difference, so a turn of 200° would read as 160°.
        return MathF.Abs(Angle(Heading(t.car.transform) - start));
    }

    private static (float G, float Roll) Skidpad(int index)
    {
        const float radius = 40f;
        using var t = new Trial(index);
        // The car starts at the origin facing +Z, so this centre to its right puts the start on
        // the circle with the car already along the tangent.
        var centre = new Vector3(radius, 0f, 0f);
        var window = new Queue<(float A, float Roll)>();
        var best = 0f;
        var roll = 0f;
        var target = 30f;
        for (var step = 0; step < 90 / Dt; step++)
        {
            var p = Flat(t.body.position);
            var v = Flat(t.body.velocity).Length();
            var fromCentre = p - centre;
            var error = fromCentre.Length() - radius;
            // The first 5 s allow the car to find the line; after that, more than 3 m off the
            // radius means the limit has been passed and ends the trial.
            if (step * Dt > 5f && MathF.Abs(error) > 3f)
            {
                break;
            }
            // Pure pursuit of a point ahead on the circle, clockwise seen from above (a right turn).
            var angle = MathF.Atan2(fromCentre.Z, fromCentre.X) - MathF.Max(6f, v * 0.6f) / radius;
            // The lead is 0.6 s of travel but at least 6 m along the arc: at 15 m/s it is 9 m, or
            // 9 / 40 = 0.225 rad.
            var aim = centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
            t.car.SetInput(Throttle(t.car.speed, target), t.car.speed > target + 4f ? 0.3f : 0f, Pursuit(t, aim));
            t.Step();
            // The target rises by 1.2 km/h each second, slowly enough that each one-second mean is
            // close to steady cornering.
            target += 1.2f * Dt;
            // Yaw rate times speed is the sideways acceleration of steady cornering: 0.4 rad/s at
            // 16 m/s is 6.4 m/s², about 0.65 g.
            var lateral = MathF.Abs(t.body.angularVelocity.Y) * v;
            // The height of the right-hand axis is the sine of the roll; the clamp keeps a
            // rounding error past 1 from giving NaN.
            window.Enqueue((lateral, MathF.Abs(MathF.Asin(Math.Clamp(t.car.transform.right.Y, -1f, 1f))) * Mathf.Rad2Deg));
            // Holds 50 samples, one second, so that a single spike does not set the record.
            if (window.Count > 1f / Dt)
            {
                window.Dequeue();
                var mean = window.Average(w => w.A) / G;
                // A mean counts while the car is within 2 m of the circle, and the roll reported
                // belongs to the same second as the best g.
                if (mean > best && MathF.Abs(error) < 2f)
                {
                    best = mean;
                    roll = window.Average(w => w.Roll);
                }
            }
        }
        return (best, roll);
    }

    private static float TurningCircle(int index)
    {
        using var t = new Trial(index);
        var points = new List<Vector3>();
        for (var step = 0; step < 16 / Dt; step++)
        {
            t.car.SetInput(Throttle(t.car.speed, 10f), 0f, 1f);
            t.Step();
            // Skips 6 s of settling into the circle, then samples ten times a second. The
            // remaining 10 s at 10 km/h cover about 28 m, enough for half a circle up to nearly 18
            // m across.
            if (step * Dt > 6f && step % 5 == 0)
            {
                points.Add(Flat(t.body.position));
            }
        }
        // The greatest distance between two samples is the diameter of the path of the body's
        // position, not of its outer corner.
        var most = 0f;
        foreach (var a in points)
        {
            foreach (var b in points)
            {
                most = MathF.Max(most, Vector3.Distance(a, b));
            }
        }
        return most;
    }

    private static float Slalom(int index)
    {
        using var t = new Trial(index);
        t.Reach(80f);
        var worst = 0f;
        for (var step = 0; step < 60 / Dt; step++)
        {
            // The whole second picks the side: right in seconds 0, 2 and 4, left in 1, 3 and 5.
            var steer = (int)(step * Dt) % 2 == 0 ? 0.4f : -0.4f;
            t.car.SetInput(1f, 0f, steer);
            t.Step();
            worst = MathF.Max(worst, MathF.Abs(Sideslip(t)));
        }
        return worst;
    }

    private static (float OffCourse, float Slip) LaneChange(int index)
    {
        using var t = new Trial(index, keyboard: true);
        t.keys.Reach(t, 100f);
        var start = Heading(t.car.transform);
        var slip = 0f;
        for (var i = 0; i < 4f / Dt; i++)
        {
            var s = i * Dt;
            // Right for 0.5 s, left for 0.5 s, then no steering for the last 3 s with the throttle
            // still held. A car that recovers fully ends near its starting heading.
            t.keys.Hold(t, up: true, down: false, left: s >= 0.5f && s < 1f, right: s < 0.5f);
            slip = MathF.Max(slip, MathF.Abs(Sideslip(t)));
        }
        return (MathF.Abs(Angle(Heading(t.car.transform) - start)), slip);
    }

    private static (float G, float Snag) Kerb(int index)
    {
        const float heading = 30f;
        // The slab is 0.15 m high and its near edge lies along z = 20, so a car heading 30° off +Z
        // meets it with one front wheel first.
        using var t = new Trial(index, heading: heading, scenery: () => Box(new Vector3(0f, 0.075f, 40f), new Vector3(200f, 0.15f, 40f)));
        var peak = 0f;
        var last = t.body.velocity;
        var jolts = new Queue<float>();
        for (var step = 0; step < 8 / Dt; step++)
        {
            t.car.SetInput(Throttle(t.car.speed, 30f), 0f, 0f);
            t.Step();
            // Velocity change per step as an acceleration: 0.5 m/s in one step is 25 m/s², about
            // 2.5 g. Averaging the last three steps, 0.06 s, tempers single-step spikes.
            jolts.Enqueue((t.body.velocity - last).Length() / Dt);
            last = t.body.velocity;
            if (jolts.Count > 3)
            {
                jolts.Dequeue();
                peak = MathF.Max(peak, jolts.Average() / G);
            }
        }
        return (peak, MathF.Abs(Angle(Heading(t.car.transform) - heading)));
    }

    private static (float G, bool Upright) Ramp(int index)
    {
        using var t = new Trial(index, scenery: () =>
        {
            const float length = 6f;
            const float slope = 15f * Mathf.Deg2Rad;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, slope);
            // Tests which sign of rotation lifts +Z and flips it if needed, so the ramp rises away
            // from the car whichever way the axis turns.
            if (Vector3.Transform(Vector3.UnitZ, rotation).Y < 0f)
            {
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
            }
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var along = Vector3.Transform(Vector3.UnitZ, rotation);
            // The low edge of the ramp's top face sits on the ground, 150 m ahead.
            var centre = new Vector3(0f, 0f, 150f) + along * (length / 2f) - up * 0.1f;
            Box(centre, new Vector3(4f, 0.2f, length), rotation);
        });
        t.Reach(60f);
        var peak = 0f;
        var left = false;
        var last = t.body.velocity;
        var jolts = new Queue<float>();
        for (var step = 0; step < 16 / Dt; step++)
        {
            // The ramp's upper end is at about 150 + 6 * cos 15° = 155.8, so the throttle closes
            // just past the lip and the car flies and lands coasting.
            t.car.SetInput(t.body.position.Z < 156f ? Throttle(t.car.speed, 60f) : 0f, 0f, 0f);
            t.Step();
            // Latches once the car is past the lip; until then jolts fill the window but do not
            // count, which keeps the climb out of the landing figure.
            left |= t.body.position.Z > 156.5f;
            jolts.Enqueue((t.body.velocity - last).Length() / Dt);
            last = t.body.velocity;
            if (jolts.Count > 3)
            {
                jolts.Dequeue();
                if (left)
                {
                    peak = MathF.Max(peak, jolts.Average() / G);
                }
            }
        }
        // Upright means tilted by less than about 26°, the angle whose cosine is 0.9.
        return (peak, t.car.transform.up.Y > 0.9f);
    }

    private static float Wall(int index)
    {
        const float face = 40f;
        // The wall is 1 m thick and centred 0.5 m behind face, so its near side stands exactly at
        // face.
        using var t = new Trial(index, scenery: () => Box(new Vector3(0f, 1.5f, face + 0.5f), new Vector3(20f, 3f, 1f)));
        var box = t.car.GetComponentsInChildren<BoxCollider>().First();
        var deepest = 0f;
        for (var step = 0; step < 10 / Dt; step++)
        {
            t.car.SetInput(t.car.speed < 50f && t.body.position.Z < face - 6f ? 1f : 1f, 0f, 0f);
            t.Step();
            // Positive once the box's foremost point is past the wall's near side; a car that does
            // not reach it leaves the result at 0.
            deepest = MathF.Max(deepest, box.bounds.max.Z - face);
        }
        return deepest;
    }

    private static string Side(int index, ref int errors)
    {
        using var t = new Trial(index, roll: 85f);
        var rose = float.NaN;
        var reset = float.NaN;
        for (var step = 0; step < 8 / Dt; step++)
        {
            t.car.SetInput(0f, 0f, 0f);
            var before = t.car.transform.up.Y;
            t.Step();
            var up = t.car.transform.up.Y;
            // Two ways of getting up are told apart by how much the up axis changes in one step.
            // From 0.75 to 0.82 is a car rolling back onto its wheels; from 0.1 to 1.0 is a jump,
            // recorded below as a reset. After a reset, rising is no longer looked for.
            if (float.IsNaN(rose) && float.IsNaN(reset) && up > 0.8f && before <= 0.8f && up - before < 0.5f)
            {
                rose = step * Dt;
            }
            if (float.IsNaN(reset) && up - before >= 0.5f)
            {
                reset = step * Dt;
            }
        }
        // Must be read before the trial's host is disposed at the end of the method.
        errors += t.host.errors.Count;
        return !float.IsNaN(rose) ? $"rights itself at {rose:F1} s" : !float.IsNaN(reset) ? $"stays down, reset at {reset:F1} s" : $"stays down (up {t.car.transform.up.Y:F2})";
    }

    // ----- helpers -----


    private static void Box(Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject("scenery");
        go.transform.position = centre;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// Full throttle from about 6.7 km/h below the target, fading to zero at it: 28 against 30
    /// gives 0.3. It does not brake, so a car above the target just coasts.
    /// </summary>
    private static float Throttle(float speed, float target) => Math.Clamp((target - speed) * 0.15f, 0f, 1f);

    /// <summary>
    /// Steers along the arc that runs from the car through aim, as a share of the current steering
    /// limit. With a wheelbase of 2.6 m and a point 2 m to the right at 10 m, the angle is
    /// atan(10.4 / 100), about 6°, or 0.2 of a 30° limit. The lower bounds of 1 keep both divisions
    /// away from zero.
    /// </summary>
    private static float Pursuit(Trial t, Vector3 aim)
    {
        var local = t.car.transform.InverseTransformPoint(aim);
        var wheelbase = t.car.frontWheels[0].transform.localPosition.Z - t.car.rearWheels[0].transform.localPosition.Z;
        var distance = MathF.Max(1f, new Vector2(local.X, local.Z).Length());
        var angle = MathF.Atan(2f * wheelbase * local.X / (distance * distance)) * Mathf.Rad2Deg;
        return Math.Clamp(angle / MathF.Max(1f, t.car.currentSteerLimit), -1f, 1f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Degrees from +Z towards +X, so 0 faces +Z and 90 faces +X; a positive change is a right
    /// turn.
    /// </summary>
    private static float Heading(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    /// <summary>
    /// Wraps into -180 up to but not including 180: 350 becomes 890 % 360 - 180 = -10. The added
    /// 540 keeps the second remainder positive, since % keeps the sign of its left operand.
    /// </summary>
    private static float Angle(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    private static float Sideslip(Trial t)
    {
        var v = Flat(t.body.velocity);
        // Below 5 m/s the direction of travel says little about sliding, so slow driving counts as
        // no slip.
        if (v.Length() < 5f)
        {
            return 0f;
        }
        return Angle(MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg - Heading(t.car.transform));
    }

    /// <summary>One car on a wide flat ground in a world of its own, settled on its springs.</summary>
    private sealed class Trial : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists before the
        /// ground, scenery and car are put into it.
        /// </summary>
        public readonly HeadlessHost host = new(frameTime: Dt);
        public readonly CarController car;
        public readonly Rigidbody body;
        public readonly CarData record;
        public readonly Keyboard keys = new();

        /// <summary>
        /// The order matters: game data first, then ground and scenery, then the car, which is
        /// stepped once before its engine is changed and finally settled. Trials start measuring
        /// when this returns.
        /// </summary>
        public Trial(int index, bool maxLevel = false, bool keyboard = false, float heading = 0f, float roll = 0f, Action? scenery = null)
        {
            CGData.Data = new CGSubData { fuel = 60f };
            // One metre thick and centred at -0.5, which puts the ground's surface at y = 0.
            Box(new Vector3(0f, -0.5f, 0f), new Vector3(6000f, 1f, 6000f));
            scenery?.Invoke();
            var resources = CarCatalogue.CreateResources();
            // Relies on the showroom cars coming first in the definitions, in the order PlayerCars
            // returns them; an index beyond them means the off-road car.
            var template = index < CarDefinitions.Showroom.Count
                ? CarTemplates.PlayerCars(CarCatalogue.CreateCars(), resources)[index]
                : CarTemplates.OffroadCar(resources);
            // The right-hand factor applies first, so the car is rolled about its own length and
            // then turned to its heading.
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * Mathf.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Mathf.Deg2Rad);
            var go = EngineObject.Instantiate(template, new Vector3(0f, roll == 0f ? 0.1f : 1.2f, 0f), rotation);
            car = go.GetComponent<CarController>()!;
            body = go.GetComponent<Rigidbody>()!;
            record = go.GetComponent<Spawner>()!.CarSO!.CarData;
            // Switched off so that the trial's SetInput calls have the controls to themselves.
            // Keyboard trials leave it on, because Hold feeds Input and does not call SetInput.
            if (!keyboard && go.GetComponent<CarInput>() is { } input)
            {
                input.enabled = false;
            }
            host.Step();
            // Applied after the first step, so values set while the car starts up do not overwrite
            // the top level's.
            if (maxLevel)
            {
                car.EngineTorqueRPM = record.EngineTorqueRPM[^1];
                car.EngineTorque = record.EngineTorque[^1];
            }
            // Settles for 1.5 s, except for a car placed on its side, whose fall and recovery are
            // what its trial measures.
            for (var i = 0; roll == 0f && i < 1.5f / Dt; i++)
            {
                car.SetInput(0f, 0f, 0f, 1f);
                keys.Release();
                host.Step();
            }
        }

        public void Step() => host.Step();

        /// <summary>Full throttle straight ahead until the speed, km/h.</summary>
        public void Reach(float kmh)
        {
            // Gives up after 60 s, so a car too slow for the speed starts its trial below it.
            for (var i = 0; i < 60 / Dt && car.speed < kmh; i++)
            {
                car.SetInput(1f, 0f, 0f);
                host.Step();
            }
        }

        public void Dispose()
        {
            host.Dispose();
            // Replaces the global record so that this trial's data does not carry over.
            CGData.Data = new CGSubData();
        }
    }

    /// <summary>The keys held as the desktop reads them: the keys themselves, and axes that ramp at 3 a second.</summary>
    private sealed class Keyboard
    {
        private float _vertical;
        private float _horizontal;

        /// <summary>
        /// Clears the shared Input state as well as the ramped values, so keys held at the end of
        /// one trial are not still down in the next.
        /// </summary>
        public void Release()
        {
            _vertical = 0f;
            _horizontal = 0f;
            Input.SetAxis("Vertical", 0f);
            Input.SetAxis("Horizontal", 0f);
            foreach (var key in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D })
            {
                Input.SetKey(key, false);
            }
        }

        public void Reach(Trial t, float kmh)
        {
            for (var i = 0; i < 60 / Dt && t.car.speed < kmh; i++)
            {
                Hold(t, up: true, down: false, left: false, right: false);
            }
        }

        /// <summary>
        /// Sets the keys and axes and then advances one step, so each call is one frame of holding.
        /// Opposite keys cancel to a target of 0.
        /// </summary>
        public void Hold(Trial t, bool up, bool down, bool left, bool right)
        {
            Input.SetKey(KeyCode.W, up);
            Input.SetKey(KeyCode.S, down);
            Input.SetKey(KeyCode.A, left);
            Input.SetKey(KeyCode.D, right);
            _vertical = Ramp(_vertical, (up ? 1f : 0f) - (down ? 1f : 0f));
            _horizontal = Ramp(_horizontal, (right ? 1f : 0f) - (left ? 1f : 0f));
            Input.SetAxis("Vertical", _vertical);
            Input.SetAxis("Horizontal", _horizontal);
            t.Step();
        }

        /// <summary>
        /// Moves by 3 * 0.02 = 0.06 a step, so full deflection takes 17 steps, about a third of a
        /// second. Reversing drops to zero first: from 0.5 towards -1 the next value is -0.06, not
        /// 0.44. A released key fades back at the same rate.
        /// </summary>
        private static float Ramp(float current, float target)
        {
            if (target == 0f)
            {
                return Mathf.MoveTowards(current, 0f, 3f * Dt);
            }
            if (MathF.Sign(target) != MathF.Sign(current) && current != 0f)
            {
                current = 0f;
            }
            return Mathf.MoveTowards(current, target, 3f * Dt);
        }
    }
}
