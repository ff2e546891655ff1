using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Khiaban.Engine;

/// <summary>
/// Assets uploaded to a device (meshes and textures on the GPU) with the frame each was last drawn.
/// An upload goes when its asset is destroyed, and also when a scene load has passed and the asset has
/// not been drawn since: a scene's builder makes meshes and textures that nothing destroys, and a cache
/// that held them for as long as the asset lived would grow with every scene change.
/// </summary>
public sealed class UploadCache<TAsset, TUploaded>
    where TAsset : EngineObject
{
    private readonly Dictionary<TAsset, (TUploaded Uploaded, int Version, long Used)> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TAsset> _dead = [];
    private readonly Action<TUploaded> _release;
    private readonly int _checkEvery;
    private readonly int _grace;
    private long _frame;
    private int _scene = -1;
    private long _loadedAt = -1;

    /// <param name="release">Frees one upload on the device.</param>
    /// <param name="checkEvery">Frames between two looks for uploads to free.</param>
    /// <param name="graceFrames">Frames after a scene load that an older upload has to be drawn in to stay.</param>
    public UploadCache(Action<TUploaded> release, int checkEvery = 120, int graceFrames = 600)
    {
        (_release, _checkEvery, _grace) = (release, Math.Max(1, checkEvery), Math.Max(1, graceFrames));
    }

    public int Count => _entries.Count;

    public IEnumerable<TAsset> assets => _entries.Keys;

    /// <summary>The upload of an asset and the asset version it holds; counts as drawn this frame.</summary>
    public bool TryGet(TAsset asset, out TUploaded uploaded, out int version)
    {
        // Looked up for every draw: the entry is marked used in place, not hashed a second time.
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, asset);
        if (!Unsafe.IsNullRef(ref entry))
        {
            entry.Used = _frame;
            (uploaded, version) = (entry.Uploaded, entry.Version);
            return true;
        }
        (uploaded, version) = (default!, 0);
        return false;
    }

    /// <summary>Keeps a new upload of an asset (the caller has released the one it replaces, if any).</summary>
    public void Set(TAsset asset, TUploaded uploaded, int version) => _entries[asset] = (uploaded, version, _frame);

    /// <summary>Once a frame: notes a scene load, and now and then frees uploads of destroyed assets and of those a load has left behind.</summary>
    public void EndFrame()
    {
        // What this frame drew belongs to the scene it drew.
        var scene = SceneManager.GetActiveScene().handle;
        if (scene != _scene)
        {
            (_scene, _loadedAt) = (scene, _frame);
        }
        _frame++;
        if (_frame % _checkEvery != 0)
        {
            return;
        }
        var leftBehind = _loadedAt >= 0 && _frame - _loadedAt >= _grace;
        foreach (var (asset, entry) in _entries)
        {
            if (!asset || (leftBehind && entry.Used < _loadedAt))
            {
                _release(entry.Uploaded);
                _dead.Add(asset);
            }
        }
        foreach (var dead in _dead)
        {
            _entries.Remove(dead);
        }
        _dead.Clear();
        if (leftBehind)
        {
            _loadedAt = -1;
        }
    }

    public void Clear()
    {
        foreach (var entry in _entries.Values)
        {
            _release(entry.Uploaded);
        }
        _entries.Clear();
    }
}
