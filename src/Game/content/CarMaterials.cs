/*
 * Builds the materials a car's parts are drawn with and the vertex colours that tint its trim.
 * Each factory method makes a new Material on every call and caches nothing, so parts meant to
 * share a draw must be handed the same returned instance. CarModel depends on this sharing too,
 * since it repaints a car by looking up each renderer slot's material in a dictionary.
 */
using Khiaban.Engine;

namespace Khiaban.Game.content;

/// <summary>The materials a car is drawn with. Trim takes its colours from the vertices, so plastic, plates and the interior share one draw.</summary>
internal static class CarMaterials
{
    /// <summary>
    /// Metallic stays at 0.3 for any paint, so finishes differ only by colour and glossiness, which
    /// is passed on unclamped.
    /// </summary>
    internal static Material Paint(Color color, float glossiness, string name = "Body Paint")
    {
        var m = new Material { name = name, color = color };
        m.SetFloat("_Glossiness", glossiness);
        m.SetFloat("_Metallic", 0.3f);
        return m;
    }

    internal static Material Glass()
    {
        // The 0.55 alpha works together with the transparent flag to let the interior show
        // through.
        var m = new Material { name = "Window Glass", color = new Color(0.08f, 0.1f, 0.12f, 0.55f), transparent = true };
        m.SetFloat("_Glossiness", 0.95f);
        return m;
    }

    internal static Material Trim()
    {
        // White leaves the vertex colours as they are; a tint here would shift plastic, plates and
        // seats together.
        var m = new Material { name = "Trim", color = Color.white };
        m.SetFloat("_Glossiness", 0.2f);
        return m;
    }

    internal static Material Chrome()
    {
        var m = new Material { name = "Chrome", color = new Color(0.82f, 0.84f, 0.86f) };
        m.SetFloat("_Glossiness", 0.95f);
        m.SetFloat("_Metallic", 1f);
        return m;
    }

    internal static Material Rubber()
    {
        var m = new Material { name = "Tyre Rubber", color = Color.white };
        m.SetFloat("_Glossiness", 0.12f);
        return m;
    }

    internal static Material RimPaint(Color color, string name)
    {
        var m = new Material { name = name, color = color };
        m.SetFloat("_Glossiness", 0.85f);
        m.SetFloat("_Metallic", 0.8f);
        return m;
    }

    internal static Material Emissive(string name, Color color, Color emission)
    {
        var m = new Material { name = name, color = color };
        m.SetFloat("_Glossiness", 0.9f);
        // The keyword switches emission on, so the colour set next can show.
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", emission);
        return m;
    }

    // Vertex colours of the trim draw.
    internal static readonly Color Plastic = new(0.07f, 0.07f, 0.075f);
    internal static readonly Color DarkPlastic = new(0.03f, 0.03f, 0.035f);
    internal static readonly Color PlateWhite = new(0.95f, 0.95f, 0.93f);
    internal static readonly Color PlateBlue = new(0.05f, 0.2f, 0.6f);
    internal static readonly Color Seat = new(0.16f, 0.14f, 0.13f);
    internal static readonly Color Dash = new(0.1f, 0.1f, 0.11f);
    internal static readonly Color Headliner = new(0.55f, 0.53f, 0.5f);
    internal static readonly Color GaugeFace = new(0.02f, 0.02f, 0.025f);
    internal static readonly Color GaugeRing = new(0.7f, 0.72f, 0.75f);
    /// <summary>
    /// Rubber() is white, so a tyre's darkness has to come from its vertices.
    /// </summary>
    internal static readonly Color TyreBlack = new(0.09f, 0.09f, 0.095f);
    internal static readonly Color Amber = new(1f, 0.55f, 0.1f);
}
