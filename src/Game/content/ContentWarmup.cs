using System.Diagnostics;
using Khiaban.Game.content.music;
using Debug = Khiaban.Engine.Debug;

namespace Khiaban.Game.content;

/// <summary>
/// Makes the procedural content the first scenes need on a worker thread while the splash plays:
/// the cars' meshes (the garage's first build) and, on a first run, the songs (the city's music).
/// Whatever is not ready when a scene asks for it is waited for there, never made twice.
/// </summary>
public static class ContentWarmup
{
    /// <summary>Starts the warm-up once the data folder is known; the window's host calls it before the first scene.</summary>
    public static Task Start()
    {
        var songs = SongLibrary.folderPath;
        return Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                CarModelFactory.PrepareMeshes();
                var cars = watch.ElapsedMilliseconds;
                var written = SongLibrary.EnsureSongs(songs, keepUnsaved: false);
                Debug.Log($"Warm-up: car meshes in {cars} ms, {written} songs made in {watch.ElapsedMilliseconds - cars} ms.");
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        });
    }
}
