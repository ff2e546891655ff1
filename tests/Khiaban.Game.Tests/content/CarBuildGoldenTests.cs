/*
 * Hashes what the car builders produce and compares each hash with a stored value. The nested
 * Fingerprint writes values one after another into a memory stream, and Hex() turns the stream
 * into a short text. One test hashes a built model per body style; the other hashes each drivable
 * template through Physics() and each car record through Record(). Since only the hash is kept, a
 * failure tells which car changed but not which value, and the order of the Add calls is part of
 * the expected result.
 */
using System.Numerics;
using System.Security.Cryptography;
using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.content;

/// <summary>
/// Fingerprints of what each car is built from and into: every mesh (with its far stand-ins), the
/// model's parts where they sit, the drivable template's physics, and the factory record as a save
/// file holds it. Reorganising how cars are described must leave every one of these as it was;
/// a deliberate change to a car updates its value here.
/// </summary>
[Collection("Engine")]
public sealed class CarBuildGoldenTests : IDisposable
{
    private readonly GameHostFixture _game = new();

    public void Dispose() => _game.Dispose();

    public static TheoryData<CarBodyStyle, string> Models => new()
    {
        { CarBodyStyle.Hatchback, "0811E9BCA4146A98" },
        { CarBodyStyle.Sedan, "CBB4BB0D6475F7BF" },
        { CarBodyStyle.Coupe, "593E25BFA517A42A" },
        { CarBodyStyle.Suv, "4B45824FACF0EC36" },
        { CarBodyStyle.Pickup, "9EA6BF3F910E7BC1" },
        { CarBodyStyle.SportsCar, "72C6EF6AFDF5B88C" },
        { CarBodyStyle.OffRoad, "64968F9F6337C75C" },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_style_builds_the_same_meshes_and_parts(CarBodyStyle style, string expected)
    {
        var model = CarModelFactory.Build(style);
        var print = new Fingerprint();
        // The order of these calls is the order of the hashed bytes, so swapping two of them
        // changes the print of an unchanged car. The transform brings in the whole object tree.
        print.Add(model.bodySize);
        print.Add(model.bodyCenter);
        print.Add(model.wheelRadius);
        print.Add(model.wheelWidth);
        print.Add(model.transform);
        Assert.Equal(expected, print.Hex());
    }

    [Fact]
    public void The_drivable_templates_and_their_records_are_the_same()
    {
        var resources = CarCatalogue.CreateResources();
        var entries = CarCatalogue.CreateCars();
        var templates = CarTemplates.PlayerCars(entries, resources);
        // Appended last, so templates[^1] on the next line is the off-road car. Its record comes
        // from its Spawner and closes the records just as its template closes the templates.
        templates.Add(CarTemplates.OffroadCar(resources));
        var records = entries.Select(e => e.CarData).Append(templates[^1].GetComponent<Spawner>()!.CarSO!.CarData);
        // Seven physics prints come first, then seven record prints in the same car order. A
        // mismatch at index 9 is therefore the record of the third car, since 9 - 7 = 2.
        var prints = templates.Select(Physics).Concat(records.Select(Record)).ToArray();
        Assert.Equal(
            [
                // The six catalogue cars' templates, then the off-road car's.
                "32D598438A53CACE", "8D756177F76267A2", "614641FBA7BC982A", "C27BD1C8661ABA8F", "75F77B06BE6090B0", "5F191DC032453A54", "A04D4D5534616B65",
                // Their factory records as saved.
                "BE2815255EEA7F5F", "645578010BA27BC6", "00652405FEEC8576", "F10F32E3498E6BA0", "A33EA6E3178BCCC3", "2238352D8185D1B7", "8C137946683D1C6D",
            ],
            prints);
        // The catalogue's order is pinned as well, because the prints above are matched by
        // position.
        Assert.Equal(["چکاوک", "سپیدار", "پرستو", "کهسار", "بارکش", "طوفان"], entries.Select(e => CarCatalogue.DisplayName(e.CarData.Name)));
    }

    /// <summary>
    /// Hashes the numbers that decide how a car drives. Wheels go in as allWheels lists them, so a
    /// new wheel order changes the print even if no wheel does.
    /// </summary>
    private static string Physics(GameObject car)
    {
        var print = new Fingerprint();
        var body = car.GetComponent<Rigidbody>()!;
        print.Add(body.mass);
        print.Add(body.centerOfMass);
        print.Add(body.angularDrag);
        var controller = car.GetComponent<CarController>()!;
        // A template is not in a scene, so its wheels are found through the controller's lists.
        Assert.Equal(4, controller.allWheels.Count());
        foreach (var wheel in controller.allWheels)
        {
            print.Add(wheel.transform.localPosition);
            print.Add(wheel.radius);
            print.Add(wheel.suspensionDistance);
            print.Add(wheel.spring);
            print.Add(wheel.damper);
            print.Add(wheel.forwardFriction.extremumValue);
            print.Add(wheel.sidewaysFriction.extremumValue);
            print.Add(wheel.sidewaysFriction.extremumSlip);
        }
        print.Add(controller.maxspeed);
        print.Add(controller.EngineTorque);
        print.Add(controller.EngineTorqueRPM);
        // The cast picks the float overload, so it is the numeric value of driveAxle that is
        // hashed.
        print.Add((float)controller.driveAxle);
        print.Add(controller.brakeTorque);
        print.Add(controller.rearBrakeShare);
        print.Add(controller.steerAngle);
        print.Add(controller.dragCoefficient);
        print.Add(controller.maxEngineRpm);
        print.Add(controller.frontAntiRoll);
        print.Add(controller.rearAntiRoll);
        return print.Hex();
    }

    private static string Record(CarData record)
    {
        var print = new Fingerprint();
        // The encoded bytes are hashed, not the fields, so a change in the encoder shows here as
        // much as a change in the data.
        print.Add(BinarySaver.Encode(record).written.ToArray());
        return print.Hex();
    }

    /// <summary>
    /// Collects values as raw bytes. Numbers carry no tags or separators, so their place in the
    /// stream alone gives them meaning. Floats count by their exact bits: a tiny rounding
    /// difference, or -0 in place of 0, gives another print.
    /// </summary>
    private sealed class Fingerprint
    {
        private readonly MemoryStream _bytes = new();
        private readonly BinaryWriter _out;

        public Fingerprint() => _out = new BinaryWriter(_bytes);

        public void Add(float value) => _out.Write(value);

        /// <summary>
        /// BinaryWriter puts the length before the text, so "ab" then "c" differs from "a" then
        /// "bc".
        /// </summary>
        public void Add(string value) => _out.Write(value);

        /// <summary>
        /// Written without a length. Record() adds a single array, so there is no border to lose.
        /// </summary>
        public void Add(byte[] value) => _out.Write(value);

        public void Add(Vector2 v) => Add([v.X, v.Y]);

        public void Add(Vector3 v) => Add([v.X, v.Y, v.Z]);

        public void Add(Quaternion q) => Add([q.X, q.Y, q.Z, q.W]);

        public void Add(Color c) => Add([c.r, c.g, c.b, c.a]);

        private void Add(ReadOnlySpan<float> values)
        {
            foreach (var value in values)
            {
                _out.Write(value);
            }
        }

        /// <summary>
        /// Writes this object and then its children, depth first in sibling order. Renaming, moving
        /// or reordering a part changes the print. A component that is absent writes nothing at
        /// all, not even a marker.
        /// </summary>
        public void Add(Transform t)
        {
            Add(t.gameObject.name);
            Add(t.localPosition);
            Add(t.localRotation);
            Add(t.localScale);
            if (t.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
            {
                Add(mesh);
            }
            if (t.GetComponent<MeshRenderer>()?.sharedMaterial is { } material)
            {
                Add(material.name);
                Add(material.color);
            }
            if (t.GetComponent<CarPartSocket>() is { } socket)
            {
                Add(socket.size);
            }
            if (t.GetComponent<Light>() is { } light)
            {
                Add(light.color);
                Add(light.intensity);
                Add(light.range);
                Add(light.spotAngle);
            }
            if (t.GetComponent<WorldText>() is { } text)
            {
                Add(text.text);
            }
            for (var i = 0; i < t.childCount; i++)
            {
                Add(t.GetChild(i));
            }
        }

        public void Add(Mesh mesh)
        {
            // Follows the lod links from the full mesh to the last one, so the chain must end in
            // null for the loop to finish.
            for (Mesh? m = mesh; m is not null; m = m.lod)
            {
                Add(m.name);
                Add(m.lodScreenHeight);
                _out.Write(m.vertexCount);
                foreach (var v in m.vertices)
                {
                    Add(v);
                }
                foreach (var n in m.normals)
                {
                    Add(n);
                }
                foreach (var uv in m.uv)
                {
                    Add(uv);
                }
                foreach (var c in m.colors)
                {
                    Add(c);
                }
                _out.Write(m.subMeshCount);
                for (var s = 0; s < m.subMeshCount; s++)
                {
                    foreach (var index in m.GetTriangles(s))
                    {
                        _out.Write(index);
                    }
                    // Closes the submesh's index list. No index is negative, so -1 is a clear
                    // border, and moving a triangle into the next submesh changes the print.
                    _out.Write(-1);
                }
            }
        }

        public string Hex()
        {
            // Pushes out whatever the writer still holds before the stream is copied.
            _out.Flush();
            // Keeps 16 hex digits, which are the first 8 of the hash's 32 bytes.
            return Convert.ToHexString(SHA256.HashData(_bytes.ToArray()))[..16];
        }
    }
}
