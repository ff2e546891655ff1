/*
 * Checks which boxes a shadow caster can darken: the car's bounds and the sun's direction make a
 * ShadowRoom, and each receiver box is tested against it. One theory runs once per row of the
 * table, and the row's name is the failure message.
 */
using System.Numerics;
using Khiaban.Desktop.Rendering;
using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

public sealed class ShadowRoomTests
{
    // A car 2 m wide, 1.5 m high and 4.5 m long on the ground, the sun 45° high in the west: shadows fall toward +x.
    private static readonly Bounds Car = new(new Vector3(0f, 0.75f, 0f), new Vector3(2f, 1.5f, 4.5f));
    /// <summary>
    /// The direction the light travels, not where the sun stands: one metre toward +x for each
    /// metre down. The car's 1.5 m top edge at x = 1 therefore lands at x = 2.5, which a wall at 2
    /// meets and one at 6 does not.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(1f, -1f, 0f));

    public static TheoryData<string, Vector3, Vector3, bool> Receivers => new()
    {
        { "the road under the car", new(-1f, -0.1f, -2f), new(1f, 0f, 2f), true },
        { "the road beside it, away from the sun", new(1.5f, -0.1f, -2f), new(3f, 0f, 2f), true },
        { "the road beside it, toward the sun", new(-5f, -0.1f, -2f), new(-1.5f, 0f, 2f), false },
        { "a wall a metre away, away from the sun", new(2f, 0f, -5f), new(2.5f, 12f, 5f), true },
        { "a wall six metres away", new(6f, 0f, -5f), new(7f, 12f, 5f), false },
        { "a bridge above the car", new(-5f, 5f, -5f), new(5f, 5.5f, 5f), false },
        { "the road far ahead of it", new(-1f, -0.1f, 8f), new(1f, 0f, 20f), false },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void A_caster_shadows_only_what_lies_in_its_box_swept_away_from_the_sun(string receiver, Vector3 min, Vector3 max, bool reached)
    {
        Assert.True(reached == ShadowRoom.Of(Car, Sun).Meets(min, max), receiver);
    }
}
