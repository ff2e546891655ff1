/*
 * Selects the mesh that Primitives.CreateObject builds for a new object.
 */
namespace Khiaban.Engine;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}
