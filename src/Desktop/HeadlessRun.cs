/*
 * Plays the game on a HeadlessHost by registering the scenes, loading one and stepping frames or a
 * script, and returns 2 for unusable options or an unknown scene, 1 for a script failure and 0
 * otherwise.
 */
using Khiaban.Engine;
using Khiaban.Game.scenes;

namespace Khiaban.Desktop;

/// <summary>The game without a window (<c>--headless</c>): a script or a number of frames played on the headless host, at a fixed frame time.</summary>
internal static class HeadlessRun
{
    public static int Run(CommandLine options, PlayScriptRunner? script)
    {
        if (script is null && options.Frames is null)
        {
            Console.Error.WriteLine("--headless runs a --script or a number of --frames; give one of them.");
            return 2;
        }
        using var host = new HeadlessHost(options.DataDir ?? Application.persistentDataPath, options.Seed, options.FixedDt ?? 1f / 60f);
        GameScenes.RegisterAll();
        var scene = options.Scene ?? GameScenes.First;
        if (!SceneManager.HasScene(scene))
        {
            Console.Error.WriteLine($"No scene is called \"{scene}\". Scenes: {string.Join(", ", SceneManager.registeredScenes.Order())}.");
            return 2;
        }
        SceneManager.LoadScene(scene);
        string? failure = null;
        if (script is null)
        {
            host.Step(options.Frames!.Value);
        }
        else
        {
            // With --frames the count is the limit and stopAtEnd is off; without it the limit is
            // int.MaxValue and the script's end is what stops the run.
            failure = host.Play(script, options.Frames ?? int.MaxValue, stopAtEnd: options.Frames is null);
        }
        host.Quit();
        return failure is null ? 0 : 1;
    }
}
