/*
 * Builds the reward list and handles claims. Start makes one item per row of the remote table,
 * labels it, shows its marker if the row's key is already in the preferences, and connects its
 * button to Claim. Claim compares the player's score with the row's threshold, then pays the
 * coins, adds the car if there is one, writes the key and turns on the same marker.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Khiaban.Game.ui;

namespace Khiaban.Game.missions;

public partial class RewardTable
{
    public const string RewardSaveKey = "Reward Save Key";
    public const string RequiredScoreText = "امتیاز مورد نیاز:";
    public const string ClaimText = "دریافت";
    public const string TooLowText = "امتیاز شما برای دریافت جایزه کافی نیست";
    public const string ClaimedText = "جایزه با موفقیت دریافت شد";

    public CarSO[] carSOs = [];
    public GameObject? UIItem;

    /// <summary>The key under which a claimed row is remembered; rows of one title share it.</summary>
    public static string ClaimKey(Reward row) => row.RewardTitle + RewardSaveKey;

    protected override void Start()
    {
        if (UIItem is null || !UIItem)
        {
            Debug.LogError($"RewardTable on {name}: no item template; the list stays empty.");
            return;
        }
        foreach (var row in GrabOnlineValues.ConstValues.RewardsTable)
        {
            // Each item is created under the template's own parent, so the rows appear in the same
            // container as the template.
            var item = Instantiate(UIItem, UIItem.transform.parent, false);
            item.SetActive(true);
            SetLabel(item, "Required Score Title", RequiredScoreText + " " + NumberText.Of(row.RequiredScore));
            SetLabel(item, "Reward Title", ClaimText + " " + NumberText.Digits(row.RewardTitle));
            var marker = item.transform.Find("Recived")?.gameObject;
            // Only the presence of the key matters, not its value; Claim stores 0.
            marker?.SetActive(PlayerPrefs.HasKey(ClaimKey(row)));
            var copy = row;
            if (item.GetComponent<Button>() is { } button)
            {
                button.onClick.AddListener(() => Claim(copy, marker));
            }
            else
            {
                Debug.LogError($"RewardTable on {name}: the item template has no button; its rows cannot be claimed.");
            }
        }
    }

    internal void Claim(Reward row, GameObject? marker)
    {
        // The score is a threshold and is not spent: a player with exactly the required score
        // passes, and the score stays as it was.
        if (CGData.Data.Score < row.RequiredScore)
        {
            Vesk_Notification.Notif(new Vesk_Notification_Message(1, 2f, TooLowText, "", null, null, null));
            return;
        }
        CGData.SetMoney(row.MoneyAmount, "reward " + row.RewardTitle);
        if (row.CarReward)
        {
            // The unsigned test covers negative and too large indexes, and an empty catalogue
            // entry is refused too. In those cases an error is logged, but the coins are already
            // paid and the claim is still recorded below.
            if ((uint)row.CarIndex < (uint)carSOs.Length && carSOs[row.CarIndex] is { } car)
            {
                // The car's file holds its paint and upgrades: owned is added to it, not written over it.
                CarRecords.LoadSaved(car, $"RewardTable on {name}");
                // The order matters: loading first brings in the saved record, then the flag is
                // set on it, and the save writes both back together.
                car.CarData.CarBought = true;
                CarRecords.Save(car, $"RewardTable on {name}");
            }
            else
            {
                Debug.LogError($"RewardTable on {name}: reward \"{row.RewardTitle}\" names car {row.CarIndex}, but the catalogue has {carSOs.Length}; no car is given.");
            }
        }
        PlayerPrefs.SetInt(ClaimKey(row), 0);
        Vesk_Notification.Notif(new Vesk_Notification_Message(0, 2f, ClaimedText, "", null, null, null));
        marker?.SetActive(true);
    }

    /// <summary>
    /// A template without the named child or without a text in it is passed over silently, and the
    /// row is still usable.
    /// </summary>
    private static void SetLabel(GameObject item, string child, string text)
    {
        if (item.transform.Find(child)?.GetComponentInChildren<Text>() is { } label)
        {
            label.text = text;
        }
    }
}
