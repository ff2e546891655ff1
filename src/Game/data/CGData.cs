using Khiaban.Engine;
using Khiaban.Game.online;

namespace Khiaban.Game.data;

/// <summary>
/// Holds the global record for the whole process, and the wallet operations on it. Every payout,
/// purchase and score gain writes one log line (<see cref="WalletLedger"/> reads them back), so a
/// player's "where did my coins go" can be answered from the log.
/// </summary>
public static class CGData
{
    public const string PurchaseDoneTitle = "خرید با موفقیت انجام شد";
    public const string NotEnoughCoinsTitle = "موجودی کافی نیست";

    /// <summary>The live record; every part of the game reads and writes it in place.</summary>
    public static CGSubData Data = new();

    /// <summary>Adds coins (a negative amount takes them away); no popup.</summary>
    public static void SetMoney(int amount, string what = "coins")
    {
        Data.Money += amount;
        Debug.Log(WalletLedger.CoinsLine(amount, what, Data.Money));
    }

    /// <summary>Takes the price if the wallet holds it and tells the player either way; true when bought.</summary>
    public static bool SetPurchase(int amount, string what = "a purchase")
    {
        var money = Data.Money;
        if (money < amount)
        {
            Debug.Log(WalletLedger.RefusedLine(amount, what, money));
            Vesk_Notification.Notif(new Vesk_Notification_Message(1, 1f, NotEnoughCoinsTitle, "", null, null, null));
        }
        else
        {
            Data.Money = money - amount;
            Debug.Log(WalletLedger.CoinsLine(-amount, what, Data.Money));
            Vesk_Notification.Notif(new Vesk_Notification_Message(0, 1f, PurchaseDoneTitle, "", null, null, null));
        }
        return money >= amount;
    }

    /// <summary>Adds to the player's score.</summary>
    public static void AddScore(int score, string what)
    {
        Data.Score += score;
        Debug.Log(WalletLedger.ScoreLine(score, what, Data.Score));
    }
}
