/*
 * Fills one scene with sample meshes, materials, lights, sound, sparks and widgets. Build places
 * the world objects and then hands over to BuildInterface for the canvas. Both sounds are
 * computed: the click is rendered once into a sample array, while the hum is filled buffer by
 * buffer through a callback that keeps its own phase. A press of the button goes to a
 * ClickCounter, which rewrites the status label and plays the click.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.scenes;

/// <summary>A small lit scene that exercises the renderer: meshes, materials, lights, a Persian label and widgets.</summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        SceneKit.Ambient(new Color(0.35f, 0.38f, 0.45f));
        SceneKit.Sun(new Vector3(50f, -30f, 0f), new Color(1f, 0.95f, 0.85f), 0.9f);

        var camera = SceneKit.MainCamera();
        camera.fieldOfView = 55f;
        camera.transform.position = new Vector3(0f, 3.2f, -8f);
        camera.transform.LookAt(new Vector3(0f, 0.8f, 0f));

        SceneKit.Solid("Ground", Primitives.Plane(new Vector2(40f, 40f)), new Color(0.32f, 0.34f, 0.36f), Vector3.Zero, 0.1f);
        // Centres sit half a solid's height above the ground at zero, so the solids rest on it:
        // 0.8 for this box 1.6 tall, 0.9 for the sphere of radius 0.9.
        SceneKit.Solid("Red Box", Primitives.Box(new Vector3(1.6f, 1.6f, 1.6f)), new Color(0.85f, 0.08f, 0.06f), new Vector3(-3f, 0.8f, 0f), 0.6f);
        SceneKit.Solid("Blue Sphere", Primitives.Sphere(0.9f), new Color(0.1f, 0.3f, 0.9f), new Vector3(0f, 0.9f, 1.5f), 0.9f);
        SceneKit.Solid("Gold Torus", Primitives.Torus(0.8f, 0.25f), new Color(0.95f, 0.75f, 0.2f), new Vector3(3f, 0.9f, 0f), 0.8f)
            .transform.eulerAngles = new Vector3(90f, 0f, 0f);

        // Integer division cuts the texture into squares of 8 texels, coloured by the parity of
        // column plus row: (7, 0) gives 0 and white, (8, 0) gives 1 and green, (8, 8) gives 2 and
        // white again.
        var checker = SceneKit.Texture("Checker", static (x, y) => ((x / 8) + (y / 8)) % 2 == 0 ? Color.white : new Color(0.1f, 0.6f, 0.3f), FilterMode.Point);
        var textured = SceneKit.Solid("Textured Box", Primitives.Box(Vector3.One), Color.white, new Vector3(-1.2f, 0.5f, -2f), 0.2f);
        textured.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = checker;
        textured.transform.eulerAngles = new Vector3(0f, 30f, 0f);

        var lamp = SceneKit.Solid("Lamp", Primitives.Sphere(0.25f), new Color(1f, 0.9f, 0.6f), new Vector3(1.6f, 2.2f, -1.5f), 0f);
        var glow = lamp.GetComponent<MeshRenderer>()!.sharedMaterial!;
        glow.EnableKeyword("_EMISSION");
        glow.SetColor("_EmissionColor", new Color(1f, 0.85f, 0.5f));
        SceneKit.PointLight(lamp, new Color(1f, 0.8f, 0.5f), range: 6f, intensity: 1.5f);
        var hum = lamp.AddComponent<AudioSource>();
        hum.clip = LampHum();
        hum.loop = true;
        hum.volume = 0.15f;
        hum.spatialBlend = 1f;
        hum.minDistance = 2f;

        var label = new GameObject("Persian Label").AddComponent<WorldText>();
        label.text = "خیابان";
        label.fontSize = 0.9f;
        label.color = Color.white;
        label.transform.position = new Vector3(0f, 2.6f, 0f);

        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.transform.position = new Vector3(3f, 1.9f, 0f);
        sparks.transform.eulerAngles = new Vector3(-90f, 0f, 0f);
        sparks.emissionRate = 40f;
        sparks.startSpeed = 2.5f;
        sparks.startLifetime = 1.2f;
        sparks.startSize = 0.12f;
        sparks.endSize = 0.02f;
        sparks.startColor = new Color(1f, 0.8f, 0.3f);
        sparks.endColor = new Color(1f, 0.3f, 0.05f, 0f);
        // Balanced against speed and lifetime: a spark sent straight up at 2.5 tops out after
        // 0.625 s, about 0.78 up, and is 0.12 above its start when its 1.2 s end.
        sparks.gravity = new Vector3(0f, -4f, 0f);
        var glowMaterial = new Material("Particles/Additive") { name = "Sparks" };
        sparks.sharedMaterial = glowMaterial;

        BuildInterface();
    }

    private static void BuildInterface()
    {
        var canvas = UIBuilder.CreateCanvas();
        canvas.gameObject.tag = "Canvas";
        var panel = canvas.AddPanel("Title Panel", UIAnchor.TopRight, new Vector2(720f, 150f), new Vector2(-40f, -40f), new Color(0.06f, 0.08f, 0.12f, 0.82f), 24f);
        panel.outlineColor = new Color(1f, 1f, 1f, 0.25f);
        panel.outlineWidth = 2f;
        panel.AddText("Title", "به خیابان خوش آمدید", UIAnchor.Stretch, new Vector2(-40f, -20f), fontSize: 56f, alignment: TextAnchor.MiddleRight, color: Color.white);

        var status = canvas.AddText("Status", "دکمه را بزنید", UIAnchor.Bottom, new Vector2(900f, 80f), new Vector2(0f, 190f), 44f, TextAnchor.MiddleCenter, Color.white);
        var clicks = canvas.gameObject.AddComponent<AudioSource>();
        clicks.playOnAwake = false;
        // The button's handler is a method of this object, so the delegate keeps the counter and
        // its press count alive after this method returns.
        var counter = new ClickCounter { label = status, sound = clicks, click = ClickSound() };
        canvas.AddButton("Press Button", "بزن!", UIAnchor.Bottom, new Vector2(320f, 110f), new Vector2(0f, 60f), counter.Press, new Color(0.15f, 0.55f, 0.3f), 48f);
        // Set directly to the slider's starting value, so the level and the slider agree before
        // the first drag; change both numbers together.
        AudioListener.volume = 0.6f;
        canvas.AddSlider("Volume Slider", UIAnchor.BottomLeft, new Vector2(420f, 56f), new Vector2(60f, 80f), value: 0.6f,
            onValueChanged: static v => AudioListener.volume = v);
    }

    /// <summary>A short falling blip, made here so the showcase needs no sound files.</summary>
    private static AudioClip? ClickSound()
    {
        const int rate = 44100;
        var samples = new float[rate / 12];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            var fade = 1f - i / (float)samples.Length;
            // The phase is 2π(900t − 4800t²), whose slope is 900 − 9600t, so the pitch heard falls
            // from 900 Hz to about 100 Hz over the twelfth of a second. The squared fade takes the
            // level from 0.5 through 0.125 at the half to near zero, so the clip ends without a
            // knock.
            samples[i] = MathF.Sin(2f * MathF.PI * (900f - 400f * t * 12f) * t) * fade * fade * 0.5f;
        }
        return AudioClip.Create("Click", samples, 1, rate);
    }

    /// <summary>The lamp's mains hum, synthesised as it plays: the path the cars' engine sound takes.</summary>
    private static AudioClip? LampHum()
    {
        var phase = 0.0;
        return AudioClip.CreateStream("Lamp Hum", 1, 22050, (buffer, channels, rate) =>
        {
            for (var i = 0; i < buffer.Length; i += channels)
            {
                // Phase counts cycles, not radians, and outlives each callback, so one buffer
                // joins the next without a jump. The sines are 100 Hz and its third harmonic, 300
                // Hz.
                phase += 100.0 / rate;
                var v = (float)(Math.Sin(2 * Math.PI * phase) * 0.6 + Math.Sin(6 * Math.PI * phase) * 0.25);
                for (var c = 0; c < channels; c++)
                {
                    buffer[i + c] = v;
                }
            }
            // Dropping whole cycles keeps the number small on a long run; both sines repeat after
            // one cycle, so the wave stays unbroken.
            phase %= 1.0;
        });
    }

    /// <summary>What the showcase's button does: counts presses in the status label.</summary>
    private sealed class ClickCounter
    {
        public Text? label;
        public AudioSource? sound;
        public AudioClip? click;
        private int _presses;

        public void Press()
        {
            _presses++;
            if (label is not null)
            {
                label.text = $"{_presses} بار زدید";
                Debug.Log($"Status: {label.text}");
            }
            if (sound is not null && click is not null)
            {
                sound.PlayOneShot(click);
            }
        }
    }
}
