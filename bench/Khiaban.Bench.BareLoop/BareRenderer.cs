using System.Numerics;
using System.Runtime.InteropServices;
using Khiaban.Desktop.Rendering;
using Khiaban.Engine;
using Raylib_cs;
using Camera = Khiaban.Engine.Camera;

namespace Khiaban.Bench.BareLoop;

/// <summary>
/// The yardstick for the renderer's benchmark: the same uploaded meshes drawn the plain raylib way,
/// one <c>DrawMesh</c> per renderer with raylib's default material (colour only, no light, no culling,
/// no sorting, straight to the window). The image is mirrored (raylib's camera is right-handed); only its cost matters.
/// </summary>
internal sealed unsafe class BareRenderer : IDisposable
{
    // raylib's DrawMesh only asks whether a mesh is indexed; ours keep their indices on the GPU alone.
    private static readonly ushort* IndexedMarker = (ushort*)NativeMemory.AllocZeroed(sizeof(ushort));

    private readonly GpuResources _resources;
    private readonly Raylib_cs.Material _material;

    public BareRenderer(GpuResources resources)
    {
        _resources = resources;
        _material = Raylib.LoadMaterialDefault();
    }

    public int DrawCalls { get; private set; }

    public void Draw()
    {
        DrawCalls = 0;
        Raylib.ClearBackground(SceneRenderer.ToRaylib(RenderSettings.skyHorizonColor));
        var camera = Camera.main;
        if (camera is null)
        {
            return;
        }
        var t = camera.transform;
        var view = new Camera3D(t.position, t.position + t.forward, t.up, camera.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        var renderers = RenderWorld.meshRenderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.sharedMesh;
            var material = renderer.sharedMaterial;
            if (mesh is null || !mesh || material is null || !material || _resources.Mesh(mesh) is not { } gpu)
            {
                continue;
            }
            _material.Maps[0].Color = SceneRenderer.ToRaylib(material.color);
            var bare = gpu.Uploaded;
            bare.Indices = IndexedMarker;
            Raylib.DrawMesh(bare, _material, Matrix4x4.Transpose(renderer.transform.localToWorldMatrix));
            DrawCalls++;
        }
        Raylib.EndMode3D();
    }

    // raylib leaves its default shader and texture alone here and frees only the material's maps.
    public void Dispose() => Raylib.UnloadMaterial(_material);
}
