using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Packages.CameraRig;

/// <summary>What a camera shows: where it stands, where it looks and its lens.</summary>
public readonly record struct CameraState(Vector3 position, Quaternion rotation, float fieldOfView, float nearClipPlane, float farClipPlane)
{
    /// <summary>The state part way from <paramref name="from"/> to <paramref name="to"/> (t 0..1, already eased).</summary>
    public static CameraState Blend(in CameraState from, in CameraState to, float t)
    {
        t = Mathf.Clamp01(t);
        return new CameraState(
            Vector3.Lerp(from.position, to.position, t),
            Quaternion.Slerp(from.rotation, to.rotation, t),
            Mathf.Lerp(from.fieldOfView, to.fieldOfView, t),
            Mathf.Lerp(from.nearClipPlane, to.nearClipPlane, t),
            Mathf.Lerp(from.farClipPlane, to.farClipPlane, t));
    }
}
