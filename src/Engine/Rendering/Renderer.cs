namespace Khiaban.Engine;

/// <summary>
/// Base of everything drawn in the world. <see cref="sharedMaterials"/> are the assets, one per
/// sub-mesh slot, and may be shared by many renderers; <see cref="material"/> and
/// <see cref="materials"/> give this renderer its own copies on first use, so painting one car does
/// not paint them all.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField]
    private Material?[] _sharedMaterials = [];

    [SerializeField]
    private ShadowCastingMode _shadowCastingMode = ShadowCastingMode.On;

    [SerializeField]
    private bool _receiveShadows = true;

    [SerializeField]
    private bool _isStatic;

    protected Renderer()
        : base(drawn: true)
    {
    }

    public Material? sharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0)
            {
                _sharedMaterials = [value];
            }
            else
            {
                _sharedMaterials[0] = value;
            }
        }
    }

    /// <summary>The materials by slot, as a copy of the array; assign a new array to change them.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set => _sharedMaterials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>This renderer's own copy of the first material (made from the shared one on first use).</summary>
    public Material material
    {
        get
        {
            if (_sharedMaterials.Length == 0)
            {
                _sharedMaterials = [null];
            }
            return OwnCopy(0);
        }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] materials
    {
        get
        {
            var own = new Material[_sharedMaterials.Length];
            for (var i = 0; i < own.Length; i++)
            {
                own[i] = OwnCopy(i);
            }
            return own;
        }
        set => sharedMaterials = value;
    }

    public ShadowCastingMode shadowCastingMode
    {
        get => _shadowCastingMode;
        set => _shadowCastingMode = value;
    }

    public bool receiveShadows
    {
        get => _receiveShadows;
        set => _receiveShadows = value;
    }

    /// <summary>A hint that the object never moves (the renderer may cache it; the static batcher marks its output so).</summary>
    public bool isStatic
    {
        get => _isStatic;
        set => _isStatic = value;
    }

    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The materials by slot without copying the array; for the renderer.</summary>
    internal Material?[] sharedMaterialSlots => _sharedMaterials;

    internal override void EngineAwake()
    {
        // A copy made by Instantiate points at the original's private materials; it gets private
        // copies of its own, or painting the original later would paint the copy too.
        for (var i = 0; i < _sharedMaterials.Length; i++)
        {
            var m = _sharedMaterials[i];
            if (m is not null && m.instanceOwner is not null && !ReferenceEquals(m.instanceOwner, this))
            {
                _sharedMaterials[i] = new Material(m) { name = m.name, instanceOwner = this };
            }
        }
        base.EngineAwake();
    }

    private Material OwnCopy(int slot)
    {
        var shared = _sharedMaterials[slot];
        if (shared is not null && shared && ReferenceEquals(shared.instanceOwner, this))
        {
            return shared;
        }
        var copy = shared is not null && shared ? new Material(shared) { name = shared.name + " (Instance)" } : new Material { name = "Default (Instance)" };
        copy.instanceOwner = this;
        _sharedMaterials[slot] = copy;
        return copy;
    }
}
