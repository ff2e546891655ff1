/*
 * Records which lifecycle callbacks an object receives, and in what order. Each override appends
 * one entry to a single static list, so calls on different objects can be compared in one
 * sequence.
 */
namespace Khiaban.Engine.Tests.Core;

/// <summary>Writes each lifecycle call it receives into a shared journal as "name.Callback".</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Outlives a test because it is static, so a test that reads it has to call Clear first.
    /// </summary>
    public static readonly List<string> Journal = [];

    public Action? onUpdate;

    public static void Clear() => Journal.Clear();

    protected override void Awake() => Journal.Add(name + ".Awake");

    protected override void OnEnable() => Journal.Add(name + ".OnEnable");

    protected override void Start() => Journal.Add(name + ".Start");

    protected override void Update()
    {
        Journal.Add(name + ".Update");
        // Runs after the Update entry is added, so anything the hook causes is journaled later.
        onUpdate?.Invoke();
    }

    protected override void LateUpdate() => Journal.Add(name + ".LateUpdate");

    protected override void FixedUpdate() => Journal.Add(name + ".FixedUpdate");

    protected override void OnDisable() => Journal.Add(name + ".OnDisable");

    protected override void OnDestroy() => Journal.Add(name + ".OnDestroy");

    /// <summary>
    /// Gives entries such as "keeper.FocusTrue" and "keeper.FocusFalse".
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus) => Journal.Add(name + ".Focus" + hasFocus);

    protected override void OnApplicationQuit() => Journal.Add(name + ".Quit");
}
