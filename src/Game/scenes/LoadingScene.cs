using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ads;
using Khiaban.Game.settings;
using Khiaban.Game.ui;

namespace Khiaban.Game.scenes;

/// <summary>The scene every change passes through: a dark screen, a turning ring of dots and a line of text.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";
    public const string Caption = "در حال بارگذاری...";

    public static void Build(Scene scene)
    {
        var canvas = UIBuilder.CreateCanvas();
        canvas.AddPanel("Background", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.035f, 0.04f, 0.055f), 0f);
        var spinner = LoadingSpinner.Build(canvas, "Spinner", new Vector2(0f, 60f));
        spinner.color = new Color(0.98f, 0.78f, 0.2f);
        canvas.AddText("Caption", Caption, UIAnchor.Center, new Vector2(900f, 90f), new Vector2(0f, -110f), 52f, TextAnchor.MiddleCenter, new Color(0.9f, 0.91f, 0.93f));
        MusicPlayerRig.Build();
        AdsRig.NativeBanner(canvas);
    }
}
