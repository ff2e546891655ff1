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
    /// <summary>
    /// Starts the warm-up once the data folder is known; the window's host calls it before the first
    /// scene. Without <paramref name="songs"/> (no sound this run) the songs are left for the music player.
    /// </summary>
    public static Task Start(bool songs = true)
    {
        var folder = SongLibrary.folderPath;
        return Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                CarModelFactory.PrepareMeshes();
                var cars = watch.ElapsedMilliseconds;
                var written = songs ? SongLibrary.EnsureSongs(folder, keepUnsaved: false) : 0;
                Debug.Log($"Warm-up: car meshes in {cars} ms, {written} songs made in {watch.ElapsedMilliseconds - cars} ms.");
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        });
    }
}
