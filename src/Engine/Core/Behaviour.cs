using System.Collections;

namespace Khiaban.Engine;

/// <summary>
/// A component that can be switched on and off and receives the engine's callbacks. Game components
/// derive from it and override the callbacks they need; the engine calls only the overridden ones.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField]
    private bool _enabled = true;

    // Cameras, lights and renderers are listed in the render world while they are enabled.
    private readonly bool _drawn;

    protected Behaviour()
    {
    }

    private protected Behaviour(bool drawn) => _drawn = drawn;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Runtime.OnEnabledChanged(this);
        }
    }

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && this && gameObject.activeInHierarchy;

    internal bool started { get; set; }

    internal bool startPending { get; set; }

    /// <summary>Routines this behaviour runs; they end with its object's deactivation.</summary>
    internal List<Coroutine>? coroutines { get; set; }

    internal override bool isSwitchedOn => _enabled;

    internal override void EngineAwake() => Awake();

    internal override void EngineEnable()
    {
        if (_drawn)
        {
            RenderWorld.Add(this);
        }
        OnEnable();
    }

    internal override void EngineDisable()
    {
        if (_drawn)
        {
            RenderWorld.Remove(this);
        }
        OnDisable();
    }

    internal override void EngineDestroy()
    {
        if (_drawn)
        {
            RenderWorld.Remove(this);
        }
        OnDestroy();
    }

    internal void EngineStart() => Start();

    internal void EngineUpdate() => Update();

    internal void EngineLateUpdate() => LateUpdate();

    internal void EngineFixedUpdate() => FixedUpdate();

    internal void EngineApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void EngineApplicationQuit() => OnApplicationQuit();

    internal void EngineTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void EngineTriggerStay(Collider other) => OnTriggerStay(other);

    internal void EngineTriggerExit(Collider other) => OnTriggerExit(other);

    internal void EngineCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void EngineCollisionExit(Collision collision) => OnCollisionExit(collision);

    /// <summary>Starts a routine; it runs at once up to its first yield, then once per frame after Update.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllCoroutines() => Runtime.StopCoroutines(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Another collider started to overlap a trigger on this object (or on the body this object holds).</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Once per physics step while a trigger overlap lasts.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid collider of this object (or of the body this object holds) touched another one.</summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnCollisionExit(Collision collision)
    {
    }
}
