using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.online;
using Khiaban.Game.ui;

namespace Khiaban.Game.scenes;

/// <summary>The first scene of a run: the title and the studio mark fade in and out, then the garage.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        // The run starts here, so the kept scene controller is made here.
        SceneController.CreateKept();
        GrabOnlineValues.CreateKept();

        var canvas = UIBuilder.CreateCanvas();
        canvas.AddPanel("Background", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.05f, 0.07f), 0f);
        canvas.gameObject.AddComponent<ScreenCatcher>();

        var size = new Vector2(Logos.Width * 1.3f, Logos.Height * 1.3f);
        Image Logo(string name, Texture2D art) =>
            canvas.AddImage(name, UIAnchor.Center, size, new Vector2(0f, 40f), new Sprite(art), Color.white with { a = 0f }, preserveAspect: true);

        var shower = canvas.gameObject.AddComponent<LogoShower>();
        shower.logos = [Logo("Title Logo", Logos.TitleLogo()), Logo("Studio Logo", Logos.StudioLogo())];
        shower.FadeSpeed = 1.6f;
        shower.ShowTime = 1.2f;
        var change = canvas.gameObject.AddComponent<ChangeScene>();
        shower.DoneEvent.AddPersistentListener(() => change.Set(GarageScene.Name));
    }
}
