using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content;

/// <summary>
/// Scales a wheel or spoiler model, built at one nominal size, to the socket of the car it is fitted
/// on, so the same parts list serves a small hatchback and a tall off-roader. Runs when the copy wakes
/// under its new parent.
/// </summary>
public class CarPartFit : Behaviour
{
    /// <summary>The part's own size on the axes a socket may set (a wheel: width, diameter, diameter).</summary>
    public Vector3 nominalSize = Vector3.One;

    protected override void Awake() => Fit();

    public void Fit()
    {
        var socket = transform.parent is { } parent ? parent.GetComponent<CarPartSocket>() : null;
        if (socket is null)
        {
            return;
        }
        if (nominalSize.X <= 0f || nominalSize.Y <= 0f || nominalSize.Z <= 0f)
        {
            Debug.LogError($"{gameObject.name}: nominal size {nominalSize} has a zero or negative side; the part keeps its size.");
            return;
        }
        var want = socket.size;
        transform.localScale = new Vector3(
            want.X > 0f ? want.X / nominalSize.X : 1f,
            want.Y > 0f ? want.Y / nominalSize.Y : 1f,
            want.Z > 0f ? want.Z / nominalSize.Z : 1f);
    }
}
