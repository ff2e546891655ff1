namespace Khiaban.Engine.Tests.Rendering;

/// <summary>The GPU's cache of uploads: what it frees, and when, as scenes come and go.</summary>
[Collection("Engine")]
public sealed class UploadCacheTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);
    private readonly List<string> _released = [];
    private readonly UploadCache<Mesh, string> _cache;

    public UploadCacheTests()
    {
        _cache = new UploadCache<Mesh, string>(_released.Add, checkEvery: 10, graceFrames: 30);
        SceneManager.RegisterScene("A", static _ => new GameObject("in A"));
        SceneManager.RegisterScene("B", static _ => new GameObject("in B"));
        _host.LoadScene("A");
    }

    public void Dispose() => _host.Dispose();

    // One frame of the window: the engine's, then the draws of what it shows, then the cache's end of frame.
    private void Frame(params Mesh[] drawn)
    {
        _host.Step();
        foreach (var mesh in drawn)
        {
            if (!_cache.TryGet(mesh, out _, out _))
            {
                _cache.Set(mesh, mesh.name, mesh.version);
            }
        }
        _cache.EndFrame();
    }

    [Fact]
    public void A_scene_load_frees_what_the_new_scene_does_not_draw_once_the_grace_is_over_and_keeps_what_it_draws()
    {
        var city = new Mesh("city");
        var shared = new Mesh("shared");
        var hidden = new Mesh("hidden");
        for (var i = 0; i < 50; i++)
        {
            Frame(city, shared, i == 0 ? hidden : shared);
        }
        // Not drawn for many frames, but no scene has changed: nothing is taken away.
        Assert.Empty(_released);
        Assert.Equal(3, _cache.Count);

        SceneManager.LoadScene("B");
        var garage = new Mesh("garage");
        for (var i = 0; i < 25; i++)
        {
            Frame(garage, shared);
        }
        Assert.Empty(_released);
        for (var i = 0; i < 20; i++)
        {
            Frame(garage, shared);
        }
        Assert.Equal(["city", "hidden"], _released.Order());
        Assert.Equal(2, _cache.Count);

        // Drawn again later, an upload that went is simply made again.
        Frame(garage, shared, city);
        Assert.Equal(3, _cache.Count);
        for (var i = 0; i < 100; i++)
        {
            Frame(garage);
        }
        Assert.Equal(3, _cache.Count);
    }

    [Fact]
    public void A_destroyed_asset_is_freed_at_the_next_look_and_clear_frees_everything()
    {
        var kept = new Mesh("kept");
        var gone = new Mesh("gone");
        Frame(kept, gone);
        EngineObject.DestroyImmediate(gone);
        for (var i = 0; i < 10; i++)
        {
            Frame(kept);
        }
        Assert.Equal(["gone"], _released);
        _cache.Clear();
        Assert.Equal(["gone", "kept"], _released);
        Assert.Equal(0, _cache.Count);
    }
}
