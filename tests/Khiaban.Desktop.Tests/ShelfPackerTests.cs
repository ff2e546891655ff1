/*
 * Fills a 256-pixel ShelfPacker with randomly sized texts and checks each accepted spot against
 * the ones before it, then empties the packer and checks its first spot and two sizes it must
 * refuse. The fixed seed repeats the same sizes on each run.
 */
using Khiaban.Desktop.Rendering;

namespace Khiaban.Desktop.Tests;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Texts_placed_until_the_texture_is_full_lie_inside_it_apart_from_each_other_and_the_white_corner()
    {
        const int size = 256, gap = 1, corner = 4;
        var packer = new ShelfPacker(size, gap, corner);
        var random = new Random(7);
        // The white corner goes in as if it were a text, so the overlap check covers it too. It
        // also counts in the total, hence the minus one in the message below.
        var placed = new List<(int X, int Y, int W, int H)> { (0, 0, corner, corner) };
        var refused = 0;
        while (refused < 20)
        {
            var (w, h) = (random.Next(1, 90), random.Next(1, 40));
            if (!packer.TryPlace(w, h, out var x, out var y))
            {
                refused++;
                continue;
            }
            Assert.InRange(x, 0, size - w);
            Assert.InRange(y, 0, size - h);
            // With its gap, a text never touches another (nor the corner).
            Assert.DoesNotContain(placed, p => x < p.X + p.W + gap && p.X < x + w + gap && y < p.Y + p.H + gap && p.Y < y + h + gap);
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 30, $"only {placed.Count - 1} texts fitted");

        packer.Clear();
        Assert.True(packer.TryPlace(10, 10, out var firstX, out var firstY));
        // Corner 4 plus gap 1 puts the first text at (5, 0).
        Assert.Equal((corner + gap, 0), (firstX, firstY));
        Assert.False(packer.TryPlace(size, 10, out _, out _));
        Assert.False(packer.TryPlace(0, 10, out _, out _));
    }
}
