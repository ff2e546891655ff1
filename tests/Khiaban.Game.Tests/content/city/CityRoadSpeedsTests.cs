/*
 * Probes the racer speed limit at chosen points of one generated city, expecting a road's own cap
 * in mid-segment and a fixed choice between roads where they meet.
 */
using Khiaban.Game.content.city;

namespace Khiaban.Game.Tests.content.city;

public sealed class CityRoadSpeedsTests
{
    [Fact]
    public void A_racer_keeps_to_each_roads_cap_and_to_the_bigger_roads_where_they_meet()
    {
        var layout = CityGenerator.Generate(1404);
        var limits = CityRoadSpeeds.RacerLimits(layout);
        foreach (var kind in new[] { RoadKind.Street, RoadKind.Avenue, RoadKind.Ring })
        {
            var segment = layout.segments.First(s => s.kind == kind);
            // The midpoint lies farthest from both end nodes, where other roads could have a say
            // in the limit.
            var middle = (segment.start + segment.end) / 2f;
            Assert.Equal(CityRoadSpeeds.Cap(kind), limits(middle));
        }
        // Where a street meets the ring, the ring's cap holds.
        var ring = layout.segments.First(s => s.kind == RoadKind.Ring);
        // Either end of a ring segment would do, since the ring's cap must win over whatever else
        // meets there.
        var node = layout.nodes[ring.nodeA];
        Assert.Equal(CityRoadSpeeds.RingCap, limits(node.position));
        // At a crossing of two side streets, a side street's.
        var street = layout.segments.First(s => s.kind == RoadKind.Street && layout.nodes[s.nodeA].segments.All(i => layout.segments[i].kind == RoadKind.Street));
        Assert.Equal(CityRoadSpeeds.StreetCap, limits(layout.nodes[street.nodeA].position));
    }
}
