using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.garage;

namespace Khiaban.Game.Tests.garage;

/// <summary>The wheel and spoiler pictures on the garage's buttons, drawn from the catalogue's parts.</summary>
[Collection("Engine")]
public sealed class PartThumbnailTests : IDisposable
{
    private const int Width = 116, Height = 86;

    private readonly GameHostFixture _game = new();

    public void Dispose() => _game.Dispose();

    public static TheoryData<bool> Kinds => [false, true];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_picture_stands_out_from_its_backdrop_and_differs_from_the_others_of_its_kind(bool spoilers)
    {
        var parts = CarCatalogue.Resources;
        var models = (spoilers ? parts.Spoilers : parts.Wheels).Select(m => m!).ToArray();
        var view = spoilers ? DefaultPartThumbnail.SpoilerView : DefaultPartThumbnail.WheelView;
        var pictures = models.Select(m => MeshThumbnail.Render(m, Width, Height, view, DefaultPartThumbnail.Look).GetPixels()).ToArray();

        // The button is dark: the backdrop fills the picture, and the part shows light and dark against it
        // (a side-on grey disc of a tyre spanned a tenth of the range).
        foreach (var (picture, model) in pictures.Zip(models))
        {
            Assert.All(picture, p => Assert.True(p.a > 0.99f, $"{model.name}: the picture is not backed"));
            var brightness = picture.Select(c => (0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b)).Order().ToArray();
            var spread = brightness[(int)(0.95f * (brightness.Length - 1))] - brightness[(int)(0.05f * (brightness.Length - 1))];
            Assert.True(spread > 0.2f, $"{model.name}: its picture spans only {spread:0.00} of brightness");
        }
        // Wheels share their tyre, so a few hundredths of difference is a rim of another shape or colour.
        for (var i = 0; i < pictures.Length; i++)
        {
            for (var j = i + 1; j < pictures.Length; j++)
            {
                var difference = pictures[i].Zip(pictures[j]).Average(p => (MathF.Abs(p.First.r - p.Second.r) + MathF.Abs(p.First.g - p.Second.g) + MathF.Abs(p.First.b - p.Second.b)) / 3f);
                Assert.True(difference > 0.015f, $"{models[i].name} and {models[j].name} look alike (mean difference {difference:0.000})");
            }
        }
    }

    [Fact]
    public void The_plain_look_leaves_what_shows_nothing_transparent()
    {
        var wheel = CarCatalogue.Resources.Wheels[0]!;
        var pixels = MeshThumbnail.Render(wheel, Width, Height, DefaultPartThumbnail.WheelView).GetPixels();
        Assert.Equal(0f, pixels[0].a);
        Assert.Equal(1f, pixels[(Height / 2 * Width) + (Width / 2)].a, 3);
    }
}
