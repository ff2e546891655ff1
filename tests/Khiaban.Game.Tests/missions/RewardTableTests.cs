/*
 * Checks the list of score rewards: which rows a score can claim, what a claim pays, and what is
 * stored so that a later list shows it as claimed. A test sets the score, calls Build to publish
 * the rows through the static online values and run one frame, then invokes a row's button and
 * reads money, marks, popups and saved keys. Score, money and PlayerPrefs are shared static state,
 * so the steps of a test depend on the ones before them.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.online;
using Khiaban.Game.Tests.vehicle;

namespace Khiaban.Game.Tests.missions;

[Collection("Engine")]
public sealed class RewardTableTests : IDisposable
{
    private readonly GameHostFixture _game = new();
    private readonly Vesk_Notification _popups;
    private readonly CarSO[] _cars = [new(CarFixture.Record("Reward Car A")), new(CarFixture.Record("Reward Car B"))];

    public RewardTableTests()
    {
        _popups = new GameObject("Popups").AddComponent<Vesk_Notification>();
        // Switched off, the queue keeps what is posted to it.
        _popups.enabled = false;
        foreach (var car in _cars)
        {
            car.name = car.CarData.Name;
        }
    }

    private HeadlessHost _host => _game.host;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A negative car makes a coin row: CarReward is false and the index is held at 0, so the
    /// default -1 gives index 0 with no car, while car: 1 gives index 1 with CarReward set.
    /// </summary>
    private static RewardTable.Reward Row(int score, string title, int coins, int car = -1) =>
        new() { RequiredScore = score, RewardTitle = title, MoneyAmount = coins, CarReward = car >= 0, CarIndex = Math.Max(0, car) };

    /// <summary>
    /// UIItem and carSOs are assigned after AddComponent, so the rows can only be made once the
    /// step runs. The child names, odd spelling included, are the ones the assertions look up.
    /// </summary>
    private List<GameObject> Build(params RewardTable.Reward[] rows)
    {
        GrabOnlineValues.ConstValues = new() { RewardsTable = rows };
        var canvas = UIBuilder.CreateCanvas();
        var list = canvas.AddRect("List", UIAnchor.Center, new Vector2(400f, 400f));
        var item = list.AddPanel("Item", UIAnchor.Top, new Vector2(400f, 80f));
        item.gameObject.AddComponent<Button>();
        item.AddText("Required Score Title", "", UIAnchor.Left, new Vector2(200f, 40f));
        item.AddText("Reward Title", "", UIAnchor.Right, new Vector2(200f, 40f));
        item.AddPanel("Recived", UIAnchor.Center, new Vector2(40f, 40f));
        item.gameObject.SetActive(false);
        var table = new GameObject("Rewards").AddComponent<RewardTable>();
        (table.UIItem, table.carSOs) = (item.gameObject, _cars);
        _host.Step();
        // Child 0 is the inactive template, so the range starts at 1: three rows give four
        // children, and 1 to 3 are returned.
        return [.. Enumerable.Range(1, list.childCount - 1).Select(i => list.GetChild(i).gameObject)];
    }

    private static bool Claimed(GameObject item) => item.transform.Find("Recived")!.gameObject.activeSelf;

    private void Click(GameObject item) => item.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void A_row_is_claimed_at_exactly_its_score_once_marked_and_a_row_of_the_same_title_is_marked_with_it()
    {
        CGData.Data.Score = 300;
        var items = Build(Row(300, "۱۵۰۰ سکه", 1500), Row(301, "بیشتر", 99), Row(50, "۱۵۰۰ سکه", 7));
        Assert.Equal(3, items.Count);
        Assert.Equal(RewardTable.RequiredScoreText + " " + Khiaban.Game.ui.NumberText.Of(300), items[0].transform.Find("Required Score Title")!.GetComponent<Text>()!.text);
        Assert.Equal("دریافت ۱۵۰۰ سکه", items[0].transform.Find("Reward Title")!.GetComponent<Text>()!.text);
        Assert.All(items, i => Assert.False(Claimed(i)));

        // A score of 300 is one short of 301, so the starting 8000 stays untouched and a refusal
        // is posted.
        Click(items[1]);
        Assert.Equal(8000, CGData.Data.Money);
        Assert.False(Claimed(items[1]));
        Assert.Equal(RewardTable.TooLowText, _popups.CurrentNotifications.Last().Title);

        // The score equals the requirement, which is enough: 8000 + 1500 = 9500, and the score is
        // not spent. Row 2 has the same title, but its mark in the list already built does not
        // change.
        Click(items[0]);
        Assert.Equal(9500, CGData.Data.Money);
        Assert.Equal(300, CGData.Data.Score);
        Assert.True(Claimed(items[0]));
        Assert.False(Claimed(items[2]));
        Assert.Equal(RewardTable.ClaimedText, _popups.CurrentNotifications.Last().Title);
        // The key is made from the title, not from the row's position or score, which is why equal
        // titles share one claim.
        Assert.True(PlayerPrefs.HasKey("۱۵۰۰ سکه" + RewardTable.RewardSaveKey));

        // The next list marks the row that shares the title.
        var again = Build(Row(300, "۱۵۰۰ سکه", 1500), Row(301, "بیشتر", 99), Row(50, "۱۵۰۰ سکه", 7));
        Assert.Equal([true, false, true], again.Select(Claimed));
        Assert.All(_cars, c => Assert.False(c.CarData.CarBought));
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void A_car_reward_adds_ownership_to_the_cars_saved_record_and_writes_it()
    {
        var car = _cars[1];
        car.CarData.BodyColor = new CarData.Color { R = 0.1f, G = 0.2f, B = 0.3f, A = 1f };
        Assert.True(CarRecords.Save(car, "test"));
        // A fresh record replaces the painted one in memory, so the green of 0.2 after the click
        // can only have come from the saved file.
        car.CarData = CarFixture.Record("Reward Car B");
        CGData.Data.Score = 5000;
        var items = Build(Row(600, "خودرو", 0, car: 1));
        Click(items[0]);
        Assert.True(car.CarData.CarBought);
        Assert.Equal(0.2f, car.CarData.BodyColor!.G);

        // Replaced once more, so that ownership and colour must both be read back from what the
        // claim wrote.
        car.CarData = CarFixture.Record("Reward Car B");
        Assert.True(CarRecords.LoadSaved(car, "test"));
        Assert.True(car.CarData.CarBought);
        Assert.Equal(0.3f, car.CarData.BodyColor!.B);
        Assert.False(File.Exists(CarRecords.SavePath(_cars[0])));
        Assert.Empty(_host.errors);
    }
}
