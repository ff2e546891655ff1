using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.settings;

/// <summary>A short click, made in code, for every button the player presses, at the interface's level in the mix.</summary>
public class InterfaceClicks : Behaviour
{
    private const int Rate = 48_000;
    private AudioSource? _source;
    private AudioClip? _click;

    /// <summary>Clicks heard so far.</summary>
    public int clicks { get; private set; }

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _source.playOnAwake = false;
        _source.spatialBlend = 0f;
        _source.busGain = SoundBuses.interfaceLevel;
        _click = MakeClick();
    }

    protected override void OnEnable() => Button.anyClicked += Click;

    protected override void OnDisable() => Button.anyClicked -= Click;

    private void Click(Button button)
    {
        if (_source is null || !_source || !_source.isActiveAndEnabled || _click is null)
        {
            return;
        }
        clicks++;
        _source.busGain = SoundBuses.interfaceLevel;
        _source.PlayOneShot(_click);
    }

    /// <summary>Forty milliseconds: a tick of noise over a blip that falls from 2.2 to 1.4 kHz.</summary>
    private static AudioClip? MakeClick()
    {
        var samples = new float[Rate * 40 / 1000];
        var seed = 0x1B873593u;
        var phase = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            seed = seed * 1664525u + 1013904223u;
            var white = (seed >> 8) * (1f / 8_388_608f) - 1f;
            phase += 2f * MathF.PI * (1400f + 800f * MathF.Exp(-t * 120f)) / Rate;
            samples[i] = 0.5f * MathF.Sin(phase) * MathF.Exp(-t * 110f) + 0.25f * white * MathF.Exp(-t * 900f);
        }
        return AudioClip.Create("Click", samples, 1, Rate);
    }
}
