using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.UI;

namespace Khiaban.Game.online;

/// <summary>
/// Shows every in-app message of the remote constants as its own panel, cloned from the template,
/// each time the scene starts, until the player closes it with "Dont Show Again" on. While the
/// dialog in <see cref="ShowAfter"/> is open (the first-run help), the messages wait for it to close.
/// </summary>
public class In_AppMessaging : Behaviour
{
    public const string TitleChild = "Title";
    public const string DescriptionChild = "Description";
    public const string OkButtonChild = "OK Button";
    public const string CloseButtonChild = "Close Button";
    public const string ImageChild = "Image";
    public const string DontShowAgainChild = "Dont Show Again";

    public string TakenMassageSaveName = "Taken Message";

    /// <summary>The panel template, inactive in the scene.</summary>
    public GameObject? MessagePannel;

    /// <summary>Where a picture address without a scheme is taken from: the constants document's address.</summary>
    public string ImageBaseAddress = "";

    /// <summary>Seconds a picture download may take.</summary>
    public int ImageTimeout = 15;

    /// <summary>A dialog that comes first: while it is shown, the messages wait.</summary>
    public GameObject? ShowAfter;

    private readonly List<GameObject> _panels = [];

    /// <summary>The message panels open now, bottom first.</summary>
    public IReadOnlyList<GameObject> panels
    {
        get
        {
            _panels.RemoveAll(p => !p);
            return _panels;
        }
    }

    /// <summary>How many panels of this scene got their downloaded picture.</summary>
    public int picturesShown { get; private set; }

    protected override void Start()
    {
        if (!MessagePannel)
        {
            Debug.LogError($"In_AppMessaging on {gameObject.name}: no panel template is set; no message is shown.");
            return;
        }
        if (ShowAfter && ShowAfter!.activeInHierarchy)
        {
            StartCoroutine(ShowWhenClosed(ShowAfter));
            return;
        }
        ShowAll();
    }

    private IEnumerator ShowWhenClosed(GameObject first)
    {
        while (first && first.activeInHierarchy)
        {
            yield return null;
        }
        ShowAll();
    }

    private void ShowAll()
    {
        foreach (var message in GrabOnlineValues.ConstValues.In_AppMessage)
        {
            if (message is null || message.IsEmpty || PlayerPrefs.HasKey(message.Title + TakenMassageSaveName))
            {
                continue;
            }
            Show(message);
        }
    }

    private void Show(GrabOnlineValues.In_AppMessage message)
    {
        var template = MessagePannel!;
        var panel = Instantiate(template, template.transform.parent);
        panel.name = template.name;
        panel.transform.SetAsLastSibling();
        panel.SetActive(true);
        _panels.Add(panel);

        SetLabel(panel, TitleChild, message.Title);
        SetLabel(panel, DescriptionChild, message.Message);
        var ok = Child<Button>(panel, OkButtonChild);
        if (ok?.GetComponentInChildren<Text>() is { } caption)
        {
            caption.text = message.ButtonTitle;
        }
        var toggle = Child<Toggle>(panel, DontShowAgainChild);
        void Close()
        {
            if (toggle is { } t && t && t.isOn)
            {
                PlayerPrefs.SetInt(message.Title + TakenMassageSaveName, 0);
            }
            Destroy(panel);
        }

        Child<Button>(panel, CloseButtonChild)?.onClick.AddListener(Close);
        if (Child<RawImage>(panel, ImageChild) is { } image)
        {
            StartCoroutine(LoadImage(message, image));
        }
        if (message.HaveLink)
        {
            var link = message.URL;
            ok?.onClick.AddListener(() => Application.OpenURL(link));
        }
        else
        {
            ok?.onClick.AddListener(Close);
        }
    }

    private IEnumerator LoadImage(GrabOnlineValues.In_AppMessage message, RawImage image)
    {
        var name = image.gameObject.name;
        var address = PictureAddress(ImageBaseAddress, message.ImageURL);
        if (address is null)
        {
            Debug.LogWarning($"In_AppMessaging: {name} of \"{message.Title}\" keeps its picture: \"{message.ImageURL}\" is no http or https address.");
            yield break;
        }
        using var request = WebRequest.GetTexture(address);
        request.timeout = ImageTimeout;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success || request.texture is null)
        {
            Debug.LogWarning($"In_AppMessaging: {name} of \"{message.Title}\" keeps its picture: {request.error}.");
            yield break;
        }
        if (!image)
        {
            Debug.Log($"In_AppMessaging: {name} of \"{message.Title}\" was closed before its picture came; the picture is dropped.");
            yield break;
        }
        image.texture = request.texture;
        picturesShown++;
        Debug.Log($"In_AppMessaging: {name} of \"{message.Title}\" shows {address} ({request.texture.width}x{request.texture.height}).");
    }

    /// <summary>The http(s) address of a message's picture, relative ones taken from <paramref name="baseAddress"/>; null when it has none.</summary>
    internal static string? PictureAddress(string baseAddress, string imageUrl)
    {
        if (string.IsNullOrWhiteSpace(imageUrl))
        {
            return null;
        }
        Uri? address;
        if (Uri.TryCreate(baseAddress, UriKind.Absolute, out var serverAddress) && (serverAddress.Scheme == Uri.UriSchemeHttp || serverAddress.Scheme == Uri.UriSchemeHttps))
        {
            Uri.TryCreate(serverAddress, imageUrl, out address);
        }
        else
        {
            Uri.TryCreate(imageUrl, UriKind.Absolute, out address);
        }
        return address is not null && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps) ? address.AbsoluteUri : null;
    }

    private static void SetLabel(GameObject panel, string child, string text)
    {
        if (Child<Text>(panel, child) is { } label)
        {
            label.text = text;
        }
    }

    private static T? Child<T>(GameObject panel, string child) where T : Component
    {
        var found = panel.transform.Find(child)?.GetComponent<T>();
        if (found is null)
        {
            Debug.LogError($"In_AppMessaging: the message panel has no {typeof(T).Name} \"{child}\" directly under it.");
        }
        return found;
    }
}
