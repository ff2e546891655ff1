using System.Diagnostics;
using Khiaban.Desktop.Audio;
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Khiaban.Packages.Notifications;
using Raylib_cs;

namespace Khiaban.Desktop;

/// <summary>The window and its loop: input in, one engine frame, draw, and the quit pass at the end.</summary>
internal sealed class DesktopHost
{
    private readonly CommandLine _options;
    private readonly Func<IWindowView> _view;
    private readonly InputMapper _input = new();
    private readonly PlayScriptRunner? _script;

    private static readonly TimeSpan ContentServerWait = TimeSpan.FromSeconds(10);

    /// <summary>The 3D view's scale a new player starts at on a software renderer, where each pixel costs CPU time.</summary>
    internal const float SoftwareResolution = 0.75f;

    /// <param name="view">Made once the window is open; the game's own view unless a benchmark brings another.</param>
    public DesktopHost(CommandLine options, Func<IWindowView>? view = null, PlayScriptRunner? script = null)
    {
        _options = options;
        _script = script;
        _view = view ?? (static () => new GameView());
    }

    /// <param name="warmup">Started once the data folder is set, before the first scene; works on other threads.</param>
    /// <param name="contentServer">A content server being started; the first scene waits for it a little.</param>
    public int Run(Stopwatch sinceStart, Action registerScenes, string firstScene, Func<Task>? warmup = null, ContentServerProcess? contentServer = null)
    {
        if (!OpenWindow())
        {
            return 1;
        }
        var audio = _options.NoAudio ? null : RaylibAudioBackend.TryOpen();
        // Full collections run in the background: a blocking one during a scene build would stall the sound's feeder too.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        if (!StartGame(audio, registerScenes, firstScene, warmup, contentServer))
        {
            audio?.Dispose();
            Raylib.CloseWindow();
            return 2;
        }

        var view = _view();
        using var soundLog = _options.SoundLog is { } logPath ? new SoundLog(logPath) : null;
        var sinceStep = new Stopwatch();
        // The loop runs each engine step between drawing a frame and showing it: the driver is still
        // shading the frame then, and a software renderer's main thread would otherwise sit idle in
        // the swap. Input is read just before the step, so it is as fresh as it was before the swap.
        Step(audio, soundLog, sinceStep);
        for (var frame = 1; ; frame++)
        {
            var stats = view.Statistics;
            stats.BeginFrame();
            var last = Raylib.WindowShouldClose() || Application.isQuitting || frame == _options.Frames || _script?.failure is not null;
            Raylib.BeginDrawing();
            view.Draw();
            if (_script?.TakeScreenshotRequest() is { } shot)
            {
                FrameRenderer.SaveScreenshot(shot);
            }
            if (last && _options.Screenshot is not null)
            {
                FrameRenderer.SaveScreenshot(_options.Screenshot);
            }
            stats.SubmitDone();
            Rlgl.DrawRenderBatchActive();
            if (!last)
            {
                Rendering.DriverFlush.Now();
                Raylib.PollInputEvents();
                Step(audio, soundLog, sinceStep);
                stats.EngineDone(Time.droppedFixedSteps);
            }
            Raylib.SwapScreenBuffer();
            stats.EndFrame(sinceStart.Elapsed);
            if (last)
            {
                break;
            }
        }

        HostSession.Quit();
        AudioWorld.backend = null;
        audio?.Dispose();
        view.Dispose();
        Raylib.CloseWindow();
        if (_options.Bench is not null)
        {
            view.WriteFigures(_options.Bench);
        }
        return _script?.failure is null ? 0 : 1;
    }

    /// <summary>One engine frame: the window's state and the input in, then every script, physics and sound.</summary>
    private void Step(RaylibAudioBackend? audio, SoundLog? soundLog, Stopwatch sinceStep)
    {
        HostSession.SetFocus(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        var dt = _options.FixedDt ?? (sinceStep.IsRunning ? (float)sinceStep.Elapsed.TotalSeconds : 1f / 60f);
        sinceStep.Restart();
        _script?.BeforeFrame(dt);
        _input.Update(dt, _script);
        HostSession.Frame(dt);
        soundLog?.Write(audio);
    }

    private bool OpenWindow()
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
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses the game; closing the window quits
        Raylib.SetWindowMinSize(640, 360);
        return true;
    }

    /// <summary>The session, the scenes and the first of them; false (with the reason printed) when there is no such scene.</summary>
    private bool StartGame(RaylibAudioBackend? audio, Action registerScenes, string firstScene, Func<Task>? warmup, ContentServerProcess? contentServer)
    {
        // A software renderer shades every pixel on the CPU: a new player there starts with the 3D
        // view at a smaller scale (the resolution setting shows it and can raise it); a GPU draws it full.
        var software = Rendering.GlFunctions.SoftwareRenderer();
        CGSubData.FreshResolution = software ? SoftwareResolution : 1f;
        HostSession.Begin(_options.DataDir ?? Application.persistentDataPath, _options.Seed);
        NotificationCenter.SetLaunchIntent(_options.NotificationIntent);
        AudioWorld.backend = audio;
        // A desktop player starts on the keyboard; a click on the view brings the touch controls.
        Input.lastDevice = InputDevice.Keyboard;
        // Until the player picks, the picture is what the GPU affords: on a software renderer no
        // anti-aliasing (each sample costs about a pixel) and hard shadows from a smaller map.
        QualitySettings.antiAliasing = software ? 0 : 4;
        QualitySettings.shadows = software ? ShadowQuality.HardOnly : ShadowQuality.All;
        Screen.ResolutionRequested = (w, h, _) => Raylib.SetWindowSize(w, h);
        registerScenes();
        _ = warmup?.Invoke();
        var scene = _options.Scene ?? firstScene;
        if (!SceneManager.HasScene(scene))
        {
            Console.Error.WriteLine($"No scene is called \"{scene}\". Scenes: {string.Join(", ", SceneManager.registeredScenes.Order())}.");
            return false;
        }
        if (contentServer is not null)
        {
            UseContentServer(contentServer);
        }
        SceneManager.LoadScene(scene);
        return true;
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
}
