/*
 * Holds a surface's shader name, draw queue, keywords and tables of properties keyed by
 * case-sensitive name. The named shortcuts such as color and mainTexture read and write the same
 * tables as the general getters and setters, so both routes see one value. Setters check the name,
 * store the value and raise version; getters stay silent and fall back to a default when nothing
 * is stored. Copying and cloning both go through CopyPropertiesFromMaterial, which gives the copy
 * tables of its own.
 */
using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// How a surface is drawn: a shader by name ("Standard" lit, "Unlit", "Transparent"), a main colour
/// and texture, and named properties. Every change makes <see cref="version"/> grow.
/// </summary>
public sealed class Material : EngineObject
{
    public const string StandardShader = "Standard";
    public const string UnlitShader = "Unlit";
    public const string TransparentShader = "Transparent";

    /// <summary>Opaque geometry is drawn at this queue, front to back.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>From this queue on, objects are alpha blended and drawn back to front.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>
    /// Each kind of value has its own table, so a float and a vector set under one name do not
    /// overwrite each other, and a getter looks only in its own kind's table.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> _placements = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private string _shader = StandardShader;
    private int _renderQueue = -1;

    public Material()
        : this(StandardShader)
    {
    }

    public Material(string shader)
    {
        // Set through the property so that a blank name becomes "Standard".
        this.shader = shader;
        name = "Material";
    }

