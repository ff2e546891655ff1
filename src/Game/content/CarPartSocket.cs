using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.content;

/// <summary>
/// Sits on a wheel pivot or a spoiler mount and tells the part fitted under it how big to be:
/// a wheel's width and diameter, a spoiler's width. A zero component leaves that axis as the part has it.
/// </summary>
public class CarPartSocket : Behaviour
{
    public Vector3 size;
}
