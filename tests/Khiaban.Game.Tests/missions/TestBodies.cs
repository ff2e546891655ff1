using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.Tests.missions;

/// <summary>A kinematic car: a root with its body and a box collider on a child named "Body", tagged and on a layer as asked.</summary>
internal static class TestBodies
{
    public static Rigidbody Car(string name, Vector3 at, string tag = GameObject.Untagged, int layer = 0, Vector3? size = null)
    {
        var car = new GameObject(name);
        car.transform.position = at;
        var body = car.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var box = new GameObject("Body", car.transform);
        box.AddComponent<BoxCollider>().size = size ?? new Vector3(1.8f, 1f, 2f);
        box.tag = tag;
        box.layer = layer;
        return body;
    }
}
