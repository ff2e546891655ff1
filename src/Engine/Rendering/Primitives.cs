/*
 * Each shape method feeds a new MeshBuilder with one shape and turns it into a named mesh, so
 * every call builds a separate mesh and nothing is cached. CreateObject goes further: it picks a
 * mesh by PrimitiveType, then attaches it to a new GameObject through a filter and a renderer. The
 * only shared state is the default material, made on first use and kept until Reset.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>Single shapes as meshes, centred on their origin; see <see cref="MeshBuilder"/> to put many into one mesh.</summary>
public static class Primitives
{
    /// <summary>
    /// Null until defaultMaterial is first read. Objects from CreateObject all refer to this one
    /// instance, so a change to it shows on each of them.
    /// </summary>
    private static Material? _defaultMaterial;

    /// <summary>
    /// Only forgets the reference: the next read of defaultMaterial makes a new material, while
    /// objects already created keep the one they were given.
    /// </summary>
    internal static void Reset() => _defaultMaterial = null;

    /// <summary>The plain white lit material objects made by <see cref="CreateObject"/> share.</summary>
    public static Material defaultMaterial => _defaultMaterial ??= new Material(Material.StandardShader) { name = "Default" };

    public static Mesh Box(Vector3 size) => new MeshBuilder().AddBox(size).ToMesh("Box");

    /// <summary>
    /// Goes through Box with three equal sides, so the resulting mesh is named "Box", not "Cube".
    /// </summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3) => new MeshBuilder().AddRoundedBox(size, radius, segments).ToMesh("RoundedBox");

    /// <summary>
    /// The defaults give a shape 1 across and 2 tall, the same size CreateObject asks for.
    /// </summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, bool caps = true, MeshAxis axis = MeshAxis.Y) =>
        new MeshBuilder().AddCylinder(radius, height, segments, caps, axis).ToMesh("Cylinder");

    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, bool cap = true, MeshAxis axis = MeshAxis.Y) =>
        new MeshBuilder().AddCone(radius, height, segments, cap, axis).ToMesh("Cone");

    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 24, bool caps = true, MeshAxis axis = MeshAxis.Y) =>
        new MeshBuilder().AddFrustum(bottomRadius, topRadius, height, segments, caps, axis).ToMesh("Frustum");

    public static Mesh Sphere(float radius = 0.5f, int longitudeSegments = 24, int latitudeSegments = 16) =>
        new MeshBuilder().AddSphere(radius, longitudeSegments, latitudeSegments).ToMesh("Sphere");

    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 6, MeshAxis axis = MeshAxis.Y) =>
        new MeshBuilder().AddCapsule(radius, height, segments, rings, axis).ToMesh("Capsule");

    public static Mesh Plane(Vector2 size, int subdivisionsX = 1, int subdivisionsZ = 1, Vector2? uvTiling = null) =>
        new MeshBuilder().AddPlane(size, subdivisionsX, subdivisionsZ, uvTiling).ToMesh("Plane");

    /// <summary>A one-metre square in X-Y facing -Z (toward a camera looking forward).</summary>
    public static Mesh Quad() =>
        new MeshBuilder().AddPlane(Vector2.One, placement: Matrix4x4.CreateRotationX(-MathF.PI / 2f)).ToMesh("Quad");

    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.2f, int majorSegments = 32, int minorSegments = 16, MeshAxis axis = MeshAxis.Y) =>
        new MeshBuilder().AddTorus(majorRadius, minorRadius, majorSegments, minorSegments, axis).ToMesh("Torus");

    /// <summary>
    /// The default smoothing angle is 0 here but 30 in Lathe, so pass it explicitly when the two
    /// should be shaded alike.
    /// </summary>
    public static Mesh Extrusion(IReadOnlyList<Vector2> outline, float depth, MeshAxis axis = MeshAxis.X, float smoothingAngle = 0f) =>
        new MeshBuilder().AddExtrusion(outline, depth, axis, smoothingAngle).ToMesh("Extrusion");

    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24, float smoothingAngle = 30f, MeshAxis axis = MeshAxis.Y) =>
        new MeshBuilder().AddLathe(profile, segments, smoothingAngle, axis).ToMesh("Lathe");

    /// <summary>An object with a filter and renderer for the shape (one-metre sizes, a 10 m plane), drawn with <see cref="defaultMaterial"/>.</summary>
    public static GameObject CreateObject(PrimitiveType type, string? name = null)
    {
        // The last arm serves Quad and also any value outside the enum, so an undefined type
        // yields a quad instead of an exception. The plane is 10 by 10 with 10 subdivisions each
        // way, which makes cells of 1 by 1.
        var mesh = type switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Sphere => Sphere(),
            PrimitiveType.Cylinder => Cylinder(0.5f, 2f),
            PrimitiveType.Capsule => Capsule(0.5f, 2f),
            PrimitiveType.Plane => Plane(new Vector2(10f, 10f), 10, 10),
            _ => Quad(),
        };
        // Only a null name falls back to the enum's name, such as "Cube"; an empty string is kept
        // as given.
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Assigned as the shared material, so many primitives can use one material; to recolour a
        // single object, give its renderer another material instead of editing this one.
        go.AddComponent<MeshRenderer>().sharedMaterial = defaultMaterial;
        return go;
    }
}
