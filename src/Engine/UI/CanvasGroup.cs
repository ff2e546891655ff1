namespace Khiaban.Engine.UI;

/// <summary>
/// Fades and locks a part of the UI at once: popups fade in with <see cref="alpha"/>, and while they
/// are not ready to be used they turn off <see cref="interactable"/> or <see cref="blocksRaycasts"/>.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField]
    private float _alpha = 1f;
    [SerializeField]
    private bool _interactable = true;
    [SerializeField]
    private bool _blocksRaycasts = true;
    [SerializeField]
    private bool _ignoreParentGroups;

    /// <summary>Multiplies the alpha of everything under the group, 0..1.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>When false, the buttons, sliders and fields under the group show disabled and do nothing.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                RefreshSelectables();
            }
        }
    }

    /// <summary>When false, the pointer passes through everything under the group to what lies below.</summary>
    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    /// <summary>Whether groups above this one are left out.</summary>
    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups != value)
            {
                _ignoreParentGroups = value;
                RefreshSelectables();
            }
        }
    }

    protected override void OnEnable() => RefreshSelectables();

    protected override void OnDisable() => RefreshSelectables();

    private void RefreshSelectables()
    {
        if (!this || !gameObject.activeInHierarchy)
        {
            return;
        }
        foreach (var s in gameObject.GetComponentsInChildren<Selectable>())
        {
            s.RefreshState();
        }
    }
}
