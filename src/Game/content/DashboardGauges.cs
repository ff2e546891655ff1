using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.ui;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.content;

/// <summary>
/// The driver's side of a car: the cabin's lining, the mirror and the dials, with needles for the
/// speed and the engine's revolutions and the speed and gear in figures under them. Only the car
/// the camera sits in shows and works them, made when the camera first gets in, so cars seen from
/// outside draw none of it.
/// </summary>
public class DashboardGauges : Behaviour
{
    /// <summary>The speedometer's scale ends here, km/h.</summary>
    public const float FullScaleSpeed = 240f;

    /// <summary>The rev counter's scale when the car does not say its limit.</summary>
    public const float DefaultFullScaleRpm = 8000f;

    /// <summary>The camera is taken to be inside the car this close to the dials, metres.</summary>
    public const float InsideDistance = 1.3f;

    public const string NeutralGear = "N";

    public Transform? revGauge;
    public Transform? speedGauge;
    public float dialRadius = CarGeometry.GaugeRadius;

    /// <summary>The lining and the dials' faces, drawn with <see cref="cockpitMaterial"/>.</summary>
    public Mesh? cockpit;

    public Material? cockpitMaterial;

    private CarController? _controller;
    private bool _made;
    private Transform? _revNeedle;
    private Transform? _speedNeedle;
    private WorldText? _speedText;
    private WorldText? _gearText;

    public bool made => _made;

    public string speedFigures => _speedText ? _speedText!.text : "";

    public string gearFigures => _gearText ? _gearText!.text : "";

    /// <summary>A needle's turn for a reading, degrees about the forward axis: nought at the left end of the scale, full at the right.</summary>
    public static float NeedleAngle(float value, float fullScale) =>
        CarGeometry.GaugeZeroAngle - Math.Clamp(fullScale > 0f ? value / fullScale : 0f, 0f, 1f) * CarGeometry.GaugeSweep;

    protected override void LateUpdate()
    {
        if (!revGauge || !speedGauge || Camera.main is not { } camera || !camera)
        {
            return;
        }
        if (Vector3.Distance(camera.transform.position, speedGauge!.position) > InsideDistance)
        {
            return;
        }
        if (!_made)
        {
            Make();
        }
        _controller ??= GetComponentInParent<CarController>();
        var driven = _controller is not null && _controller;
        var speed = driven ? MathF.Abs(_controller!.speed) : 0f;
        var rpm = driven ? _controller!.engineRpm : 0f;
        var fullRpm = driven && _controller!.maxEngineRpm > 0f ? MathF.Ceiling(_controller.maxEngineRpm / 1000f) * 1000f : DefaultFullScaleRpm;
        _speedNeedle!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, NeedleAngle(speed, FullScaleSpeed) * MathF.PI / 180f);
        _revNeedle!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, NeedleAngle(rpm, fullRpm) * MathF.PI / 180f);
        // Setting the same text again is free: the text is drawn anew only when it changes.
        _speedText!.text = NumberText.Of(MathF.Round(speed));
        var gear = driven ? _controller!.currentGear : 0;
        _gearText!.text = gear == 0 ? NeutralGear : SpeedInfoUI.GearLabel(gear);
    }

    private void Make()
    {
        _made = true;
        if (cockpit is not null && cockpit && cockpitMaterial is not null)
        {
            var lining = new GameObject("Cockpit", transform);
            lining.AddComponent<MeshFilter>().sharedMesh = cockpit;
            var renderer = lining.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = cockpitMaterial;
            renderer.shadowCastingMode = ShadowCastingMode.Off;
        }
        var needle = CarMaterials.Emissive("Gauge Needle", new Color(1f, 0.45f, 0.1f), new Color(0.9f, 0.35f, 0.05f));
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(0.004f, dialRadius * 0.85f, 0.002f), MeshBuilder.Translate(new Vector3(0f, dialRadius * 0.3f, 0f)))
            .AddCylinder(0.007f, 0.004f, 8, true, MeshAxis.Z)
            .ToMesh("Gauge Needle");
        _revNeedle = Needle("Rev Needle", revGauge!, mesh, needle);
        _speedNeedle = Needle("Speed Needle", speedGauge!, mesh, needle);
        _speedText = Figures("Speed Figures", speedGauge!, dialRadius * 0.33f, dialRadius);
        _gearText = Figures("Gear Figures", revGauge!, dialRadius * 0.3f, dialRadius);
    }

    private static Transform Needle(string name, Transform gauge, Mesh mesh, Material material)
    {
        var go = new GameObject(name, gauge);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        return go.transform;
    }

    private static WorldText Figures(string name, Transform gauge, float size, float radius)
    {
        var text = new GameObject(name, gauge).AddComponent<WorldText>();
        text.fontSize = size;
        text.color = new Color(0.92f, 0.94f, 0.96f);
        text.bold = true;
        text.transform.localPosition = new Vector3(0f, -radius * 0.5f, -0.001f);
        return text;
    }
}
