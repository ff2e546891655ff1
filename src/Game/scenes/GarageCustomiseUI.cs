/*
 * Builds the garage's customisation panel and hands its pieces to the components that run it.
 * Build makes the panel with one empty page per tab and the shared purchase foot, fills the pages
 * by number, then adds the tab buttons to the other panel and returns the CustomiseTabs that holds
 * it all. Index is the link throughout: a tab's number picks its title, page, button and
 * viewpoint. AddViewPoints is called apart, with a car, and puts under it the points whose names
 * Build gave to the tabs. Prices come from GaragePrices and go to both the purchase components and
 * the labels.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.data;
using Khiaban.Game.garage;
using Khiaban.Game.ui;
using Khiaban.Game.vehicle;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.scenes;

/// <summary>
/// The garage's customisation: the tab buttons in the owned car's panel, and the panel at the left
/// with one page per tab (paint, body textures, wheels, spoilers, plate, ride height and camber,
/// performance) and, for the parts, the purchase panel's three states at its foot.
/// </summary>
public static class GarageCustomiseUI
{
    public const string PanelName = "Customise Panel";
    public const string CloseButton = "Close Customise";
    public const string ChosenPanelName = "Chosen Panel";
    public const string PurchasePanelName = "Purchase Panel";
    public const string DonePanelName = "Done Panel";
    public const string PartBuyButton = "Buy Part";
    public const string PartApplyButton = "Apply Part";
    public const string PartPriceName = "Part Price";
    public const string PlateField = "Plate Field";
    public const string PlateBuyButton = "Buy Plate";
    public const string TuningBuyButton = "Buy Tuning";

    /// <summary>Tab, page and viewpoint names, in the tabs' order.</summary>
    public static readonly string[] Tabs = ["Paint", "Textures", "Wheels", "Spoilers", "Plate", "Tuning", "Performance"];

    /// <summary>
    /// Matched to Tabs by index. A tab added, dropped or moved needs the same change here, in the
    /// page builders that Build calls by number, and in the views of AddViewPoints.
    /// </summary>
    public static readonly string[] TabTitles = ["رنگ", "طرح بدنه", "رینگ", "اسپویلر", "پلاک", "ارتفاع و کمبر", "ارتقا"];

    /// <summary>
    /// The order carries meaning in BuildPaint: slots 0 to 2 get a colour without a price, 3 is
    /// sold as lamps and 4 as window glass. PaintTitles follows the same order.
    /// </summary>
    public static readonly string[] PaintSlots = ["Body", "Wheel", "Spoiler", "Light", "Window"];

    private static readonly string[] PaintTitles = ["بدنه", "رینگ", "اسپویلر", "چراغ", "شیشه"];

    private static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.9f);
    private static readonly Color Card = new(1f, 1f, 1f, 0.07f);
    private static readonly Color Tab = new(0.2f, 0.22f, 0.27f);
    private static readonly Color OpenTab = new(0.85f, 0.55f, 0.1f);
    private static readonly Color Buy = new(0.85f, 0.55f, 0.1f);
    private static readonly Color Apply = new(0.15f, 0.55f, 0.3f);
    private static readonly Color Gold = new(1f, 0.85f, 0.3f);
    private static readonly Color Muted = new(0.7f, 0.73f, 0.8f);

    public static string TabButton(int tab) => Tabs[tab] + " Tab";

    /// <summary>
    /// Build stores these names in the tabs and AddViewPoints gives them to the points under the
    /// car, so both must go through this method to match. Tab 2 gives "Wheels View Point".
    /// </summary>
    public static string ViewPoint(int tab) => Tabs[tab] + " View Point";

    /// <summary>The tab buttons go in <paramref name="tabsBox"/>; the pages in a panel of the canvas.</summary>
    public static CustomiseTabs Build(Canvas canvas, Image tabsBox, GarageCamera camera, CarResources parts, params GameObject[] hiddenWhileOpen)
    {
        var column = canvas.AddPanel(PanelName, UIAnchor.Left, new Vector2(600f, 700f), new Vector2(40f, 15f), Panel, 24f);
        var tabs = column.gameObject.AddComponent<CustomiseTabs>();
        tabs.panel = column.gameObject;
        tabs.garageCamera = camera;
        tabs.tabColor = Tab;
        tabs.openTabColor = OpenTab;
        // The spread copies the titles, as it does the hidden objects below, so a change to the
        // component's collection leaves the static array as it was.
        tabs.titles = [.. TabTitles];
        tabs.hiddenWhileOpen = [.. hiddenWhileOpen];
        tabs.title = column.AddText("Title", "", UIAnchor.TopRight, new Vector2(400f, 70f), new Vector2(-25f, -10f), 46f, TextAnchor.MiddleRight, Color.white);
        column.AddButton(CloseButton, "بستن", UIAnchor.TopLeft, new Vector2(120f, 56f), new Vector2(20f, -17f), tabs.Close, Tab, 30f);

        // Each pass adds one viewpoint name and one page, so both lists run in the order of Tabs
        // and the calls below can pick pages by number. The inset of 90 at the top clears the
        // title, which ends 80 below the panel's edge.
        for (var i = 0; i < Tabs.Length; i++)
        {
            tabs.viewPoints.Add(ViewPoint(i));
            var page = column.AddRect(Tabs[i], UIAnchor.Stretch);
            page.Stretch(20f, 20f, 90f, 20f);
            tabs.pages.Add(page.gameObject);
        }
        var purchase = BuildPurchasePanel(column);
        BuildPaint(tabs.pages[0]);
        BuildParts(tabs.pages[1], parts.CarTexture.Count, i => Texture(i, parts));
        // One button more than there are wheels: button 0 becomes index -1, the car's own wheel,
        // and button 1 becomes wheel 0. With 5 wheels the grid has 6 buttons, for indices -1 to 4.
        // The spoilers below are shifted alike.
        BuildParts(tabs.pages[2], parts.Wheels.Count + 1, i => Wheel(i - 1, parts));
        BuildParts(tabs.pages[3], parts.Spoilers.Count + 1, i => Spoiler(i - 1, parts));
        BuildPlate(tabs.pages[4]);
        BuildTuning(tabs.pages[5]);
        BuildPerformance(tabs.pages[6]);
        // Keeps the foot after the pages among the panel's children, so it is drawn over a page
        // where the two overlap.
        purchase.transform.SetAsLastSibling();

        // Two rows in reading order, the first tab at the right.
        for (var i = 0; i < Tabs.Length; i++)
        {
            // A for loop has one variable for all its passes, so the click handler needs this
            // copy. With i itself, each button would ask for tab 7, which is past the end.
            var tab = i;
            // Four buttons share the first row and three the second, each row filling 460 with
            // gaps of 8, so the widths come to 109 and 148. Tab 5 is row 1, place 1, and sits at x
            // -166, y -80.
            var (row, place, count) = i < 4 ? (0, i, 4) : (1, i - 4, 3);
            var width = (460f - (count - 1) * 8f) / count;
            var button = tabsBox.AddButton(TabButton(i), TabTitles[i], UIAnchor.TopRight, new Vector2(width, 60f),
                new Vector2(-10f - place * (width + 8f), -10f - row * 70f), () => tabs.Open(tab), Tab, 26f);
            tabs.tabs.Add(button.GetComponent<Image>()!);
        }
        return tabs;
    }

    /// <summary>The close-ups a car carries for the tabs, placed from its own wheels, spoiler and plates.</summary>
    public static void AddViewPoints(GameObject car)
    {
        var spawner = car.GetComponent<Spawner>();
        var model = car.GetComponent<CarModel>();
        // These positions are in the car's own space. The fallback vector serves a car without the
        // part, so the close-up still has something to aim at.
        var wheel = Local(car, model?.wheelFL, new Vector3(-0.8f, 0.35f, 1.3f));
        var spoiler = Local(car, spawner?.SpoilerTransform, new Vector3(0f, 1.1f, -1.9f));
        // The car faces along positive Z, so the plate with the lowest Z is the rear one: of
        // plates at 2.2 and -2.1, the second is taken.
        var rearPlate = spawner?.Plaques.Select(p => Local(car, p.transform, Vector3.Zero)).OrderBy(p => p.Z).FirstOrDefault() ?? new Vector3(0f, 0.5f, -2.1f);
        var middle = new Vector3(0f, 0.6f, 0f);
        (Vector3 Eye, Vector3 At)[] views =
        [
            // Far enough back that the whole car fits between the customisation panel and the side panel.
            (new Vector3(-8f, 3.1f, 8f), middle),
            (new Vector3(-10.5f, 2.4f, 3.1f), middle),
            (wheel + new Vector3(-3.4f, 0.8f, 2.2f), wheel + new Vector3(0.9f, 0f, -0.4f)),
            (spoiler + new Vector3(-2.6f, 1.5f, -3.4f), spoiler),
            (rearPlate + new Vector3(-1f, 0.7f, -3.8f), rearPlate),
            (new Vector3(0.6f, 0.55f, 7.2f), new Vector3(0f, 0.45f, 0f)),
            (new Vector3(6.2f, 1.9f, 5.6f), middle),
        ];
        // The loop runs over Tabs, so views needs an entry for each tab in the same order; one too
        // few would throw here.
        for (var i = 0; i < Tabs.Length; i++)
        {
            var point = new GameObject(ViewPoint(i), car.transform);
            point.transform.localPosition = views[i].Eye;
            // The view faces along the line from Eye to At. Both are local to the car, so the
            // point keeps its framing when the car is moved or turned.
            point.transform.localRotation = Euler.LookRotation(views[i].At - views[i].Eye, Vector3.UnitY);
        }
    }

    /// <summary>
    /// Turns the part's world position into the car's space, so the offsets added by the caller
    /// hold wherever the car stands and whichever way it faces.
    /// </summary>
    private static Vector3 Local(GameObject car, Transform? part, Vector3 fallback) =>
        part is not null && part ? car.transform.InverseTransformPoint(part.position) : fallback;

    /// <summary>
    /// The three panels fill the same foot, one for each state of the picked part: fitted, for
    /// sale, or owned but not fitted. One GaragePurchaseManager holds them and takes the clicks of
    /// both buttons. The foot is returned so that Build can reorder it.
    /// </summary>
    private static GameObject BuildPurchasePanel(Component column)
    {
        var foot = column.AddRect("Purchase", UIAnchor.Bottom, new Vector2(560f, 100f), new Vector2(0f, 20f));
        var manager = foot.gameObject.AddComponent<GaragePurchaseManager>();

        var chosen = foot.AddPanel(ChosenPanelName, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.15f, 0.55f, 0.3f, 0.25f), 18f);
        chosen.AddText("Label", "روی خودرو نصب است", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, 36f, TextAnchor.MiddleCenter, new Color(0.6f, 0.95f, 0.7f));

        var offer = foot.AddPanel(PurchasePanelName, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, Card, 18f);
        var price = Price(offer, PartPriceName, UIAnchor.Left, new Vector2(30f, 0f));
        offer.AddButton(PartBuyButton, "خرید", UIAnchor.Right, new Vector2(240f, 80f), new Vector2(-10f, 0f), manager.Buy, Buy, 40f);

        var done = foot.AddPanel(DonePanelName, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, Card, 18f);
        done.AddText("Owned", "خریداری شده", UIAnchor.Left, new Vector2(250f, 80f), new Vector2(20f, 0f), 32f, TextAnchor.MiddleCenter, Muted);
        done.AddButton(PartApplyButton, "نصب روی خودرو", UIAnchor.Right, new Vector2(280f, 80f), new Vector2(-10f, 0f), manager.Save, Apply, 36f);

        // The panels and the price label are assigned before Clear is called, so the manager
        // already has them to work with. Keep that order.
        manager.ChosenUI = chosen.gameObject;
        manager.PurchaseUI = offer.gameObject;
        manager.DoneUI = done.gameObject;
        manager.PriceTitle = price;
        manager.Clear();
        return foot.gameObject;
    }

    /// <summary>A coin and a price beside it; the price label is returned.</summary>
    private static Text Price(Component parent, string name, UIAnchor anchor, Vector2 position, float fontSize = 48f, int amount = -1)
    {
        var box = parent.AddRect(name + " Box", anchor, new Vector2(230f, 70f), position);
        var coin = box.AddPanel("Coin", UIAnchor.Left, new Vector2(44f, 44f), Vector2.Zero, new Color(0.98f, 0.78f, 0.18f), 22f);
        coin.outlineColor = new Color(0.75f, 0.5f, 0.05f);
        coin.outlineWidth = 3f;
        // The label is 56 narrower than its box and shifted 28 to the right, so it gives up space
        // only at the left: 44 for the coin and 12 of gap.
        var label = box.AddText(name, "", UIAnchor.Stretch, new Vector2(-56f, 0f), new Vector2(28f, 0f), fontSize, TextAnchor.MiddleLeft, Gold);
        // An amount of zero or more is a fixed price, and the label follows it through ShownPrice.
        // Left at -1, the label stays empty for the caller's component to fill, as in the purchase
        // foot and the performance page.
        return amount >= 0 ? FigureLabel.Follow(label, () => NumberText.Of(ShownPrice(amount))) : label;
    }

    private static void BuildPaint(GameObject page)
    {
        var root = page.transform;
        var pickers = new List<GameObject>();
        var slotButtons = new List<Image>();
        for (var i = 0; i < PaintSlots.Length; i++)
        {
            // Copied for the handler, as i goes on changing. The handler also holds the pickers
            // list, still empty at this point; the next loop fills it before a click can come.
            var slot = i;
            var button = root.AddButton("Paint " + PaintSlots[i], PaintTitles[i], UIAnchor.TopRight, new Vector2(104f, 58f), new Vector2(-i * 112f, 0f),
                () => ShowOnly(pickers, slotButtons, slot), Tab, 28f);
            slotButtons.Add(button.GetComponent<Image>()!);
        }
        for (var i = 0; i < PaintSlots.Length; i++)
        {
            var holder = root.AddRect(PaintSlots[i] + " Paint", UIAnchor.Stretch);
            // Leaves 75 at the top for the slot buttons, which are 58 high, and 110 at the bottom
            // for the note or the buy bar; those hang below the holder's edge by negative offsets.
            holder.Stretch(0f, 0f, 75f, 110f);
            pickers.Add(holder.gameObject);
            var picker = ColorPickerWidget.Create(holder, PaintSlots[i] + " Picker", UIAnchor.Top, new Vector2(560f, 330f), Vector2.Zero);
            var go = picker.gameObject;
            // The first three slots have no price: the picker feeds the fixer directly, and
            // continue skips the buy bar. The fixer's type and its listener are both chosen by i
            // and must agree.
            if (i < 3)
            {
                var fixer = go.AddComponent<GarageColorFixer>();
                fixer.type = i switch { 0 => GarageColorFixer.Type.Body, 1 => GarageColorFixer.Type.Wheel, _ => GarageColorFixer.Type.Spoiler };
                picker.onColorChanged.AddPersistentListener(i switch { 0 => fixer.SetBodyColor, 1 => fixer.SetWheelColor, _ => (Action<Color>)fixer.SetSpoilerColor });
                holder.AddText("Free", "رایگان؛ همان لحظه ذخیره می‌شود", UIAnchor.Bottom, new Vector2(560f, 50f), new Vector2(0f, -70f), 28f, TextAnchor.MiddleCenter, Muted);
                continue;
            }
            // The lamps and the glass are bought: the picker only tries the colour until then.
            Action buy;
            int price;
            if (i == 3)
            {
                var lamps = go.AddComponent<LightColorSetter>();
                // One figure goes to the setter and, through the local, to the label in the bar,
                // so the two cannot start out different. The glass below does the same.
                lamps.Price = price = GaragePrices.HeadLight;
                picker.onColorChanged.AddPersistentListener(lamps.SetHeadLight);
                buy = lamps.BuyAndSave;
                go.AddComponent<GarageColorFixer>().type = GarageColorFixer.Type.Light;
            }
            else
            {
                var glass = go.AddComponent<WindowColorSetter>();
                glass.Price = price = GaragePrices.Window;
                picker.onColorChanged.AddPersistentListener(glass.SetColor);
                buy = glass.BuyAndSave;
                go.AddComponent<GarageColorFixer>().type = GarageColorFixer.Type.Window;
            }
            // The offset counts from the holder's bottom edge, itself 110 above the page's, so the
            // bar ends 10 above the bottom of the page.
            var bar = holder.AddPanel("Buy Bar", UIAnchor.Bottom, new Vector2(560f, 90f), new Vector2(0f, -100f), Card, 18f);
            Price(bar, PaintSlots[i] + " Price", UIAnchor.Left, new Vector2(20f, 0f), 44f, price);
            bar.AddButton("Buy " + PaintSlots[i], "خرید رنگ", UIAnchor.Right, new Vector2(230f, 70f), new Vector2(-10f, 0f), buy, Buy, 34f);
        }
        // Runs after both loops because ShowOnly needs a holder and a button for each slot. It
        // leaves the body's picker open.
        ShowOnly(pickers, slotButtons, 0);
    }

    // The setters drop their prices if tuning is free; the labels follow (see FigureLabel).
    private static int ShownPrice(int price) => CGData.Data.S1 ? 0 : price;

    /// <summary>
    /// Pairs pages and buttons by index, so both lists must be filled in the same order and buttons
    /// must be at least as long as pages.
    /// </summary>
    private static void ShowOnly(List<GameObject> pages, List<Image> buttons, int shown)
    {
        for (var i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == shown);
            buttons[i].color = i == shown ? OpenTab : Tab;
        }
    }

    /// <summary>
    /// Carries what differs between textures, wheels and spoilers, so that BuildParts can lay out
    /// all three. Attach runs on the new button's object and adds the part's component and click
    /// listener; Caption and Price serve only the tile's labels.
    /// </summary>
    private readonly record struct PartButton(string Name, Action<GameObject> Attach, Texture2D? Picture, bool DefaultPart, string Caption, int Price);

    /// <summary>A grid of part buttons, four to a row from the right, each with its picture, price and owned mark.</summary>
    private static void BuildParts(GameObject page, int count, Func<int, PartButton> part)
    {
        // A step is 137 across and 167 down, and four columns take 539 of the page's 560. Button 5
        // is in column 1 of row 1, so it goes to x -137, y -167.
        const float w = 128f, h = 158f, gap = 9f;
        for (var i = 0; i < count; i++)
        {
            var item = part(i);
            // No click handler is passed because Attach adds the listener once the part's
            // component exists. The button's built-in label is switched off next, as the tile
            // brings its own caption and price.
            var button = page.transform.AddButton(item.Name, "", UIAnchor.TopRight, new Vector2(w, h),
                new Vector2(-(i % 4) * (w + gap), -(i / 4) * (h + gap)), null, Card);
            button.transform.Find("Label")!.gameObject.SetActive(false);
            var go = button.gameObject;
            item.Attach(go);
            var picture = button.AddRawImage("Picture", UIAnchor.Top, new Vector2(116f, 86f), new Vector2(0f, -6f), item.Picture);
            // Takes no pointer hits, so a click on the picture reaches the button beneath. The
            // caption, price and mark below are set likewise.
            picture.raycastTarget = false;
            if (item.DefaultPart)
            {
                var thumb = go.AddComponent<DefaultPartThumbnail>();
                thumb.image = picture;
                // Told from the button's name, so the names made in Spoiler must go on starting
                // with this word, or the thumbnail would be set up as a wheel.
                thumb.spoiler = item.Name.StartsWith("Spoiler", StringComparison.Ordinal);
                thumb.viewDirection = thumb.spoiler ? DefaultPartThumbnail.SpoilerView : DefaultPartThumbnail.WheelView;
                thumb.noneLabel = button.AddText("None", "ندارد", UIAnchor.Top, new Vector2(116f, 86f), new Vector2(0f, -6f), 28f, TextAnchor.MiddleCenter, Muted);
            }
            var caption = button.AddText("Caption", "", UIAnchor.Bottom, new Vector2(124f, 30f), new Vector2(0f, 32f), 22f, TextAnchor.MiddleCenter, Muted);
            caption.raycastTarget = false;
            FigureLabel.Follow(caption, () => NumberText.Digits(item.Caption));
            var price = button.AddText("Price", "", UIAnchor.Bottom, new Vector2(124f, 30f), new Vector2(0f, 4f), 26f, TextAnchor.MiddleCenter, Gold);
            price.raycastTarget = false;
            // A part without a price keeps an empty label, as the car's own wheel and spoiler do.
            // A priced part that is free for now still gets its label, with the figure for 0.
            if (item.Price > 0)
            {
                FigureLabel.Follow(price, () => NumberText.Of(ShownPrice(item.Price)));
            }
            // Lies over the price label at almost the same place and size, so while it is shown it
            // takes the price's place.
            var mark = button.AddPanel("Owned Mark", UIAnchor.Bottom, new Vector2(116f, 28f), new Vector2(0f, 5f), new Color(0.15f, 0.55f, 0.3f), 14f);
            mark.raycastTarget = false;
            mark.AddText("Label", "دارید", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, 22f, TextAnchor.MiddleCenter, Color.white).raycastTarget = false;
            go.AddComponent<OwnedMarker>().mark = mark.gameObject;
        }
    }

    /// <summary>
    /// Textures have no extra button for a default, so i is used unshifted and the default flag is
    /// false. The price is worked out twice, once for the component and once for the tile.
    /// </summary>
    private static PartButton Texture(int i, CarResources parts) => new("Texture " + i, go =>
    {
        var item = go.AddComponent<CarTexture>();
        item.index = i;
        item.Price = Priced(GaragePrices.Textures, i);
        go.GetComponent<Button>()!.onClick.AddPersistentListener(item.SelectTexture);
    }, parts.CarTexture[i], false, TextureTitle(i), Priced(GaragePrices.Textures, i));

    /// <summary>
    /// Takes -1 for the car's own wheel and 0 upwards for the listed ones. Only a listed wheel with
    /// a model gets a ready thumbnail; the default's picture is left to the DefaultPartThumbnail
    /// that BuildParts adds.
    /// </summary>
    private static PartButton Wheel(int i, CarResources parts) => new(i < 0 ? "Wheel Default" : "Wheel " + i, go =>
    {
        var item = go.AddComponent<WheelInstance>();
        // The default has Index 0 just like the first listed wheel, so this flag tells the two
        // apart.
        item.Deafault = i < 0;
        item.Index = Math.Max(0, i);
        item.Price = i < 0 ? 0 : Priced(GaragePrices.Wheels, i);
        go.GetComponent<Button>()!.onClick.AddPersistentListener(item.Set);
    }, i < 0 || parts.Wheels[i] is not { } model ? null : DefaultPartThumbnail.Thumbnail(model, 116, 86, DefaultPartThumbnail.WheelView), i < 0,
        i < 0 ? "رینگ اصلی" : $"رینگ {i + 1}", i < 0 ? 0 : Priced(GaragePrices.Wheels, i));

    /// <summary>
    /// Works as Wheel does, with -1 for the car's own spoiler. Names count from 0 and captions from
    /// 1, so index 2 is named "Spoiler 2" and captioned with the number 3.
    /// </summary>
    private static PartButton Spoiler(int i, CarResources parts) => new(i < 0 ? "Spoiler Default" : "Spoiler " + i, go =>
    {
        var item = go.AddComponent<SpoilerInstance>();
        item.Default = i < 0;
        item.Index = Math.Max(0, i);
        item.Price = i < 0 ? 0 : Priced(GaragePrices.Spoilers, i);
        go.GetComponent<Button>()!.onClick.AddPersistentListener(item.Set);
    }, i < 0 || parts.Spoilers[i] is not { } model ? null : DefaultPartThumbnail.Thumbnail(model, 116, 86, DefaultPartThumbnail.SpoilerView), i < 0,
        i < 0 ? "اسپویلر اصلی" : $"اسپویلر {i + 1}", i < 0 ? 0 : Priced(GaragePrices.Spoilers, i));

    /// <summary>
    /// An index past the table takes the last price: with three prices, part 5 costs what part 2
    /// does. The table must hold at least one price, or the last lookup throws.
    /// </summary>
    private static int Priced(int[] prices, int i) => i >= 0 && i < prices.Length ? prices[i] : prices[^1];

    private static string TextureTitle(int i) => i switch
    {
        0 => "ساده",
        1 => "نوار مسابقه",
        2 => "شعله",
        3 => "کربن",
        4 => "استتار",
        5 => "شطرنجی",
        6 => "رنگین",
        _ => $"طرح {i + 1}",
    };

    private static void BuildPlate(GameObject page)
    {
        var root = page.transform;
        var plate = root.AddPanel("Plate Frame", UIAnchor.Top, new Vector2(440f, 96f), Vector2.Zero, new Color(0.95f, 0.95f, 0.93f), 12f);
        plate.outlineColor = new Color(0.1f, 0.1f, 0.12f);
        plate.outlineWidth = 4f;
        plate.AddPanel("Band", UIAnchor.Left, new Vector2(44f, 88f), new Vector2(4f, 0f), new Color(0.1f, 0.3f, 0.75f), 8f);
        // The field is 70 narrower than the plate and shifted 22 to the right. That leaves 57 free
        // at the left, past the band that ends at 48, and 13 at the right.
        var field = plate.AddInputField(PlateField, "پلاک", UIAnchor.Stretch, new Vector2(-70f, -12f), new Vector2(22f, 0f), PlateKeypad.MaxLength,
            alignment: TextAnchor.MiddleCenter, fontSize: 52f);
        field.GetComponent<Image>()!.color = Color.clear;
        field.textComponent!.color = new Color(0.05f, 0.05f, 0.06f);
        var setter = field.gameObject.AddComponent<PlaqueSetter>();
        setter.Price = GaragePrices.Plate;
        // Screen keys and direct typing meet in this component: the keys call Type and Backspace,
        // and the field reports its changes to Changed.
        var keypad = field.gameObject.AddComponent<PlateKeypad>();
        keypad.field = field;
        keypad.setter = setter;
        field.onValueChanged.AddPersistentListener(keypad.Changed);

        var keys = PlateKeypad.Digits + PlateKeypad.Letters;
        const int columns = 8;
        const float size = 62f, gap = 7f;
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i].ToString();
            root.AddButton("Key " + key, key, UIAnchor.TopRight, new Vector2(size, size),
                new Vector2(-(i % columns) * (size + gap), -110f - (i / columns) * (size + gap)), () => keypad.Type(key), Tab, 32f);
        }
        // Rounds the row count up, so the two wide keys go below a part-filled row as well: 33
        // keys count as 40 / 8 = 5 rows, and 32 as 39 / 8 = 4. The division must stay in whole
        // numbers.
        var row = -110f - ((keys.Length + columns - 1) / columns) * (size + gap);
        root.AddButton("Key Space", "فاصله", UIAnchor.TopRight, new Vector2(2 * size + gap, size), new Vector2(0f, row), () => keypad.Type(" "), Tab, 26f);
        root.AddButton("Key Back", "پاک", UIAnchor.TopLeft, new Vector2(2 * size + gap, size), new Vector2(0f, row), keypad.Backspace, new Color(0.45f, 0.2f, 0.18f), 28f);

        var bar = root.AddPanel("Buy Bar", UIAnchor.Bottom, new Vector2(560f, 90f), new Vector2(0f, 0f), Card, 18f);
        Price(bar, "Plate Price", UIAnchor.Left, new Vector2(20f, 0f), 44f, GaragePrices.Plate);
        bar.AddButton(PlateBuyButton, "خرید پلاک", UIAnchor.Right, new Vector2(230f, 70f), new Vector2(-10f, 0f), setter.BuyAndSet, Buy, 34f);
    }

    private static void BuildTuning(GameObject page)
    {
        var root = page.transform;
        // One HeightPurchase takes the values of all four sliders, and the single buy button at
        // the bottom calls it for them together.
        var tuning = page.AddComponent<HeightPurchase>();
        tuning.Price = GaragePrices.Tuning;
        (string Name, string Label, GarageheightSetter.Type Type, float Min, float Max, Action<float> Set)[] sliders =
        [
            ("Front Height", "ارتفاع جلو", GarageheightSetter.Type.FrontSus, 0.05f, 0.45f, tuning.SetFrontHeight),
            ("Rear Height", "ارتفاع عقب", GarageheightSetter.Type.Rearsus, 0.05f, 0.45f, tuning.SetRearHeight),
            ("Front Camber", "کمبر جلو", GarageheightSetter.Type.FrontCamper, -8f, 4f, tuning.SetFrontCamber),
            ("Rear Camber", "کمبر عقب", GarageheightSetter.Type.ReareCamper, -8f, 4f, tuning.SetRearCamber),
        ];
        for (var i = 0; i < sliders.Length; i++)
        {
            var s = sliders[i];
            // Each slider is created at its minimum. The GarageheightSetter added to it learns
            // from the type which of the four values it deals with, so type and setter in an entry
            // must belong together.
            var widget = SliderWidget.Create(root, s.Name, s.Label, UIAnchor.Top, new Vector2(540f, 70f), new Vector2(0f, -10f - i * 92f), s.Min, s.Max,
                s.Min, onValueChanged: s.Set, decimals: 2);
            widget.gameObject.AddComponent<GarageheightSetter>().type = s.Type;
        }
        root.AddText("Hint", "هر چهار مقدار با یک خرید ذخیره می‌شوند", UIAnchor.Bottom, new Vector2(560f, 44f), new Vector2(0f, 100f), 26f, TextAnchor.MiddleCenter, Muted);
        var bar = root.AddPanel("Buy Bar", UIAnchor.Bottom, new Vector2(560f, 90f), Vector2.Zero, Card, 18f);
        Price(bar, "Tuning Price", UIAnchor.Left, new Vector2(20f, 0f), 44f, GaragePrices.Tuning);
        bar.AddButton(TuningBuyButton, "خرید تنظیمات", UIAnchor.Right, new Vector2(250f, 70f), new Vector2(-10f, 0f), tuning.Buy, Buy, 32f);
    }

    private static void BuildPerformance(GameObject page)
    {
        var root = page.transform;
        var panel = page.AddComponent<UpgradeInfoUpdater>();
        (panel.EngineUpgradePrice, panel.GearboxUpgradePrice) = (GaragePrices.EngineLevel, GaragePrices.GearboxLevel);
        (panel.NOSPrice, panel.TurboSPrice, panel.ExahutSPrice, panel.PentimatiSPrice) = (GaragePrices.Nitrous, GaragePrices.Turbo, GaragePrices.Exhausts, GaragePrices.Pneumatic);

        // LevelRow adds its cells and titles to the panel's own lists, lowest level first, and
        // returns the price label for the panel to keep. The gearbox row starts 150 lower: 138 of
        // card and 12 of gap.
        panel.EnginePriceTitle = LevelRow(root, "Engine", "موتور", "گشتاور", 0f, 3, false, panel.UpgradeEngineTorque, panel.EngineUpgradeCell, panel.EngineTorqueTitles);
        panel.GearboxPriceTitle = LevelRow(root, "Gearbox", "گیربکس", "سرعت", -150f, 4, true, panel.UpgradeGearBox, panel.GearboxUpgradeCell, panel.GearBoxTitles);

        (string Name, string Label, Action Buy)[] extras =
        [
            ("Nitrous", "نیتروژن", panel.SetNOS), ("Turbo", "توربو", panel.SetTurbo),
            ("Exhaust", "شعله اگزوز", panel.SetExahut), ("Pneumatic", "کمک‌فنر بادی", panel.SetPentimati),
        ];
        // Filled by position and shared out to the panel's named fields after the loop, so a
        // change in the order of extras must be made in those assignments too.
        var cells = new GameObject[4];
        var prices = new Text[4];
        for (var i = 0; i < extras.Length; i++)
        {
            // Two cards of 272 with 16 between them fill the 560 exactly. The first row starts at
            // -300, 12 below the gearbox card, and the second at -428.
            var card = root.AddPanel(extras[i].Name, UIAnchor.TopRight, new Vector2(272f, 118f), new Vector2(-(i % 2) * 288f, -300f - (i / 2) * 128f), Card, 16f);
            card.AddText("Label", extras[i].Label, UIAnchor.TopRight, new Vector2(200f, 46f), new Vector2(-14f, -6f), 30f, TextAnchor.MiddleRight, Color.white);
            var slot = card.AddPanel("Slot", UIAnchor.TopLeft, new Vector2(34f, 34f), new Vector2(14f, -12f), new Color(1f, 1f, 1f, 0.12f), 17f);
            // Fills the whole slot, so switching this one object on or off makes the slot look lit
            // or empty. It is what the panel receives as the cell.
            cells[i] = slot.AddPanel("Fitted", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.3f, 0.85f, 0.45f), 17f).gameObject;
            prices[i] = Price(card, extras[i].Name + " Price", UIAnchor.BottomLeft, new Vector2(10f, 4f), 34f);
            card.AddButton("Buy " + extras[i].Name, "خرید", UIAnchor.BottomRight, new Vector2(100f, 52f), new Vector2(-10f, 10f), extras[i].Buy, Buy, 28f);
        }
        (panel.NOSCell, panel.TurboCell, panel.ExahutCell, panel.Pentimati) = (cells[0], cells[1], cells[2], cells[3]);
        (panel.NOSUpgradePriceTitle, panel.TurboUpgradePriceTitle, panel.ExahutUpgradePriceTitle, panel.PentimatiPriceTitle) = (prices[0], prices[1], prices[2], prices[3]);
    }

    /// <summary>A level row: its name, one slot per level above stock with the level's figure, the price and the upgrade button.</summary>
    private static Text LevelRow(Transform root, string name, string label, string figure, float y, int levels, bool gearbox, Action upgrade,
        List<GameObject> cells, List<Text> titles)
    {
        var card = root.AddPanel(name, UIAnchor.Top, new Vector2(560f, 138f), new Vector2(0f, y), Card, 16f);
        card.AddText("Label", label, UIAnchor.TopRight, new Vector2(150f, 46f), new Vector2(-14f, -6f), 32f, TextAnchor.MiddleRight, Color.white);
        card.AddText("Figure", figure, UIAnchor.TopRight, new Vector2(150f, 34f), new Vector2(-14f, -50f), 24f, TextAnchor.MiddleRight, Muted);
        var slots = card.gameObject.AddComponent<LevelSlots>();
        slots.gearbox = gearbox;
        for (var k = 0; k < levels; k++)
        {
            // Levels climb from right to left, in reading order.
            var slot = card.AddPanel($"Level {k + 1}", UIAnchor.TopRight, new Vector2(78f, 40f), new Vector2(-170f - k * 86f, -16f), new Color(1f, 1f, 1f, 0.12f), 10f);
            // Three lists grow together here, so index k means level k + 1 in each. The first two
            // belong to the caller and must come in empty for that to hold.
            cells.Add(slot.AddPanel("Lit", UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, OpenTab, 10f).gameObject);
            titles.Add(slot.AddText("Value", "", UIAnchor.Bottom, new Vector2(78f, 30f), new Vector2(0f, -34f), 24f, TextAnchor.MiddleCenter, Muted));
            slots.slots.Add(slot.gameObject);
        }
        var price = Price(card, name + " Price", UIAnchor.BottomLeft, new Vector2(10f, 2f), 34f);
        card.AddButton("Upgrade " + name, "ارتقا", UIAnchor.BottomLeft, new Vector2(110f, 52f), new Vector2(10f, 60f), upgrade, Buy, 28f);
        return price;
    }
}
