/*
 * Runs one time race at a time. OpenLevel draws a level and SetTheLevel builds it: it clones the
 * content, moves the player's car, sets the reward counter, connects the panel's buttons and
 * finally raises LevelStarted. FinishRace reads what the counter still holds, pays it as coins and
 * score, and ends through CancelRace, which also serves the Exit button. Restart cancels and
 * rebuilds the level with the same index.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.missions;

/// <summary>
/// Drives against the clock: puts a level's content in the city and the player's car at its start, arms
/// the job reward counter, and pays what is left of it when the player collects the result.
/// </summary>
public class TimeRace : Behaviour
{
    public GameObject[] Levels = [];
    public Transform[] StartPos = [];
    public GameObject? Panel;
    public GameObject? FinishUI;
    public int CurrentLevelIndex;
    public GameObject? CurrentLevel;

    /// <summary>Raised once a level is in place and the player's car at its start.</summary>
    public GameEvent LevelStarted = new();

    public void OpenLevel()
    {
        CurrentLevelIndex = Engine.Random.Range(0, Math.Max(0, Levels.Length - 1));
        SetTheLevel();
    }

    public void SetTheLevel()
    {
        // Rejects an index outside the array, negatives included, and an empty or destroyed entry.
        // Nothing in the scene has been changed at this point.
        if ((uint)CurrentLevelIndex >= (uint)Levels.Length || Levels[CurrentLevelIndex] is not { } template || !template)
        {
            Debug.LogError($"TimeRace: level {CurrentLevelIndex} does not exist ({Levels.Length} levels); no time race is started.");
            return;
        }
        CurrentLevel = Instantiate(template, template.transform.position, template.transform.rotation);
        CurrentLevel.SetActive(true);
        Panel?.SetActive(true);
        FindObjectOfType<LevelTriggersController>()?.Close();
        // An empty StartPos array is accepted silently and the car stays put. Once the array has
        // entries, a missing one for this level is logged, and the race starts anyway.
        if (StartPos.Length > 0)
        {
            if (CurrentLevelIndex < StartPos.Length && StartPos[CurrentLevelIndex] is { } start && start)
            {
                FindObjectOfType<GameSpawner>()?.SpawCar(false, start);
            }
            else
            {
                Debug.LogError($"TimeRace: level {CurrentLevelIndex} has no start place; the car stays where it is.");
            }
        }
        if (FindObjectOfType<DeliveryJobReward>() is { } reward)
        {
            // Setting the counter on every start gives a restarted level the full reward again.
            reward.CurrentReward = GrabOnlineValues.ConstValues.RewardForTimeRace;
        }
        else
        {
            Debug.LogError("TimeRace: no active reward counter; the time race pays from whatever counter shows up.");
        }
        if (Panel is { } panel && panel)
        {
            // Added anew for each level; CancelRace removes them, so a restart doesn't leave a
            // button firing its action twice.
            Listen(panel, "Exit", CancelRace);
            Listen(panel, "Restart", RestartTheLevel);
        }
        // Raised last, because listeners such as TimeRaceGhost read CurrentLevel and
        // CurrentLevelIndex from here.
        LevelStarted.Invoke();
    }

    public void FinishRace()
    {
        FinishUI?.SetActive(true);
        var coins = FindObjectOfType<DeliveryJobReward>()?.GetCurrentReward() ?? 0;
        var divisor = GrabOnlineValues.ConstValues.ScoreBaseRemainingCoin;
        // Integer division drops the remainder: 250 coins with a divisor of 100 give a score of 2.
        // A remote divisor of zero gives no score instead of an exception.
        var score = divisor == 0 ? 0 : coins / divisor;
        if (FinishUI is { } ui && ui)
        {
            PanelLabels.SetNumber(ui, "Recived Coin", coins, "TimeRace");
            PanelLabels.SetNumber(ui, "Recived Score", score, "TimeRace");
        }
        CGData.SetMoney(coins, "time race");
        CGData.AddScore(score, "time race");
        CancelRace();
    }

    /// <summary>
    /// Pays nothing by itself. Each object is checked first, so calling it when no level is open
    /// does no harm to the panel or the level.
    /// </summary>
    public void CancelRace()
    {
        FindObjectOfType<LevelTriggersController>()?.Open();
        if (Panel is { } panel && panel)
        {
            foreach (var button in panel.GetComponentsInChildren<Button>())
            {
                button.onClick.RemoveAllListeners();
            }
            panel.SetActive(false);
        }
        if (CurrentLevel is { } level && level)
        {
            Destroy(level);
        }
    }

    public void RestartTheLevel()
    {
        CancelRace();
        SetTheLevel();
    }

    private static void Listen(GameObject panel, string child, Action action)
    {
        if (panel.transform.Find(child)?.GetComponent<Button>() is { } button)
        {
            button.onClick.AddListener(action);
        }
        else
        {
            Debug.LogError($"TimeRace: the panel {panel.name} has no button \"{child}\".");
        }
    }

}
