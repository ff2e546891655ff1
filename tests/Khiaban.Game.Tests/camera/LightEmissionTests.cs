/*
 * Checks how LightEmission2 carries a light's colour and brightness into the materials of lamp
 * glass. Glass() builds the cubes, and each test sets the component up before the first step.
 * Results are then read back from the renderers' material slots, the component's fields and the
 * host's error list.
 */
using Khiaban.Engine;
using Khiaban.Game.camera;

namespace Khiaban.Game.Tests.camera;

[Collection("Engine")]
public sealed class LightEmissionTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    private static MeshRenderer Glass(string name, Material shared)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(0.2f);
        var renderer = go.AddComponent<MeshRenderer>();
        // Chrome takes slot 0, so the shared glass lands in slot 1 and the test has to choose it
        // with materialIndex.
        renderer.sharedMaterials = [new Material { name = "Chrome" }, shared];
        return renderer;
    }

    /// <summary>
    /// Each row holds the light's state, intensity, multiplier, expected emission and expected
    /// alpha of "_Color". A lit lamp gives colour times intensity times multiplier: white at 2 and
    /// 1.5 gives 3 in each channel, alpha included. The first row shows that a light switched off
    /// has zero emission but still an alpha of 3.
    /// </summary>
    public static TheoryData<bool, float, float, Color, float> Lamps => new()
    {
        { false, 2f, 1.5f, new Color(0f, 0f, 0f, 0f), 3f },
        { true, 2f, 1.5f, new Color(3f, 3f, 3f, 3f), 3f },
        { true, 1f, 1f, new Color(1f, 0.5f, 0.25f, 1f), 1f },
    };

    [Theory]
    [MemberData(nameof(Lamps))]
    public void The_lamp_glass_glows_with_the_lights_colour_times_its_brightness(bool on, float intensity, float multiplier, Color emission, float alpha)
    {
        var shared = new Material { name = "Lamp Glass" };
        var left = Glass("Glass L", shared);
        var right = Glass("Glass R", shared);
        var other = Glass("Other Car Glass", shared);
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        // Works the light's colour back from the expected emission. Only the tinted row has r = 1
        // and g = 0.5, and its factor is 1 x 1, so colour and emission are equal there; the other
        // rows use white.
        lamp.color = emission.r == 1f && emission.g == 0.5f ? new Color(1f, 0.5f, 0.25f, 1f) : Color.white;
        lamp.intensity = intensity;
        lamp.enabled = on;
        var glow = lamp.gameObject.AddComponent<LightEmission2>();
        glow.lightRenderer = [left, right];
        glow.materialIndex = 1;
        glow.multiplier = multiplier;
        _host.Step(2);

        Assert.Same(lamp, glow.sharedLight);
        Assert.Equal(2, glow.material.Count);
        Assert.Equal(emission, glow.targetColor);
        foreach (var renderer in new[] { left, right })
        {
            // Each renderer's own copy, in its lamp slot; the shared material and other cars stay dark.
            var own = renderer.sharedMaterials[1]!;
            Assert.NotSame(shared, own);
            Assert.Contains(own, glow.material);
            Assert.Equal(emission, own.GetColor("_EmissionColor"));
            Assert.Equal(new Color(1f, 1f, 1f, alpha), own.GetColor("_Color"));
        }
        Assert.Equal(Color.black, shared.GetColor("_EmissionColor"));
        Assert.Same(shared, other.sharedMaterials[1]);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void An_unchanged_emission_is_not_written_again_and_switching_the_light_follows_at_once()
    {
        var glass = Glass("Glass", new Material { name = "Lamp Glass" });
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.gameObject.AddComponent<LightEmission2>().lightRenderer = [glass];
        _host.Step(2);
        var own = glass.sharedMaterials[0]!;
        // Taken after two steps, when the emission has settled, so the difference below counts
        // later writes alone.
        var before = own.version;

        _host.Step(5);
        // Only "_Color" is written each frame, one change each; the settled emission is left alone.
        Assert.Equal(5, own.version - before);

        lamp.enabled = false;
        _host.Step();
        Assert.Equal(new Color(0f, 0f, 0f, 0f), own.GetColor("_EmissionColor"));
        lamp.enabled = true;
        lamp.color = Color.red;
        _host.Step();
        Assert.Equal(Color.red, own.GetColor("_EmissionColor"));
    }

    [Fact]
    public void A_lamp_without_a_light_or_with_a_bad_slot_is_reported()
    {
        var glass = Glass("Glass", new Material());
        var noLight = new GameObject("No Light").AddComponent<LightEmission2>();
        noLight.lightRenderer = [glass];
        var badSlot = new GameObject("Bad Slot").AddComponent<Light>().gameObject.AddComponent<LightEmission2>();
        badSlot.lightRenderer = [glass];
        badSlot.materialIndex = 4;
        _host.Step(2);

        // Two errors after two steps means one report from each lamp, not one a frame. The glass
        // has a single material, which puts slot 4 out of range.
        Assert.Equal(2, _host.errors.Count);
        Assert.Contains(_host.errors, e => e.Contains("no light", StringComparison.Ordinal));
        Assert.Contains(_host.errors, e => e.Contains("slot 4", StringComparison.Ordinal));
    }
}
