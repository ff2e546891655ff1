namespace Khiaban.Engine;

/// <summary>The size of a mesh's vertex indices; the renderer draws 16-bit meshes, so larger ones must be split before drawing.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}
