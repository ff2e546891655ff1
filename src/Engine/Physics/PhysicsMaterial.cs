namespace Khiaban.Engine;

/// <summary>
/// Surface friction and bounce of a collider. The solver keeps one friction and one bounce per
/// body, so a body made of several colliders uses the material of its first collider that has one.
/// </summary>
public sealed class PhysicsMaterial : EngineObject
{
    private float _dynamicFriction = 0.6f;
    private float _bounciness;

    public PhysicsMaterial(string name = "PhysicsMaterial")
    {
        this.name = name;
    }

    /// <summary>Friction while sliding; 0 is ice. Negative values are refused.</summary>
    public float dynamicFriction
    {
        get => _dynamicFriction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                Debug.LogError($"Friction of {name} must be zero or more, not {value}.");
                return;
            }
            _dynamicFriction = value;
        }
    }

    /// <summary>Kept for the game's settings; the solver uses <see cref="dynamicFriction"/>.</summary>
    public float staticFriction { get; set; } = 0.6f;

    /// <summary>0 (no bounce) to 1 (fully elastic); other values are clamped.</summary>
    public float bounciness
    {
        get => _bounciness;
        set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    internal override EngineObject CloneAsset() => new PhysicsMaterial(name + "(Clone)")
    {
        _dynamicFriction = _dynamicFriction,
        staticFriction = staticFriction,
        _bounciness = _bounciness,
    };
}
