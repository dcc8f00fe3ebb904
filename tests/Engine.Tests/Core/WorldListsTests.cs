using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;

namespace Engine.Tests.Core;

/// <summary>
/// The world's own lists (updatable components, components waiting for Start, components by
/// type) and the cached active-in-hierarchy state, against changes made while a pass runs.
/// </summary>
[Collection("Engine")]
public sealed class WorldListsTests
{
    private static readonly List<string> Calls = new();

    public WorldListsTests()
    {
        EngineLoop.ResetEngine();
        Calls.Clear();
    }

    private sealed class Probe : Component
    {
        public string Label = "";
        public Action? OnStart;
        public Action? OnUpdate;
        public override void OnEnable() => Calls.Add(Label + ".OnEnable");
        public override void Start()
        {
            Calls.Add(Label + ".Start");
            OnStart?.Invoke();
        }
        public override void Update()
        {
            Calls.Add(Label + ".Update");
            OnUpdate?.Invoke();
        }
        public override void OnDisable() => Calls.Add(Label + ".OnDisable");
    }

    /// <summary>Only hooks other than Update: it must never be on the update list, but it still starts.</summary>
    private sealed class StartOnly : Component
    {
        public override void Start() => Calls.Add(Name + ".Start");
    }

    private static Probe AddProbe(GameObject go, string label)
    {
        World.BeginBatch();
        var p = go.AddComponent<Probe>();
        p.Label = label;
        World.EndBatch();
        return p;
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    [Fact]
    public void Active_in_hierarchy_follows_SetActive_and_reparenting_down_the_whole_subtree()
    {
        var root = new GameObject("root");
        var mid = Child("mid", root);
        var leaf = Child("leaf", mid);
        var other = new GameObject("other");
        var probe = AddProbe(leaf, "leaf");
        bool[] State() => new[] { root.ActiveInHierarchy, mid.ActiveInHierarchy, leaf.ActiveInHierarchy, probe.IsActiveAndEnabled };

        root.SetActive(false);
        Assert.Equal(new[] { false, false, false, false }, State());
        mid.SetActive(false);
        root.SetActive(true);
        // mid is off by itself, so leaf stays off.
        Assert.Equal(new[] { true, false, false, false }, State());
        mid.SetActive(true);
        Assert.Equal(new[] { true, true, true, true }, State());

        // Under an inactive parent the subtree goes off, and back on when moved out again.
        other.SetActive(false);
        mid.Transform.SetParent(other.Transform);
        Assert.False(mid.ActiveInHierarchy);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        other.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        other.SetActive(false);
        mid.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);

        // A child inactive by itself stays so wherever it goes.
        leaf.SetActive(false);
        leaf.Transform.SetParent(root.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(root.ActiveInHierarchy);

        Assert.Equal(new[]
        {
            "leaf.OnEnable", "leaf.OnDisable", "leaf.OnEnable", "leaf.OnDisable", "leaf.OnEnable",
            "leaf.OnDisable", "leaf.OnEnable", "leaf.OnDisable",
        }, Calls);
    }

    [Fact]
    public void A_destroyed_object_leaves_its_parent_and_reports_its_own_state()
    {
        var root = new GameObject("root");
        var child = Child("child", root);
        var grandchild = Child("grandchild", child);
        root.SetActive(false);
        World.DestroyNow(child);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(child.ActiveInHierarchy);
        Assert.True(grandchild.ActiveInHierarchy);
    }

    [Fact]
    public void Components_added_or_destroyed_during_Update_take_effect_at_the_frame_boundary()
    {
        var host = new HeadlessHost();
        var a = AddProbe(new GameObject("a"), "a");
        var b = AddProbe(new GameObject("b"), "b");
        var c = AddProbe(new GameObject("c"), "c");
        host.Frame();
        Calls.Clear();

        Probe? added = null;
        a.OnUpdate = () =>
        {
            a.OnUpdate = null;
            // Destroyed later in the list: its Update is skipped this frame already.
            EngineObject.Destroy(b);
            // Destroyed at once: gone from the pass that is running.
            World.DestroyNow(c);
            added = AddProbe(new GameObject("d"), "d");
        };
        host.Frame();
        // d woke at once but waits for the next frame's Start; b went at the frame's end.
        Assert.Equal(new[] { "a.Update", "c.OnDisable", "d.OnEnable", "b.OnDisable" }, Calls);
        Assert.True(b.IsDestroyed);
        Calls.Clear();

        host.Frame();
        Assert.Equal(new[] { "d.Start", "a.Update", "d.Update" }, Calls);
    }

    [Fact]
    public void Enabling_and_disabling_during_Update_holds_for_the_rest_of_the_pass()
    {
        var host = new HeadlessHost();
        var a = AddProbe(new GameObject("a"), "a");
        var b = AddProbe(new GameObject("b"), "b");
        var cObject = new GameObject("c");
        var c = AddProbe(cObject, "c");
        host.Frame();
        Calls.Clear();

        a.OnUpdate = () => { b.Enabled = false; cObject.SetActive(false); };
        host.Frame();
        Assert.Equal(new[] { "a.Update", "b.OnDisable", "c.OnDisable" }, Calls);
        Calls.Clear();

        // Switched off and on again before its turn: c updates in the same pass.
        b.Enabled = true;
        cObject.SetActive(true);
        a.OnUpdate = () => c.Enabled = false;
        b.OnUpdate = () => c.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "b.OnEnable", "c.OnEnable", "a.Update", "c.OnDisable", "b.Update", "c.OnEnable", "c.Update" }, Calls);
    }

    [Fact]
    public void Start_runs_in_creation_order_for_what_a_Start_switches_on_ahead_of_itself_and_waits_for_what_is_behind()
    {
        var host = new HeadlessHost();
        var early = new GameObject("early");
        early.SetActive(false);
        AddProbe(early, "early");
        var starter = AddProbe(new GameObject("starter"), "starter");
        var late = new GameObject("late");
        late.SetActive(false);
        AddProbe(late, "late");
        var plain = new GameObject("plain");
        World.BeginBatch();
        plain.AddComponent<StartOnly>();
        World.EndBatch();

        starter.OnStart = () => { early.SetActive(true); late.SetActive(true); };
        host.Frame();
        // late was made after starter, so it starts in the same pass; early was made before, so it waits.
        Assert.Equal(new[]
        {
            "starter.OnEnable", "starter.Start", "early.OnEnable", "late.OnEnable", "late.Start", "plain.Start",
            "starter.Update", "late.Update",
        }, Calls);
        Calls.Clear();

        host.Frame();
        Assert.Equal(new[] { "early.Start", "early.Update", "starter.Update", "late.Update" }, Calls);
    }

    private interface IMarked { }

    private sealed class Marked : Component, IMarked { }

    [Fact]
    public void Passes_over_a_type_see_components_made_after_the_first_pass_and_drop_destroyed_ones_at_the_boundary()
    {
        var host = new HeadlessHost();
        var first = new GameObject("first").AddComponent<Marked>();
        var seen = new List<string>();
        void Visit() { seen.Clear(); World.ForEach<IMarked>(m => seen.Add(((Component)m).GameObject.Name)); }

        Visit();
        Assert.Equal(new[] { "first" }, seen);

        var second = new GameObject("second").AddComponent<Marked>();
        new GameObject("plain").AddComponent<StartOnly>();
        Visit();
        Assert.Equal(new[] { "first", "second" }, seen);
        Assert.Same(first, GameObject.FindAnyObjectByType<Marked>());

        // Made during a visit: left to the next one.
        seen.Clear();
        World.ForEach<Marked>(m => { seen.Add(m.GameObject.Name); if (seen.Count == 1) new GameObject("third").AddComponent<Marked>(); });
        Assert.Equal(new[] { "first", "second" }, seen);

        EngineObject.Destroy(first);
        host.Frame();
        Visit();
        Assert.Equal(new[] { "second", "third" }, seen);
        Assert.Same(second, GameObject.FindAnyObjectByType<Marked>());
        Assert.Equal(new[] { "second", "third" }, World.FindAll<Marked>().Select(m => m.GameObject.Name));

        EngineLoop.ResetEngine();
        Visit();
        Assert.Empty(seen);
    }
}
