using System.Diagnostics;
using Khiaban.Desktop.Audio;
using Khiaban.Desktop.Rendering;
using Khiaban.Engine;
using Khiaban.Game.online;
using Raylib_cs;

namespace Khiaban.Desktop;

/// <summary>The window and its loop: input in, one engine frame, draw, and the quit pass at the end.</summary>
internal sealed class DesktopHost
{
    private readonly CommandLine _options;
    private readonly InputMapper _input = new();
    private readonly FrameStatistics _stats = new();
    private readonly FrameStatistics _bareStats = new();

    /// <summary>With --compare-bare, ours and the bare raylib loop take turns in blocks of this many frames.</summary>
    private const int CompareBlock = 30;

    private static readonly TimeSpan ContentServerWait = TimeSpan.FromSeconds(10);

    public DesktopHost(CommandLine options) => _options = options;

    /// <param name="warmup">Started once the data folder is set, before the first scene; works on other threads.</param>
    /// <param name="contentServer">The address of a content server being started; the first scene waits for it a little.</param>
    public int Run(Stopwatch sinceStart, Action registerScenes, string firstScene, Func<Task>? warmup = null, ContentServerProcess? contentServer = null)
    {
        NativeHeap.KeepFreedMemory();
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Bench is null && _options.FixedDt is null)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "خیابان");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (is there a display?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; closing the window quits
        Raylib.SetWindowMinSize(640, 360);
        var audio = _options.NoAudio ? null : RaylibAudioBackend.TryOpen();

        var dataDir = _options.DataDir ?? Application.persistentDataPath;
        HostSession.Begin(dataDir, _options.Seed);
        AudioWorld.backend = audio;
        var script = InputScript.FromEnvironment();
        Screen.ResolutionRequested = (w, h, _) => Raylib.SetWindowSize(w, h);
        registerScenes();
        _ = warmup?.Invoke();
        var scene = _options.Scene ?? firstScene;
        if (!SceneManager.HasScene(scene))
        {
            Console.Error.WriteLine($"No scene is called \"{scene}\". Scenes: {string.Join(", ", SceneManager.registeredScenes.Order())}.");
            audio?.Dispose();
            Raylib.CloseWindow();
            return 2;
        }
        if (contentServer is not null)
        {
            UseContentServer(contentServer);
        }
        SceneManager.LoadScene(scene);

        var renderer = new FrameRenderer();
        var bare = _options.CompareBare ? new BareRenderer(renderer.Resources) : null;
        var frames = 0;
        while (true)
        {
            // Turns alternate so that whatever else the machine is doing weighs on both alike.
            var bareTurn = bare is not null && frames / CompareBlock % 2 == 1;
            var stats = bareTurn ? _bareStats : _stats;
            stats.BeginFrame();
            var focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            HostSession.SetFocus(focused);
            Screen.width = Raylib.GetScreenWidth();
            Screen.height = Raylib.GetScreenHeight();
            var dt = _options.FixedDt ?? Raylib.GetFrameTime();
            _input.Update(dt, script, frames + 1);
            HostSession.Frame(dt);
            PumpAudio(audio);
            stats.EngineDone();

            frames++;
            var last = Raylib.WindowShouldClose() || Application.isQuitting || frames == _options.Frames;
            Raylib.BeginDrawing();
            if (bareTurn)
            {
                bare!.Draw();
            }
            else
            {
                renderer.Draw();
                stats.Scene(renderer.Scene.DrawCalls, renderer.Scene.Triangles);
            }
            if (last && _options.Screenshot is not null)
            {
                renderer.SaveScreenshot(_options.Screenshot);
            }
            stats.SubmitDone();
            Raylib.EndDrawing();
            stats.EndFrame(sinceStart.Elapsed);
            if (last)
            {
                break;
            }
        }

        HostSession.Quit();
        AudioWorld.backend = null;
        audio?.Dispose();
        bare?.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        if (_options.Bench is not null)
        {
            _stats.Write(_options.Bench, bare is null ? null : _bareStats);
        }
        return 0;
    }

    /// <summary>
    /// The first scene downloads the constants once, so it waits (drawing empty frames) until the
    /// server listens, or a few seconds have passed.
    /// </summary>
    private static void UseContentServer(ContentServerProcess process)
    {
        var waited = Stopwatch.StartNew();
        while (!process.settled && process.address is null && waited.Elapsed < ContentServerWait && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        if (process.address is { } server)
        {
            // The same document as the shipped settings name, from this server.
            var configured = Uri.TryCreate(ContentSettings.DataAddress, UriKind.Absolute, out var uri) ? uri.PathAndQuery.TrimStart('/') : "";
            ContentSettings.addressOverride = new Uri(new Uri(server), configured.Length > 0 ? configured : "constants.txt").AbsoluteUri;
            Console.WriteLine($"Content server at {server}; constants from {ContentSettings.addressOverride}");
        }
        else
        {
            Console.Error.WriteLine($"--content-server: the server did not start listening within {ContentServerWait.TotalSeconds:0} s; the game goes on with its cached content.");
        }
    }

    private static void PumpAudio(RaylibAudioBackend? audio)
    {
        if (audio is null)
        {
            return;
        }
        try
        {
            audio.Pump();
        }
        catch (Exception e)
        {
            Khiaban.Engine.Debug.LogException(e);
        }
    }
}
