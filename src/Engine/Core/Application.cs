using System.Diagnostics;

namespace Khiaban.Engine;

/// <summary>Services of the running application: the data folder, links, quitting and focus.</summary>
public static class Application
{
    private static string _persistentDataPath = DefaultDataPath();

    /// <summary>The folder for saved data, without a trailing separator.</summary>
    public static string persistentDataPath
    {
        get => _persistentDataPath;
        internal set => _persistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
    }

    /// <summary>The folder of the game's own read-only assets (resources, songs shipped with the game).</summary>
    public static string assetsPath { get; internal set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static bool isFocused { get; internal set; } = true;

    /// <summary>Set once <see cref="Quit"/> has been asked for; the host ends the loop at the end of the frame.</summary>
    public static bool isQuitting { get; internal set; }

    /// <summary>Opens a link in the user's browser. Only http and https addresses are opened.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogError($"OpenURL refused \"{url}\": only http and https addresses are opened.");
            return;
        }
        try
        {
            UrlOpener(uri.AbsoluteUri);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Debug.LogError($"OpenURL could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>Asks the host to end the application through its quit pass.</summary>
    public static void Quit() => isQuitting = true;

    /// <summary>How a checked link is handed to the system; tests replace it.</summary>
    internal static Action<string> UrlOpener { get; set; } = OpenWithSystem;

    private static void OpenWithSystem(string url)
    {
        // The address goes as one argument, never through a shell.
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }

    private static string DefaultDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "khiaban");
    }
}
