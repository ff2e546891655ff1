namespace Khiaban.Game.ads;

/// <summary>One ad request, from the first try to the last; it outlives the scene that started it.</summary>
internal sealed class AdRequestContext
{
    public int CurrentTryingCount = AdsSettings.MaxTryingCount;
    public Action? RewardAction;
    public Action? FailedAction;
    public string ResponseId = "";

    /// <summary>The retry rule: true (and one retry fewer) when another try is left.</summary>
    private bool TakeRetry()
    {
        if (CurrentTryingCount < 1)
        {
            return false;
        }
        CurrentTryingCount--;
        return true;
    }

    /// <summary>A failure: <paramref name="step"/> again in a later frame while tries are left; after the last, the failure action.</summary>
    public void Failed(Action step)
    {
        if (TakeRetry())
        {
            AdsSettings.TryAgain(step);
        }
        else
        {
            FailedAction?.Invoke();
        }
    }

    public void Answered() => CurrentTryingCount = AdsSettings.MaxTryingCount;
}
