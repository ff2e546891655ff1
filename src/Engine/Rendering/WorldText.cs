using System.Numerics;

namespace Khiaban.Engine;

/// <summary>
/// A line of text in the world (number plates, labels over cars), drawn in its object's X-Y plane
/// facing -Z, or turned to the camera with <see cref="faceCamera"/>. The text engine shapes and
/// rasterises it; this holds what to draw, and <see cref="version"/> grows whenever that changes.
/// </summary>
public sealed class WorldText : Renderer
{
    [SerializeField]
    private string _text = "";

    [SerializeField]
    private float _fontSize = 0.1f;

    [SerializeField]
    private Color _color = Color.white;

    [SerializeField]
    private WorldTextAlignment _alignment = WorldTextAlignment.Center;

    [SerializeField]
    private bool _bold;

    [SerializeField]
    private bool _faceCamera;

    [SerializeField]
    private string? _fontFamily;

    public int version { get; private set; }

    public string text
    {
        get => _text;
        set => Change(ref _text, value ?? "");
    }

    /// <summary>The height of a line, in metres.</summary>
    public float fontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Debug.LogError($"WorldText {name}: font size {value} refused; it is a positive height in metres.");
                return;
            }
            Change(ref _fontSize, value);
        }
    }

    public Color color
    {
        get => _color;
        set => Change(ref _color, value);
    }

    public WorldTextAlignment alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    public bool bold
    {
        get => _bold;
        set => Change(ref _bold, value);
    }

    /// <summary>Turns the text toward the camera each frame instead of lying in the object's plane.</summary>
    public bool faceCamera
    {
        get => _faceCamera;
        set => Change(ref _faceCamera, value);
    }

    /// <summary>A font family to ask for; null takes the game's default (Persian with a Latin fallback).</summary>
    public string? fontFamily
    {
        get => _fontFamily;
        set => Change(ref _fontFamily, value);
    }

    public override Bounds bounds
    {
        get
        {
            // Until the text is measured, a rough box of half an em per character.
            var width = _text.Length * _fontSize * 0.5f;
            var x = _alignment switch
            {
                WorldTextAlignment.Left => width * 0.5f,
                WorldTextAlignment.Right => -width * 0.5f,
                _ => 0f,
            };
            var local = new Bounds(new Vector3(x, 0f, 0f), new Vector3(width, _fontSize, 0f));
            return local.Transformed(transform.localToWorldMatrix);
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            version++;
        }
    }
}
