/*
 * Moves UI panels and world objects between two places with the menu mover and checks both its
 * flag and where the object ends up. Move flips the flag at once, while the slide needs frames to
 * run, so the tests step the host for longer than the set time before comparing positions. UI
 * places are compared by pivot in screen pixels, because the panel and its targets have different
 * parents and scales.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.Tests.ui;

[Collection("Engine")]
public sealed class MenuMovementTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public MenuMovementTests() => _host.SetScreenSize(1920, 1080);

    public void Dispose() => _host.Dispose();

    /// <summary>Where a UI element stands: its pivot, on the screen.</summary>
    private static Vector2 Pivot(RectTransform rt) => rt.LocalToScreenPoint(Vector2.Zero);

    [Fact]
    public void Each_move_flips_at_once_and_slides_the_panel_onto_the_other_place()
    {
        var canvas = UIBuilder.CreateCanvas();
        var home = canvas.AddRect("Home", UIAnchor.Left, new Vector2(300, 600), new Vector2(-300, 0));
        var away = canvas.AddRect("Away", UIAnchor.Center, new Vector2(300, 600), new Vector2(100, 50));
        // The panel and its group are scaled, so neither its anchored units nor its own are screen pixels.
        var group = canvas.AddRect("Group", UIAnchor.Stretch);
        // With the panel's own 1.5, the combined scale is 0.75, while an anchored unit of the
        // panel is worth 0.5 of the canvas's.
        group.localScale = new Vector3(0.5f, 0.5f, 1f);
        var panel = group.AddPanel("Panel", UIAnchor.TopRight, new Vector2(300, 600)).rectTransform;
        panel.localScale = new Vector3(1.5f, 1.5f, 1f);
        var menu = canvas.gameObject.AddComponent<MenuMovement>();
        (menu.obj, menu.FirstPos, menu.SecondPos, menu.time) = (panel, home, away, 0.5f);
        _host.Step();

        var trips = new List<(bool Moved, Vector2 Target)>();
        foreach (var target in new[] { away, home, away })
        {
            menu.Move();
            _host.Step();
            var mid = Pivot(panel);
            // One frame covers 0.02 of the 0.5 seconds, so a panel already on its target would
            // have jumped.
            Assert.NotEqual(Pivot(target), mid);
            _host.StepSeconds(0.5f);
            // Rounding to whole pixels lets float error in the scaled conversion pass, but not a
            // visible offset.
            trips.Add((menu.moved, Vector2.Round(Pivot(panel) - Pivot(target))));
        }
        Assert.Equal([(true, Vector2.Zero), (false, Vector2.Zero), (true, Vector2.Zero)], trips);
    }

    [Fact]
    public void A_world_object_moves_to_the_place_where_it_stands_when_asked()
    {
        var cube = new GameObject("Cube").transform;
        var first = new GameObject("First").transform;
        var second = new GameObject("Second").transform;
        second.position = new Vector3(4, 0, 0);
        var menu = cube.gameObject.AddComponent<MenuMovement>();
        (menu.obj, menu.FirstPos, menu.SecondPos, menu.time) = (cube, first, second, 0.2f);
        _host.Step();

        second.position = new Vector3(0, 3, 0);
        menu.Move();
        second.position = new Vector3(9, 9, 9); // read when asked, not later
        // The slide takes 0.2 seconds; the extra tenth makes sure it has ended.
        _host.StepSeconds(0.3f);
        Assert.Equal(new Vector3(0, 3, 0), cube.position);

        menu.Move();
        // The first call turns back towards First and the second towards Second again, now read at
        // (9, 9, 9).
        menu.Move(); // a new move mid-way takes over from the last
        Assert.True(menu.moved);
        _host.StepSeconds(0.3f);
        Assert.Equal(new Vector3(9, 9, 9), cube.position);
    }

    [Fact]
    public void A_move_without_its_places_is_logged_and_still_flips()
    {
        // The object and both places are left unset, so there is nothing to slide.
        var menu = new GameObject("Menu").AddComponent<MenuMovement>();
        menu.Move();
        Assert.True(menu.moved);
        Assert.Contains(_host.errors, e => e.Contains("MenuMovement"));
    }
}
