/*
 * Counts down in Update, borrowing from minutes and hours when the seconds run out. With nothing
 * left to borrow, it calls the delegate set through SetDone, then raises the Done event, then sets
 * donetime, which ends all further updates. SetTimer changes only the three values and does not
 * clear that flag.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ui;

namespace Khiaban.Game.missions;

/// <summary>
/// Counts down hours, minutes and seconds of game time from the values it is given, shows them on its
/// labels, and calls <see cref="done"/> and <see cref="Done"/> once when it reaches zero.
/// </summary>
public class Timer : Behaviour
{
    public delegate void EndTime();

    public EndTime? done;
    public int Hour;
    public int Minute;
    public float Second;
    public GameObject? TimerUI;
    public Text? HourUI;
    public Text? MinuteUI;
    public Text? SecondUI;
    public GameEvent Done = new();
    public bool donetime;

    public void SetDone(EndTime end) => done = end;

    public void SetTimer(int hour, int minute, int second) => (Hour, Minute, Second) = (hour, minute, second);

    /// <summary>
    /// Whole seconds left, with the fraction cut off: 1 hour, 2 minutes and 3.9 seconds give 3723.
    /// </summary>
    public int GetRemainTime() => Hour * 3600 + Minute * 60 + (int)Second;

    protected override void Start() => ShowTimerUI();

    protected override void OnDisable() => ShowTimerUI();

    protected override void Update()
    {
        if (donetime)
        {
            return;
        }
        Second -= Time.deltaTime;
        if (Second <= 0f)
        {
            if (Minute >= 1)
            {
                Minute--;
                Second = 60f;
            }
            else if (Hour >= 1)
            {
                // One hour is split into 59 minutes and 60 seconds, so 1:00:00 continues as
                // 0:59:60 and no time is lost.
                Hour--;
                Minute = 59;
                Second = 60f;
            }
            else
            {
                done?.Invoke();
                Done.Invoke();
                donetime = true;
            }
        }
        if (HourUI is { } hour && hour)
        {
            hour.text = NumberText.Of(Hour);
        }
        if (MinuteUI is { } minute && minute)
        {
            minute.text = NumberText.Of(Minute);
        }
        if (SecondUI is { } second && second)
        {
            // The label rounds where GetRemainTime truncates, so 3.9 is shown as 4. The lower
            // limit hides the small negative value left by the last frame.
            second.text = NumberText.Of((long)MathF.Round(MathF.Max(0f, Second), MidpointRounding.AwayFromZero));
        }
    }

    private void ShowTimerUI()
    {
        if (TimerUI is { } ui && ui)
        {
            ui.SetActive(true);
        }
    }
}
