/*
 * Assembles in-app messages, phone notifications, a score reward table and race payouts into one
 * constants object. Create writes the whole tree as a single initializer and leans on two private
 * helpers for what the notification and reward entries have in common. Nothing is kept between
 * calls, since each call builds its objects anew.
 */
using System.Numerics;
using Khiaban.Game.missions;

namespace Khiaban.Game.online;

/// <summary>The remote constants a fresh install starts with, before its first download.</summary>
public static class ShippedConstants
{
    /// <summary>
    /// Some figures stand twice, as numbers and inside the Persian texts, and nothing ties the two
    /// together. The race message promises the winner 1500 coins and 50 points, the first entries
    /// of RaceRewardsBaseOnPostions and RaceScoreBaseOnPositions; the coin rewards' titles spell
    /// out their amounts too. Change both places at once.
    /// </summary>
    public static GrabOnlineValues.Constant_values Create() => new()
    {
        In_AppMessage =
        [
            new()
            {
                Title = "به خیابان خوش آمدید",
                ImageURL = "pictures/welcome.png",
                Message = "اولین خودروی خود را در گاراژ بخرید، رنگش را انتخاب کنید و به شهر بروید.",
                ButtonTitle = "شروع",
            },
            new()
            {
                Title = "مسابقه در شهر",
                ImageURL = "pictures/race.png",
                Message = "در شهر به نقطه‌های شروع مسابقه بروید؛ نفر اول ۱۵۰۰ سکه و ۵۰ امتیاز می‌گیرد.",
                ButtonTitle = "فهمیدم",
            },
            new()
            {
                Title = "خبرهای بازی",
                ImageURL = "pictures/news.png",
                Message = "خبرهای تازه و به‌روزرسانی‌های خیابان را در سایت بازی بخوانید.",
                ButtonTitle = "رفتن به سایت",
                HaveLink = true,
                URL = "https://www.example.org/khiaban",
            },
        ],
        Notifications =
        [
            Notification("باک پر است", "خودروی شما آماده است؛ برای یک دور در شهر برگردید.", "fuel", new Vector3(2f, 0f, 0f)) with
            {
                Repeatable = true,
                RepeatTime = new Vector3(24f, 0f, 0f),
            },
            Notification("جایزهٔ امتیاز", "امتیازهای خود را در جدول جایزه‌ها ببینید؛ شاید یک خودرو منتظر شماست.", "rewards", new Vector3(8f, 0f, 0f)),
            Notification("مسابقهٔ تازه", "مسابقه‌های این هفته شروع شد!", "race-week", new Vector3(0f, 30f, 0f)) with
            {
                OpenLink = true,
                Link = "https://www.example.org/khiaban/races",
                OneTime = true,
            },
        ],
        RewardsTable =
        [
            Reward(100, "۵۰۰ سکه", 500),
            Reward(300, "۱۵۰۰ سکه", 1500),
            Reward(600, "خودروی پرستو", 0, carIndex: 2),
            Reward(1000, "۴۰۰۰ سکه", 4000),
            Reward(2000, "خودروی طوفان", 2000, carIndex: 5),
            Reward(4000, "۱۵۰۰۰ سکه", 15000),
        ],
        RaceRewardsBaseOnPostions = [1500, 1000, 700, 400, 200],
        RaceScoreBaseOnPositions = [50, 35, 25, 15, 5],
        RewardForTimeRace = 300,
        ScoreBaseRemainingCoin = 100,
    };

    /// <summary>
    /// Sets only what the notifications share. Repeating, one-time and link options keep their
    /// defaults unless the caller adds them using a with expression, which yields a changed copy.
    /// </summary>
    private static AndroidNotifications.NotificationInstance Notification(string title, string text, string intent, Vector3 fireTime) => new()
    {
        Title = title,
        Text = text,
        SmallIcon = "icon_small",
        LargeIcon = "icon_large",
        IntentData = intent,
        FireTime = fireTime,
    };

    /// <summary>
    /// A negative carIndex means no car. CarIndex is then clamped to 0, which is also a valid
    /// index, so readers must test CarReward first: the 100-point entry gives CarReward false and
    /// CarIndex 0, the 600-point one true and 2. A reward may carry both coins and a car, as at
    /// 2000 points.
    /// </summary>
    private static RewardTable.Reward Reward(int score, string title, int coins, int carIndex = -1) => new()
    {
        RequiredScore = score,
        RewardTitle = title,
        MoneyAmount = coins,
        CarReward = carIndex >= 0,
        CarIndex = Math.Max(0, carIndex),
    };
}