    /// <summary>A copy of another material's shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        // instanceOwner is not among what is copied, so the new material starts without an owner.
        CopyPropertiesFromMaterial(source);
    }

    public int version { get; private set; }

    /// <summary>The renderer that made this material as its own copy; such a copy is not shared.</summary>
    internal Component? instanceOwner { get; set; }

    public string shader
    {
        get => _shader;
        set
        {
            // Only blank names are replaced; any other is kept as given. While no queue is set, a
            // change here can also move renderQueue between 2000 and 3000.
            _shader = string.IsNullOrWhiteSpace(value) ? StandardShader : value;
            version++;
        }
    }

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    /// <summary>The draw order: the shader's own (2000, or 3000 for "Transparent") unless set; -1 goes back to the shader's.</summary>
    public int renderQueue
    {
        // A stored queue wins, 0 included; -1 asks the shader. "Transparent" with -1 gives 3000,
        // and with 2450 stored gives 2450.
        get => _renderQueue >= 0 ? _renderQueue : _shader == TransparentShader ? TransparentQueue : GeometryQueue;
        set
        {
            if (value is < -1 or > 5000)
            {
                Debug.LogError($"Material {name}: render queue {value} is outside -1..5000.");
                return;
            }
            _renderQueue = value;
            version++;
        }
    }

    /// <summary>Alpha blended (faded objects, glass): true for the transparent queue; setting it moves the material there or back.</summary>
    public bool transparent
    {
        // Tests the effective queue, not the shader name, so 2450 counts as opaque and 2501 as
        // transparent.
        get => renderQueue > 2500;
        // For "Transparent", -1 would resolve to 3000 and read back as true, so false stores 2000
        // outright. Other shaders return to -1, which drops any queue set by hand.
        set => renderQueue = value ? TransparentQueue : _shader == TransparentShader ? GeometryQueue : -1;
    }

    /// <summary>
    /// Sorted because a HashSet promises no order; the same keywords give the same array, a new one
    /// on each call.
    /// </summary>
    public string[] shaderKeywords => [.. _keywords.Order(StringComparer.Ordinal)];

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword already on, so enabling it twice raises version once.
        if (!string.IsNullOrEmpty(keyword) && _keywords.Add(keyword))
        {
            version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword is not null && _keywords.Remove(keyword))
        {
            version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => keyword is not null && _keywords.Contains(keyword);

    /// <summary>True for the properties every shader has ("_Color", "_MainTex", "_Glossiness", "_Metallic", "_EmissionColor") and for any property set on it.</summary>
    public bool HasProperty(string propertyName) =>
        propertyName is not null && (BuiltInProperty(propertyName) || _floats.ContainsKey(propertyName) || _colors.ContainsKey(propertyName)
            || _vectors.ContainsKey(propertyName) || _textures.ContainsKey(propertyName));

    public void SetFloat(string propertyName, float value)
    {
        if (CheckName(propertyName))
        {
            _floats[propertyName] = value;
            version++;
        }
    }

    /// <summary>
    /// A null name skips the lookup, where Dictionary would throw, and ends in the default arm as
    /// 0.
    /// </summary>
    public float GetFloat(string propertyName) =>
        propertyName is not null && _floats.TryGetValue(propertyName, out var v) ? v : propertyName switch
        {
            "_Glossiness" => 0.5f,
            _ => 0f,
        };

    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16777216: 16777217 reads back as
    /// 16777216.
    /// </summary>
    public void SetInt(string propertyName, int value) => SetFloat(propertyName, value);

    /// <summary>
    /// The cast drops the fraction toward zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(string propertyName) => (int)GetFloat(propertyName);

    public void SetColor(string propertyName, Color value)
    {
        if (CheckName(propertyName))
        {
            _colors[propertyName] = value;
            version++;
        }
    }

    public Color GetColor(string propertyName) =>
        propertyName is not null && _colors.TryGetValue(propertyName, out var c) ? c : propertyName switch
        {
            "_Color" => Color.white,
            "_EmissionColor" => Color.black,
            _ => Color.clear,
        };

    public void SetVector(string propertyName, Vector4 value)
    {
        if (CheckName(propertyName))
        {
            _vectors[propertyName] = value;
            version++;
        }
    }

    public Vector4 GetVector(string propertyName) => propertyName is not null && _vectors.TryGetValue(propertyName, out var v) ? v : Vector4.Zero;

    public void SetTexture(string propertyName, Texture2D? texture)
    {
        if (CheckName(propertyName))
        {
            // A null texture is stored, not removed, so HasProperty still answers true for the
            // name.
            _textures[propertyName] = texture;
            version++;
        }
    }

    public Texture2D? GetTexture(string propertyName) => propertyName is not null && _textures.TryGetValue(propertyName, out var t) && t ? t : null;

    public void SetTextureScale(string propertyName, Vector2 scale)
    {
        if (CheckName(propertyName))
        {
            // Scale and offset share one entry, so setting one must carry the other over: after
            // scale (2, 2), setting offset (0.5, 0) keeps (2, 2).
            _placements[propertyName] = (scale, GetTextureOffset(propertyName));
            version++;
        }
    }

    public Vector2 GetTextureScale(string propertyName) => propertyName is not null && _placements.TryGetValue(propertyName, out var p) ? p.Scale : Vector2.One;

    public void SetTextureOffset(string propertyName, Vector2 offset)
    {
        if (CheckName(propertyName))
        {
            _placements[propertyName] = (GetTextureScale(propertyName), offset);
            version++;
        }
    }

    public Vector2 GetTextureOffset(string propertyName) => propertyName is not null && _placements.TryGetValue(propertyName, out var p) ? p.Offset : Vector2.Zero;

    /// <summary>Takes the shader, queue, keywords and every property of <paramref name="source"/>.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Written to the field, not the property, so the whole copy raises version once, at the
        // end.
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        Replace(_floats, source._floats);
        Replace(_vectors, source._vectors);
        Replace(_colors, source._colors);
        // Copies references: both materials then use the same texture objects.
        Replace(_textures, source._textures);
        Replace(_placements, source._placements);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        // Counts on from this material's own version instead of taking the source's, so the number
        // never falls back for whoever remembers it.
        version++;
    }

    /// <summary>
    /// The name on the right is this material's, not the new one's: "Wall" gives "Wall(Clone)".
    /// </summary>
    internal override EngineObject CloneAsset() => new Material(this) { name = name + "(Clone)" };

    private static void Replace<T>(Dictionary<string, T> into, Dictionary<string, T> from)
    {
        into.Clear();
        foreach (var (k, v) in from)
        {
            into[k] = v;
        }
    }

    /// <summary>
    /// These names count as present even with no stored value, since the getters answer for them
    /// with defaults.
    /// </summary>
    private static bool BuiltInProperty(string propertyName) => propertyName is "_Color" or "_MainTex" or "_Glossiness" or "_Metallic" or "_EmissionColor";

    /// <summary>
    /// Guards the setters: on a null or empty name it logs an error and returns false, and the
    /// caller leaves its table and version as they were.
    /// </summary>
    private bool CheckName(string propertyName)
    {
        if (!string.IsNullOrEmpty(propertyName))
        {
            return true;
        }
        Debug.LogError($"Material {name}: a property needs a name.");
        return false;
    }
}
