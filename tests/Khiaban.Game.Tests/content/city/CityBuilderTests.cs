using Khiaban.Engine;
using Khiaban.Game.content.city;

namespace Khiaban.Game.Tests.content.city;

[Collection("Engine")]
public sealed class CityBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scenery_is_merged_into_few_renderers()
    {
        var layout = CityGenerator.Generate(7);
        var root = CityBuilder.Build(layout);
        _host.Step();
        var city = root.GetComponent<City>()!;
        var renderers = root.GetComponentsInChildren<MeshRenderer>().Where(static r => r.enabled).ToList();
        Assert.NotEmpty(city.batches);
        Assert.True(renderers.Count < 200, $"{renderers.Count} renderers");
        Assert.All(renderers, r => Assert.True(r.sharedMesh!.vertexCount is > 0 and <= MeshBuilder.MaxVerticesPerDraw));
        Assert.True(renderers.Select(static r => r.sharedMaterial).Distinct().Count() <= 6);
        Assert.Empty(_host.errors);
    }
}
