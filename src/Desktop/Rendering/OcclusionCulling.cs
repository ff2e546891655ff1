using System.Numerics;
using Khiaban.Engine;
using static Khiaban.Desktop.Rendering.GlFunctions;
using Mesh = Khiaban.Engine.Mesh;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Leaves out big opaque draws that nothing of reached the screen last frame: the city blocks
/// behind the street's walls. Each such draw is counted by an occlusion query as it is drawn; one
/// that came out hidden is next drawn as its bounding box alone (no colour, no depth) under a new
/// query, and drawn in full again the frame after the box shows. On a software renderer a hidden
/// block's vertices and covered pixels cost the driver as much as a visible one's.
/// </summary>
internal sealed unsafe class OcclusionCulling : IDisposable
{
    /// <summary>Draws with fewer triangles than this cost less than a box and a query do.</summary>
    public const int MinTriangles = 400;

    // Queries of draws not seen for this many frames are given back.
    private const int ForgetAfterFrames = 300;

    private readonly Dictionary<(Mesh, int), State> _states = [];
    private readonly List<(Mesh, int)> _stale = [];
    private readonly bool _available = QueriesAvailable;
    private int _frame;

    private sealed class State
    {
        public uint Query;
        public bool Pending;
        public bool Visible = true;
        public int TestedFrame = int.MinValue;
    }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 == 0)
        {
            Forget();
        }
    }

    /// <summary>
    /// Whether the draw should go in full this frame, opening a query around it if so; false when
    /// only its box is to be drawn (<see cref="End"/> closes the query either way). A draw the eye is
    /// inside, or one too small to be worth a query, is always drawn and <paramref name="queried"/> is false.
    /// </summary>
    public bool Begin(in RenderItem item, int triangles, Vector3 eye, out bool queried)
    {
        queried = false;
        if (!_available || triangles < MinTriangles)
        {
            return true;
        }
        var min = item.bounds.min - Vector3.One;
        var max = item.bounds.max + Vector3.One;
        if (eye.X >= min.X && eye.Y >= min.Y && eye.Z >= min.Z && eye.X <= max.X && eye.Y <= max.Y && eye.Z <= max.Z)
        {
            return true;
        }
        var key = (item.mesh, item.subMesh);
        if (!_states.TryGetValue(key, out var state))
        {
            uint id;
            GenQueries(1, &id);
            state = new State { Query = id };
            _states[key] = state;
        }
        if (state.Pending)
        {
            uint ready = 0;
            GetQueryObjectuiv(state.Query, QueryResultAvailable, &ready);
            if (ready == 0)
            {
                // Not counted yet (a frame still being shaded): draw it and ask again next frame.
                return true;
            }
            uint passed = 0;
            GetQueryObjectuiv(state.Query, QueryResult, &passed);
            state.Visible = passed != 0;
            state.Pending = false;
        }
        // What was not looked at last frame has no say about this one.
        var draw = state.Visible || state.TestedFrame != _frame - 1;
        state.TestedFrame = _frame;
        state.Pending = true;
        queried = true;
        BeginQuery(AnySamplesPassed, state.Query);
        return draw;
    }

    public static void End() => EndQuery(AnySamplesPassed);

    private void Forget()
    {
        foreach (var (key, state) in _states)
        {
            if (_frame - state.TestedFrame > ForgetAfterFrames)
            {
                _stale.Add(key);
            }
        }
        foreach (var key in _stale)
        {
            var id = _states[key].Query;
            DeleteQueries(1, &id);
            _states.Remove(key);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var state in _states.Values)
        {
            var id = state.Query;
            DeleteQueries(1, &id);
        }
        _states.Clear();
    }
}
