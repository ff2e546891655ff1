/*
 * Runs the in-app message panels in a headless host against a local HTTP server. A test calls
 * Open, which puts messages into the static GrabOnlineValues.ConstValues, builds the panel
 * component and steps one frame; it then clicks at screen positions and reads back which panels
 * are active. Pictures arrive later over real requests, so picture tests step frames until enough
 * "In_AppMessaging:" lines are in the log. The URL opener and ConstValues are process-wide state,
 * which Dispose puts back for the next test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Khiaban.Engine;
using Khiaban.Engine.Tests.Networking;
using Khiaban.Engine.UI;
using Khiaban.Game.online;

namespace Khiaban.Game.Tests.online;

[Collection("Engine")]
public sealed class InAppMessagingTests : IDisposable
{
    private readonly OnlineHost _online = new();
    private readonly ContentServerFixture _server = new();
    private readonly List<string> _opened = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was in
    /// place before the test swapped in its own.
    /// </summary>
    private readonly Action<string> _opener = Application.UrlOpener;

    public InAppMessagingTests()
    {
        _online.host.SetScreenSize(1280, 720);
        Application.UrlOpener = _opened.Add;
        // The 8 by 6 size is what later tells a downloaded picture from the template's own.
        _server.Serve("pictures/ok.png", new Texture2D(8, 6).EncodeToPNG());
    }

    public void Dispose()
    {
        Application.UrlOpener = _opener;
        _server.Dispose();
        _online.Dispose();
        GrabOnlineValues.ConstValues = new();
    }

    /// <summary>
    /// Derives the texts from the title, so a test can tell from a panel's text which message
    /// filled it. Without a link the URL stays empty.
    /// </summary>
    private static GrabOnlineValues.In_AppMessage Message(string title, bool link = false, string image = "pictures/ok.png") => new()
    {
        Title = title,
        Message = "متن " + title,
        ButtonTitle = "دکمه " + title,
        ImageURL = image,
        HaveLink = link,
        URL = link ? "https://www.example.org/" + title : "",
    };

    /// <summary>A scene start with these messages; returns the panels shown, bottom first.</summary>
    private List<GameObject> Open(params GrabOnlineValues.In_AppMessage[] messages)
    {
        // A test may call Open twice to play a second start. Removing the old canvases at once
        // keeps FindObjectOfType and the clicks from reaching panels of the earlier start.
        foreach (var old in EngineObject.FindObjectsOfType<Canvas>())
        {
            EngineObject.DestroyImmediate(old.gameObject);
        }
        // The messages have to be in place before the component is built and stepped, because that
        // one step is what turns them into panels.
        GrabOnlineValues.ConstValues = new() { In_AppMessage = messages };
        var canvas = UIBuilder.CreateCanvas();
        // Relative picture paths are resolved against this address, which is how "pictures/ok.png"
        // reaches the test server even though no constants document is served here.
        var messaging = InAppMessagePanel.Build(canvas, _server.Url("constants.txt"));
        _online.host.Step();
        return Panels(messaging);
    }

    /// <summary>
    /// Child order is drawing order, so the last entry is the panel on top. Inactive children are
    /// left out.
    /// </summary>
    private static List<GameObject> Panels(In_AppMessaging messaging) =>
        [.. Enumerable.Range(0, messaging.transform.childCount).Select(i => messaging.transform.GetChild(i).gameObject).Where(g => g.activeSelf)];

    private static List<GameObject> Panels() => Panels(EngineObject.FindObjectOfType<In_AppMessaging>()!);

    private static T Child<T>(GameObject panel, string name) where T : Component => panel.transform.Find(name)!.GetComponent<T>()!;

    /// <summary>
    /// Clicks the screen position of the child's centre rather than calling its handler. A panel
    /// lying above takes the click instead, so tests close or click the top panel first.
    /// </summary>
    private void ClickOn(GameObject panel, string child) =>
        _online.host.ClickAt(((RectTransform)panel.transform.Find(child)!).GetScreenRect().center);

    /// <summary>
    /// A picture request ends in one log line whether it succeeded or not, so the line count tells
    /// how many have finished.
    /// </summary>
    private void WaitForPictures(int count) => _online.StepUntil(() => _online.Lines("In_AppMessaging").Count() >= count);

    [Fact]
    public void Three_messages_stack_three_panels_with_the_last_on_top_and_closing_uncovers_the_one_below()
    {
        // The third message is empty and gets no panel: four go in, three come out.
        var panels = Open(Message("الف"), Message("ب"), new GrabOnlineValues.In_AppMessage(), Message("پ"));

        Assert.Equal(["الف", "ب", "پ"], panels.Select(p => Child<Text>(p, In_AppMessaging.TitleChild).text));
        Assert.Equal("متن ب", Child<Text>(panels[1], In_AppMessaging.DescriptionChild).text);
        Assert.Equal("دکمه پ", Child<Button>(panels[2], In_AppMessaging.OkButtonChild).GetComponentInChildren<Text>()!.text);
        var template = EngineObject.FindObjectOfType<In_AppMessaging>()!.MessagePannel!;
        Assert.False(template.activeSelf);
        Assert.All(panels, p => Assert.Equal(template.transform.localPosition, p.transform.localPosition));
        // Being the last sibling is what puts the panel of the last message on top of the others.
        Assert.Equal(template.transform.parent!.childCount - 1, panels[2].transform.GetSiblingIndex());

        // One click where the panels overlap reaches only the one on top.
        ClickOn(panels[2], In_AppMessaging.CloseButtonChild);
        _online.host.Step();
        Assert.Equal(["الف", "ب"], Panels().Select(p => Child<Text>(p, In_AppMessaging.TitleChild).text));
        Assert.Empty(Open());
    }

    [Fact]
    public void Closing_with_dont_show_again_stores_the_key_and_the_next_start_skips_only_that_message()
    {
        var panels = Open(Message("یک"), Message("دو"));
        // The toggle alone stores nothing that this test checks; the key is looked up after the
        // panel has been closed with the toggle on. Here OK closes the panel because the message
        // has no link.
        Child<Toggle>(panels[1], In_AppMessaging.DontShowAgainChild).isOn = true;
        ClickOn(panels[1], In_AppMessaging.OkButtonChild);
        ClickOn(panels[0], In_AppMessaging.CloseButtonChild);

        Assert.True(PlayerPrefs.HasKey("دو" + "Taken Message"));
        // The fallback of 5 differs from the expected 0, so a result of 0 can only come from a
        // stored value.
        Assert.Equal(0, PlayerPrefs.GetInt("دوTaken Message", 5));
        Assert.False(PlayerPrefs.HasKey("یکTaken Message"));
        // The second Open stands for the next start: PlayerPrefs outlive the destroyed canvas, so
        // the message with a stored key is skipped.
        Assert.Equal(["یک"], Open(Message("یک"), Message("دو")).Select(p => Child<Text>(p, In_AppMessaging.TitleChild).text));
    }

    [Fact]
    public void With_a_link_ok_opens_it_and_stays_open_while_close_still_closes()
    {
        var unsafeLink = Message("بد", link: true);
        // A script address in place of a web one: the click is logged as refused, the panel stays
        // up, and the list of opened addresses further down holds no entry for it.
        unsafeLink.URL = "javascript:alert(1)";
        var panels = Open(Message("سایت", link: true), unsafeLink);
        ClickOn(panels[1], In_AppMessaging.OkButtonChild);
        Assert.Equal(2, Panels().Count);
        Assert.Contains(_online.log, l => l.Text.Contains("OpenURL refused"));

        ClickOn(panels[1], In_AppMessaging.CloseButtonChild);
        ClickOn(panels[0], In_AppMessaging.OkButtonChild);
        ClickOn(panels[0], In_AppMessaging.OkButtonChild);
        // Two clicks on OK give two entries. They are unescaped first because the path has
        // non-ASCII letters, which an opened address carries percent-encoded.
        Assert.Equal(["https://www.example.org/سایت", "https://www.example.org/سایت"], _opened.Select(Uri.UnescapeDataString));
        Assert.Single(Panels());
        ClickOn(panels[0], In_AppMessaging.CloseButtonChild);
        Assert.Empty(Panels());
    }

    [Fact]
    public void A_served_picture_fills_the_image_and_every_bad_one_leaves_the_templates_picture_with_one_line()
    {
        _server.Serve("pictures/text.png", "not a picture"u8.ToArray());
        _server.Serve("pictures/huge.png", HugePngHeader(30000, 30000));
        using var cut = new LocalHttpServer(new()
        {
            ["/cut.png"] = async context =>
            {
                // Promises 5000 bytes, sends 20 and drops the connection, so the download breaks
                // off inside the picture.
                context.Response.ContentLength64 = 5000;
                await context.Response.OutputStream.WriteAsync(new Texture2D(4, 4).EncodeToPNG().AsMemory(0, 20));
                context.Response.Abort();
            },
        });
        // One good picture, then six ways to fail: not an image, an oversized header, a missing
        // file, a port without a listener, a cut transfer and an empty address.
        var panels = Open(
            Message("خوب"),
            Message("متن", image: "pictures/text.png"),
            Message("بزرگ", image: "pictures/huge.png"),
            Message("نیست", image: "pictures/missing.png"),
            Message("بسته", image: $"http://127.0.0.1:{LocalHttpServer.FreePort()}/p.png"),
            Message("نیمه", image: cut.baseUrl + "/cut.png"),
            Message("خالی", image: ""));
        var template = Child<RawImage>(EngineObject.FindObjectOfType<In_AppMessaging>()!.MessagePannel!, In_AppMessaging.ImageChild).texture;
        WaitForPictures(panels.Count);

        var pictures = panels.Select(p => Child<RawImage>(p, In_AppMessaging.ImageChild).texture).ToList();
        Assert.Equal((8, 6), (pictures[0]!.width, pictures[0]!.height));
        // Compared by reference, so a failed picture must leave the very texture object of the
        // template and not merely one of equal size.
        Assert.All(pictures.Skip(1), t => Assert.Same(template, t));
        Assert.Equal(panels.Count, _online.Lines("In_AppMessaging").Count());
        Assert.All(_online.Lines("In_AppMessaging"), l => Assert.Contains("Image of", l));
        Assert.Empty(_online.ContentErrors);
    }

    [Fact]
    public void A_panel_closed_before_its_picture_came_drops_it()
    {
        using var late = new LocalHttpServer(new()
        {
            ["/late.png"] = async context =>
            {
                // The delay leaves the request open while the panel is closed below, so the
                // picture arrives for a panel that is already gone.
                await Task.Delay(300);
                await LocalHttpServer.Respond(200, new Texture2D(4, 4).EncodeToPNG(), "image/png")(context);
            },
        });
        var panels = Open(Message("زود", image: late.baseUrl + "/late.png"));
        ClickOn(panels[0], In_AppMessaging.CloseButtonChild);
        WaitForPictures(1);
        Assert.Empty(Panels());
        Assert.Contains("dropped", _online.Lines("In_AppMessaging").Single());
        Assert.Empty(_online.ContentErrors);
    }

    /// <summary>A PNG whose header claims the given size, with a scrap of image data after it.</summary>
    private static byte[] HugePngHeader(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        // The IHDR body is 13 bytes: width in bytes 0 to 3, height in 4 to 7, both big-endian,
        // then bit depth 8 and colour type 6 (RGBA). For 30000 by 30000 that claims 3,600,000,000
        // bytes of pixels from a tiny file.
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using var data = new MemoryStream();
        // The compressor must be disposed before data is read, as that writes the end of the zlib
        // stream; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(new byte[1000]);
        }
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian body length, four-letter type, body, checksum. The length
    /// counts the body only, so IEND gets 0, while the CRC covers type and body together. A wrong
    /// CRC could get the file rejected for that instead of its size.
    /// </summary>
    private static void Chunk(Stream png, string kind, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        png.Write(length);
        var typed = System.Text.Encoding.ASCII.GetBytes(kind).Concat(body).ToArray();
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        png.Write(crc);
    }
}
