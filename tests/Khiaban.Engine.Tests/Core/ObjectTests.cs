/*
 * Checks the lifetime, copying and lookup of engine objects. Holder carries one field of each kind
 * that copying has to treat differently, and Probe journals lifecycle calls. Destroy only marks an
 * object, so those tests step the host before looking for the result. The Instantiate tests build
 * a template, which never runs itself, and compare the copy with it field by field.
 */
namespace Khiaban.Engine.Tests.Core;

public class Holder : Behaviour
{
    public List<Transform> children = [];
    /// <summary>
    /// Set to a component inside the template in the copy test, while outside points beyond it; the
    /// first must be remapped and the second kept.
    /// </summary>
    public Holder? other;
    public GameObject? outside;
    public Settings settings = new();
    public GameEvent clicked = new();
    public int hits;

    /// <summary>
    /// Private, yet copied because of the attribute; the property below lets the test reach it.
    /// </summary>
    [SerializeField]
    private float _hidden = 1f;

    /// <summary>
    /// Left out of copying: the template's 5 becomes 0 in the copy.
    /// </summary>
    [NonSerialized]
    public int runtimeOnly;

    public float hidden
    {
        get => _hidden;
        set => _hidden = value;
    }

    public void Hit() => hits++;

    /// <summary>
    /// A plain class held by value: a copy gets its own instance, and its own array inside.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int level = 1;
        public int[] levels = [1, 2];
    }
}

[Collection("Engine")]
public sealed class ObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ObjectTests() => Probe.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_then_the_object_is_null()
    {
        var go = new GameObject("gone");
        var probe = go.AddComponent<Probe>();
        var child = new GameObject("child", go.transform);
        // Destroys the object from its own Update, so the removal has to wait until the callbacks
        // of that frame are over.
        probe.onUpdate = () => EngineObject.Destroy(go);
        _host.Step();
        // The variable still holds a reference; the comparison is true because the engine's
        // objects report themselves as null once destroyed.
        Assert.True(go == null);
        Assert.True(probe == null);
        // Children go with their parent, though only the parent was passed to Destroy.
        Assert.True(child == null);
        Assert.False(go);
        Assert.Equal(["gone.OnDisable", "gone.OnDestroy"], Probe.Journal.Where(e => e is "gone.OnDisable" or "gone.OnDestroy"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = new GameObject("keep");
        var probe = go.AddComponent<Probe>();
        EngineObject.Destroy(probe);
        Assert.True(probe != null); // still there until the frame ends
        _host.Step();
        Assert.True(probe == null);
        Assert.True(go != null);
        // The object has to drop the component from its list too, not just mark it dead.
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_those_outside()
    {
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("car");
        var holder = template.AddComponent<Holder>();
        var wheelA = new GameObject("wheelA", template.transform);
        var wheelB = new GameObject("wheelB", template.transform);
        var inner = wheelB.AddComponent<Holder>();
        holder.children = [wheelA.transform, wheelB.transform];
        holder.other = inner;
        holder.outside = outside;
        holder.hidden = 7f;
        holder.runtimeOnly = 5;
        holder.settings.level = 3;
        // The listener's target is a component inside the template, so copying has to redirect it
        // as it does the fields.
        holder.clicked.AddPersistentListener(inner.Hit);

        var copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponent<Holder>()!;
        var copiedInner = copy.transform.Find("wheelB")!.GetComponent<Holder>()!;

        Assert.Equal("car(Clone)", copy.name);
        // The list is a new one and its entries are the copy's own wheels, in the same order.
        Assert.Equal([copy.transform.Find("wheelA")!, copy.transform.Find("wheelB")!], copied.children);
        Assert.NotSame(holder.children, copied.children);
        Assert.Same(copiedInner, copied.other);
        Assert.Same(outside, copied.outside);
        Assert.Equal(7f, copied.hidden);
        Assert.Equal(0, copied.runtimeOnly);
        Assert.Equal(3, copied.settings.level);
        Assert.NotSame(holder.settings, copied.settings);
        Assert.NotSame(holder.settings.levels, copied.settings.levels);

        // The hit lands on the copied inner holder and the template's stays at 0, which proves
        // that the listener was redirected.
        copied.clicked.Invoke();
        Assert.Equal(1, copiedInner.hits);
        Assert.Equal(0, inner.hits);
        Assert.True(copy.activeInHierarchy);
        Assert.False(template.activeInHierarchy);
    }

    [Fact]
    public void Instantiate_wakes_the_copy_only_after_its_fields_are_set_and_an_inactive_template_gives_an_inactive_copy()
    {
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Probe>();
        _host.Step();
        Assert.Empty(Probe.Journal); // templates never run

        var copy = EngineObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // The copy wakes inside Instantiate, without a frame being stepped.
        Assert.Equal(["t(Clone).Awake", "t(Clone).OnEnable"], Probe.Journal);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.transform.position);

        template.SetActive(false);
        var inactive = EngineObject.Instantiate(template);
        Assert.False(inactive.activeSelf);
        // Still the two entries from the first copy: an inactive copy does not wake.
        Assert.Equal(2, Probe.Journal.Count);
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_copied_component()
    {
        var template = GameObject.CreateTemplate("t");
        var holder = template.AddComponent<Holder>();
        // Passing a component copies its whole object; the result is the matching component on
        // that new object.
        var copy = EngineObject.Instantiate(holder);
        Assert.NotSame(holder, copy);
        Assert.Same(copy, copy.gameObject.GetComponent<Holder>());
    }

    [Fact]
    public void Lookups_skip_inactive_objects_and_follow_hierarchy_order()
    {
        var a = new GameObject("a") { tag = "Player" };
        var b = new GameObject("b") { tag = "Player" };
        var c = new GameObject("c", b.transform) { tag = "Player" };
        a.AddComponent<Probe>();
        c.AddComponent<Probe>();
        // Hierarchy order is a, then b, then b's child c.
        Assert.Equal([a, b, c], GameObject.FindGameObjectsWithTag("Player"));
        // From here on a is skipped, so the first match moves to b, and the only Probe found is
        // the one on c.
        a.SetActive(false);
        Assert.Same(b, GameObject.FindWithTag("Player"));
        Assert.Same(c.GetComponent<Probe>(), EngineObject.FindObjectOfType<Probe>());
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.Null(a.GetComponentInChildren<Probe>());
        // The component still exists on the inactive object; the flag alone decides whether the
        // search sees it.
        Assert.NotNull(a.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(c.GetComponent<Probe>(), b.GetComponentInChildren<Probe>());
        Assert.Null(c.GetComponentInParent<Holder>());
    }
}
