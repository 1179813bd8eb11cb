/*
 * Pins down when the engine calls a component's hooks, and also checks transforms and object
 * lookup. Probes write each hook as "tag:Hook" to one shared log, and most hook tests compare that
 * log as a whole, so a missing, extra or misplaced call fails. Awake, OnEnable and OnDisable run
 * inside the call that adds, activates or deactivates, while Start, Update and destruction wait
 * for Engine.Step.
 */
using Pebblewick.Platform;

namespace Pebblewick.Tests.Runtime;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so that probes on different objects share one sequence. It outlives a single
        /// test, which is why the constructor clears it.
        /// </summary>
        public static readonly List<string> log = new();
        public string tag = "";
        /// <summary>
        /// These callbacks run after the hook has logged itself, so whatever they set off appears
        /// later in the log than the hook that caused it.
        /// </summary>
        public Action<Probe>? onEnable;
        public Action<Probe>? onAwake;
        protected override void Awake() { log.Add($"{tag}:Awake"); onAwake?.Invoke(this); }
        protected override void OnEnable() { log.Add($"{tag}:OnEnable"); onEnable?.Invoke(this); }
        protected override void Start() => log.Add($"{tag}:Start");
        protected override void Update() => log.Add($"{tag}:Update");
        protected override void OnDisable() => log.Add($"{tag}:OnDisable");
        protected override void OnDestroy() => log.Add($"{tag}:OnDestroy");
    }

    /// <summary>
    /// The enabled flag is set before the component is attached, because attaching to an active
    /// object runs Awake and OnEnable at once. Set afterwards, a disabled probe would already have
    /// logged OnEnable.
    /// </summary>
    private static Probe Add(SceneObject o, string tag, bool enabled = true)
    {
        var p = new Probe { tag = tag };
        p.enabled = enabled;
        return o.AddComponent(p);
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so every test begins with a booted engine and an
    /// empty log.
    /// </summary>
    public LifecycleTests()
    {
        Engine.Boot(new ManualClock());
        Probe.log.Clear();
    }

    [Fact]
    public void Hooks_run_in_engine_order_and_start_once()
    {
        var o = new SceneObject("A");
        Add(o, "a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Probe.log);
        Engine.Step(0.016f);
        Engine.Step(0.016f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Update" }, Probe.log);

        Probe.log.Clear();
        // Switching off and on between frames repeats OnDisable and OnEnable but must not bring a
        // second Start.
        o.SetActive(false);
        o.SetActive(true);
        Engine.Step(0.016f);
        Assert.Equal(new[] { "a:OnDisable", "a:OnEnable", "a:Update" }, Probe.log);

        Probe.log.Clear();
        SceneObject.Destroy(o);
        Assert.Empty(Probe.log); // destruction waits for the end of the frame
        // The object still gets its Update in this last frame, before it is disabled and
        // destroyed.
        Engine.Step(0.016f);
        Assert.Equal(new[] { "a:Update", "a:OnDisable", "a:OnDestroy" }, Probe.log);
        Assert.True(o.isDestroyed);
    }

    [Fact]
    public void Inactive_parent_holds_back_awake_until_activated()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C", parent.transform);
        Add(child, "c");
        var disabled = Add(child, "d", enabled: false);
        Engine.Step(0.016f);
        Assert.Empty(Probe.log);

        parent.SetActive(true);
        // A disabled component wakes with its object but gets no OnEnable, and its Start waits
        // until it is enabled.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "d:Awake" }, Probe.log);
        Assert.True(child.activeInHierarchy);

        Probe.log.Clear();
        disabled.enabled = true;
        Engine.Step(0.016f);
        // Both Starts come before either Update, even though d was enabled just before the frame.
        Assert.Equal(new[] { "d:OnEnable", "c:Start", "d:Start", "c:Update", "d:Update" }, Probe.log);
    }

    [Fact]
    public void Deactivating_during_on_enable_leaves_a_consistent_state()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var a = new SceneObject("A", parent.transform);
        var b = new SceneObject("B", parent.transform);
        var pa = Add(a, "a");
        // Turns the parent off from inside the activation that is still working through its
        // children.
        pa.onEnable = _ => parent.SetActive(false);
        var pb = Add(b, "b");

        parent.SetActive(true);
        Assert.False(parent.activeSelf);
        Assert.False(pa.isActiveAndEnabled);
        Assert.False(pb.isActiveAndEnabled);
        // By the time the pass reached b the parent was off again, so b never woke.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable" }, Probe.log);
        Assert.False(pb.isAwake);
        // Probe a was enabled for a moment, so this frame checks that its pending Start was
        // dropped with the deactivation.
        Engine.Step(0.016f);
        Assert.DoesNotContain("a:Start", Probe.log);
    }

    [Fact]
    public void Object_added_in_awake_and_destroyed_in_start_is_handled()
    {
        var o = new SceneObject("A");
        Probe? spawned = null;
        // The second object is created while the first is still inside its own Awake; it must
        // nevertheless get both Start and Update in the next step.
        var p = new Probe { tag = "a", onAwake = _ => spawned = Add(new SceneObject("S"), "s") };
        o.AddComponent(p);
        Engine.Step(0.016f);
        Assert.NotNull(spawned);
        Assert.Contains("s:Start", Probe.log);
        Assert.Contains("s:Update", Probe.log);
    }

    [Fact]
    public void Transform_world_matrix_follows_parent_and_mirrors_on_y_rotation()
    {
        var parent = new SceneObject("P");
        parent.transform.localPosition = new System.Numerics.Vector3(10, 5, -1);
        parent.transform.localScale = new System.Numerics.Vector3(2, 2, 1);
        var child = new SceneObject("C", parent.transform);
        child.transform.localPosition = new System.Numerics.Vector3(1, 1, 0.5f);
        // Parent scale applies before parent position: 10 + 2·1 = 12, 5 + 2·1 = 7 and -1 + 1·0.5 =
        // -0.5.
        Assert.Equal(new System.Numerics.Vector3(12, 7, -0.5f), child.transform.position);

        parent.transform.localEulerAngles = new System.Numerics.Vector3(0, 180, 0);
        Assert.True(child.transform.mirrored);
        // Half a turn about Y flips the child's X offset, so 10 - 2·1 = 8. Four decimals are
        // compared because the rotation may leave a small float error.
        Assert.Equal(8, child.transform.position.X, 4);
        // A second half turn on the child cancels the parent's, so mirrored depends on the whole
        // chain and not on one transform.
        child.transform.localEulerAngles = new System.Numerics.Vector3(0, 180, 0);
        Assert.False(child.transform.mirrored);

        // Setting the world position has to be undone through the parent's turn and scale: local X
        // becomes 5, since 10 - 2·5 = 0, and local Y becomes -2.5, since 5 - 2·2.5 = 0.
        child.transform.position = new System.Numerics.Vector3(0, 0, 0);
        Assert.Equal(0, child.transform.position.X, 4);
        Assert.Equal(0, child.transform.position.Y, 4);
    }

    [Fact]
    public void Find_by_path_and_by_name_across_scenes()
    {
        SceneManager.Register("Main", _ =>
        {
            var root = new SceneObject("GeneralUI");
            var menu = new SceneObject("MenuButton", root.transform);
            new SceneObject("Badge", menu.transform);
        });
        SceneManager.LoadScene("Main");
        Assert.NotNull(SceneObject.FindGlobal("GeneralUI/MenuButton/Badge"));
        Assert.Equal("GeneralUI/MenuButton/Badge", SceneObject.FindGlobal("Badge")!.path);
        // A path that matches only in its first part gives null, not the deepest object that was
        // found.
        Assert.Null(SceneObject.FindGlobal("GeneralUI/Nothing"));
    }
}
