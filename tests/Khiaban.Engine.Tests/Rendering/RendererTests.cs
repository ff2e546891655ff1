/*
 * Checks how renderers, filters and materials share or copy their assets, what bounds they report,
 * and when RenderWorld lists them. The central rule is that sharedMaterial and sharedMesh expose
 * the common asset, while reading material or mesh gives the component a copy of its own and makes
 * the shared property return that copy from then on. Car builds the usual object with a filter and
 * a renderer. RenderWorld is static, so the tests run in the Engine collection, which xUnit does
 * not run in parallel with itself.
 */
using System.Numerics;

namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class RendererTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Assigns through the shared properties, so cars built from the same arguments really hold the
    /// same mesh and material until one of them asks for its own.
    /// </summary>
    private static MeshRenderer Car(string name, Material body, Mesh mesh)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = body;
        return r;
    }

    [Fact]
    public void The_renderers_material_is_its_own_copy_while_the_shared_one_stays_shared()
    {
        var paint = new Material { name = "paint", color = Color.white };
        paint.SetFloat("_Glossiness", 0.8f);
        paint.EnableKeyword("_EMISSION");
        var mesh = Primitives.Cube();
        var a = Car("a", paint, mesh);
        var b = Car("b", paint, mesh);

        // This first read of material makes the copy; only a is repainted, although both cars
        // started from the same paint.
        a.material.color = Color.red;

        Assert.Equal(Color.white, paint.color);
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        Assert.Same(paint, b.sharedMaterial);
        // The shared property now returns a's own copy, no longer paint.
        Assert.Equal(Color.red, a.sharedMaterial!.color);
        // Reading again must not copy again, or changes made through an earlier reference would be
        // lost.
        Assert.Same(a.material, a.material);
        Assert.Equal(0.8f, a.material.GetFloat("_Glossiness"));
        Assert.True(a.material.IsKeywordEnabled("_EMISSION"));
        Assert.Equal("paint (Instance)", a.material.name);
    }

    [Fact]
    public void Instantiate_shares_the_assets_and_copies_the_settings()
    {
        var paint = new Material { name = "paint" };
        var mesh = Primitives.Cube();
        var original = Car("car", paint, mesh);
        original.shadowCastingMode = ShadowCastingMode.Off;
        original.isStatic = true;
        original.material.color = Color.green; // the original's own copy

        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<MeshRenderer>()!;

        Assert.Same(mesh, copy.sharedMesh);
        // This car never read material, so its clone still points at the common asset. The clone
        // of the first car, which did, must get a separate copy, as the repainting below shows.
        Assert.Same(paint, EngineObject.Instantiate(Car("plain", paint, mesh).gameObject).GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(ShadowCastingMode.Off, copy.shadowCastingMode);
        Assert.True(copy.isStatic);
        // Painting either one afterwards leaves the other alone.
        Assert.Equal(Color.green, copy.sharedMaterial!.color);
        original.material.color = Color.yellow;
        Assert.Equal(Color.green, copy.sharedMaterial!.color);
        copy.material.color = Color.blue;
        Assert.Equal(Color.yellow, original.material.color);
        Assert.Equal(4, RenderWorld.meshRenderers.Count); // two originals, two copies, all drawn
    }

    [Fact]
    public void A_filters_own_mesh_is_a_copy_and_world_bounds_follow_the_object()
    {
        var shared = Primitives.Cube();
        var r = Car("box", new Material(), shared);
        r.transform.position = new Vector3(10, 0, 0);
        r.transform.localScale = new Vector3(2, 4, 2);
        // The unit cube takes the scale as its size, and the position becomes its centre.
        Assert.Equal(new Vector3(2, 4, 2), r.bounds.size);
        Assert.Equal(new Vector3(10, 0, 0), r.bounds.center);

        var filter = r.GetComponent<MeshFilter>()!;
        var own = filter.mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, filter.mesh);
        // Assigning the array is enough for the bounds to follow; the test calls nothing to
        // recalculate them. The shared cube must keep its size of one.
        own.vertices = own.vertices.Select(v => v * 3f).ToArray();
        Assert.Equal(Vector3.One, shared.bounds.size);

        var copy = EngineObject.Instantiate(r.gameObject).GetComponent<MeshFilter>()!;
        // These are the mesh's own bounds, so they read 3 whatever the object's scale. Doubling
        // the original's vertices afterwards makes that mesh 6 wide and must leave the clone at 3.
        Assert.Equal(new Vector3(3f), copy.sharedMesh!.bounds.size);
        own.vertices = own.vertices.Select(v => v * 2f).ToArray();
        Assert.Equal(new Vector3(3f), copy.sharedMesh!.bounds.size);
    }

    [Fact]
    public void Sprites_lines_and_texts_report_their_world_bounds()
    {
        var sprite = new GameObject("sign").AddComponent<SpriteRenderer>();
        // 200 × 100 pixels come out as 2 × 1 units, so 100 pixels make one unit. With the pivot at
        // the bottom, the sprite spans Y 5 to 6.
        sprite.sprite = new Sprite(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f, 0f));
        sprite.transform.position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(2, 1, 0), sprite.bounds.size);
        Assert.Equal(new Vector3(0, 5.5f, 0), sprite.bounds.center); // pivot at the bottom edge

        var line = new GameObject("route").AddComponent<LineRenderer>();
        line.transform.position = new Vector3(100, 0, 0);
        // Points count as world positions by default, so the object's offset of 100 has no effect
        // until useWorldSpace is turned off.
        line.SetPositions([Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 4)]);
        line.startWidth = 1f;
        Assert.Equal(new Vector3(5, 0, 2), line.bounds.center);
        line.useWorldSpace = false;
        Assert.Equal(new Vector3(105, 0, 2), line.bounds.center);
        // The path measures 10 × 0 × 4 and grows by half the width, 0.5, on every side.
        Assert.Equal(new Vector3(11, 1, 5), line.bounds.size);

        var plate = new GameObject("plate").AddComponent<WorldText>();
        plate.text = "12345678";
        plate.fontSize = 0.1f;
        plate.alignment = WorldTextAlignment.Left;
        // Left alignment starts the text at the object's origin, so its bounds begin at X 0.
        Assert.Equal(0f, plate.bounds.min.X, 5);
        Assert.True(plate.bounds.size.X > 0.2f);
        plate.fontSize = 0f;
        // Only the zero font size was refused; nothing before it logged an error.
        Assert.Single(_host.errors);
    }

    [Fact]
    public void Materials_have_defaults_for_the_standard_properties_and_a_transparent_queue()
    {
        var m = new Material();
        // A new material already answers for the standard properties, though none has been set on
        // it.
        Assert.True(m.HasProperty("_Glossiness") && m.HasProperty("_EmissionColor") && m.HasProperty("_Metallic"));
        Assert.False(m.HasProperty("_Wetness"));
        Assert.Equal(Color.white, m.GetColor("_Color"));
        Assert.Equal(Color.black, m.GetColor("_EmissionColor"));
        m.SetColor("_Color", Color.red);
        Assert.Equal(Color.red, m.color);

        // Read after the colour change, so only the switch to transparent can account for a higher
        // number.
        var version = m.version;
        m.transparent = true;
        Assert.Equal(Material.TransparentQueue, m.renderQueue);
        Assert.True(m.version > version);
        m.transparent = false;
        Assert.Equal(Material.GeometryQueue, m.renderQueue);
        Assert.True(new Material(Material.TransparentShader).transparent);

        var copy = EngineObject.Instantiate(m);
        copy.color = Color.blue;
        Assert.Equal(Color.red, m.color);
    }

    [Fact]
    public void The_render_world_lists_what_is_enabled_and_active_and_forgets_it_all_on_a_new_host()
    {
        var light = new GameObject("sun").AddComponent<Light>();
        var text = new GameObject("plate").AddComponent<WorldText>();
        var renderer = Car("car", new Material(), Primitives.Cube());
        Assert.Contains(light, RenderWorld.lights);
        Assert.Contains(text, RenderWorld.texts);

        renderer.enabled = false;
        Assert.DoesNotContain(renderer, RenderWorld.meshRenderers);
        renderer.enabled = true;
        renderer.gameObject.SetActive(false);
        Assert.DoesNotContain(renderer, RenderWorld.meshRenderers);
        renderer.gameObject.SetActive(true);
        Assert.Contains(renderer, RenderWorld.meshRenderers);

        EngineObject.Destroy(light.gameObject);
        // The list is checked after a full step, so the test does not depend on when within the
        // frame Destroy takes effect.
        _host.Step();
        Assert.Empty(RenderWorld.lights);

        var version = text.version;
        text.text = "۱۲ ب ۳۴۵";
        Assert.True(text.version > version);

        // The car and the text are still active here, so it is the disposal that empties the
        // lists. xUnit calls Dispose again after the test, so the host has to accept a second
        // call.
        _host.Dispose();
        Assert.Empty(RenderWorld.meshRenderers);
        Assert.Empty(RenderWorld.texts);
    }
}
