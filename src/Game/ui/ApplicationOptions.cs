using Khiaban.Engine;
using Khiaban.Engine.Networking;

namespace Khiaban.Game.ui;

/// <summary>Links, quitting and the connectivity probe, for buttons and for the ad start-up.</summary>
public class ApplicationOptions : Behaviour
{
    /// <summary>Opens an http or https address with the system; anything else is refused in the log.</summary>
    public void OpenUrl(string url) => Application.OpenURL(url);

    /// <summary>Quits through the host's quit pass, which saves the game record on the way out.</summary>
    public void ExitGame() => Application.Quit();

    /// <summary>
    /// Sends one GET to <paramref name="address"/> and returns at once; when it has finished, on the main
    /// thread, runs <paramref name="success"/> for a clean answer and <paramref name="failed"/> for any
    /// connection, protocol or data error. An address that cannot be requested at all is logged and runs neither.
    /// </summary>
    public static void CheckInternetConnection(Action? success, Action? failed, string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            Debug.LogError($"CheckInternetConnection: \"{address}\" is not an http or https address; the connection is not checked and neither outcome runs.");
            return;
        }
        _ = Probe(WebRequest.Get(address), success, failed);
    }

    private static async Task Probe(WebRequest request, Action? success, Action? failed)
    {
        using (request)
        {
            await request.SendWebRequest();
            var outcome = request.result == WebRequestResult.Success ? success : failed;
            try
            {
                outcome?.Invoke();
            }
            catch (Exception e)
            {
                // Nothing awaits this task: without this the listener's fault would vanish.
                Debug.LogException(e);
            }
        }
    }
}
