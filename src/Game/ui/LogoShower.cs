using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.ui;

/// <summary>The splash sequence: fades each logo in, holds it, fades it out, then fires <see cref="DoneEvent"/> once.</summary>
public class LogoShower : Behaviour
{
    public enum State
    {
        FadeIn = 0,
        ShowTime = 1,
        FadeOut = 2,
    }

    public Image?[] logos = [];

    /// <summary>Alpha per second, in and out.</summary>
    public float FadeSpeed = 1f;

    /// <summary>Seconds each logo stays fully shown.</summary>
    public float ShowTime = 1f;

    public GameEvent DoneEvent = new();

    public State state = State.FadeIn;

    public bool done;

    public int currentindex;

    /// <summary>The alpha while fading, the seconds held while showing.</summary>
    public float time;

    protected override void Update()
    {
        if (done)
        {
            return;
        }
        var frame = Time.deltaTime;
        switch (state)
        {
            case State.FadeIn:
                if (currentindex > logos.Length - 1)
                {
                    // Set before the listeners run, so one that throws cannot make it fire again.
                    done = true;
                    DoneEvent.Invoke();
                    return;
                }
                if (!SetAlpha(time + (FadeSpeed * frame)))
                {
                    return;
                }
                if (time > 0.99f)
                {
                    time = 0f;
                    state = State.ShowTime;
                }
                break;
            case State.ShowTime:
                time += frame;
                if (time > ShowTime)
                {
                    time = 1f;
                    state = State.FadeOut;
                }
                break;
            case State.FadeOut:
                if (!SetAlpha(time - (FadeSpeed * frame)))
                {
                    return;
                }
                if (time < 0f)
                {
                    NextLogo();
                }
                break;
        }
    }

    /// <summary>Writes the phase value as the shown logo's alpha; a missing logo is logged and passed over.</summary>
    private bool SetAlpha(float value)
    {
        time = value;
        var logo = logos[currentindex];
        if (logo is null || !logo)
        {
            Debug.LogError($"LogoShower on \"{gameObject.name}\": logo {currentindex} is missing; it is passed over.");
            NextLogo();
            return false;
        }
        var color = logo.color;
        color.a = value;
        logo.color = color;
        return true;
    }

    private void NextLogo()
    {
        state = State.FadeIn;
        currentindex++;
        time = 0f;
    }
}
