using Khiaban.Engine;
using Khiaban.Game.online;
using Khiaban.Game.scenes;

namespace Khiaban.Game.Tests;

/// <summary>
/// A headless host started as the window starts one: the game's state put back with it, a data
/// folder of its own ("files" in a temp folder that other test folders can sit beside), the game's
/// scenes when asked for. <see cref="Restart"/> is the next run of the game on the same data.
/// </summary>
public sealed class GameHostFixture : IDisposable
{
    private readonly bool _scenes;
    private readonly float _frameTime;

    public GameHostFixture(bool scenes = false, float frameTime = 0.02f)
    {
        (_scenes, _frameTime) = (scenes, frameTime);
        GameState.ResetWithEveryHost();
        host = Start();
    }

    public HeadlessHost host { get; private set; }

    public TempFolder root { get; } = new();

    public string dataPath => Path.Combine(root.path, "files");

    /// <summary>Ends this host and starts the next one on the same data folder.</summary>
    public HeadlessHost Restart()
    {
        host.Dispose();
        return host = Start();
    }

    public void Dispose()
    {
        host.Dispose();
        root.Dispose();
    }

    /// <summary>
    /// The player has read the shipped in-app messages, so their panels stay shut and leave the
    /// garage's controls to click (a test of the messages themselves leaves them unread).
    /// </summary>
    public static void MarkMessagesRead()
    {
        foreach (var message in ShippedConstants.Create().In_AppMessage)
        {
            PlayerPrefs.SetInt(message.Title + "Taken Message", 0);
        }
    }

    private HeadlessHost Start()
    {
        var started = new HeadlessHost(dataPath, frameTime: _frameTime);
        if (_scenes)
        {
            GameScenes.RegisterAll();
        }
        return started;
    }
}
