using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests
{
    private static readonly List<string> Calls = new();

    public LifecycleTests()
    {
        EngineLoop.ResetEngine();
        Calls.Clear();
    }

    private sealed class Probe : Component
    {
        public string Label = "";
        public override void Awake() => Calls.Add(Label + ".Awake");
        public override void OnEnable() => Calls.Add(Label + ".OnEnable");
        public override void Start() => Calls.Add(Label + ".Start");
        public override void Update() => Calls.Add(Label + ".Update");
        public override void OnDisable() => Calls.Add(Label + ".OnDisable");
        public override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
    }

    private static Probe AddProbe(GameObject go, string label)
    {
        // The label must be there before Awake runs, so probes are added inside a batch.
        World.BeginBatch();
        var p = go.AddComponent<Probe>();
        p.Label = label;
        World.EndBatch();
        return p;
    }

    [Fact]
    public void A_built_scene_wakes_in_creation_order_then_starts_before_the_first_update()
    {
        SceneManager.Register("S", () =>
        {
            var a = new GameObject("a");
            a.AddComponent<Probe>().Label = "a";
            var b = new GameObject("b");
            b.AddComponent<Probe>().Label = "b";
            Calls.Add("built");
        });
        var host = new HeadlessHost();
        SceneManager.LoadNow("S");
        host.Frame();
        host.Frame();

        Assert.Equal(new[]
        {
            "built", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.Update", "b.Update",
        }, Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_switches_children_off_first()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        AddProbe(parent, "p");
        AddProbe(child, "c");
        host.Frame();
        Calls.Clear();

        EngineObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.Same(child.Transform, parent.Transform.GetChild(0));
        host.Frame();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(new[] { "p.Update", "c.Update", "p.OnDisable", "c.OnDisable", "c.OnDestroy", "p.OnDestroy" }, Calls);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void SetActive_runs_OnEnable_and_OnDisable_over_the_subtree_and_wakes_late()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        AddProbe(child, "c");
        Assert.Empty(Calls);

        parent.SetActive(true);
        parent.SetActive(false);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable" }, Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Loading_a_scene_keeps_marked_objects_and_replaces_the_rest()
    {
        var loads = 0;
        SceneManager.Register("Level", () => new GameObject("level object " + ++loads));
        var host = new HeadlessHost();
        SceneManager.LoadNow("Level");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var first = GameObject.Find("level object 1");
        string? loaded = null;
        SceneManager.SceneLoaded += n => loaded = n;

        SceneManager.LoadScene("Level");
        Assert.False(first!.IsDestroyed);
        host.Frame();

        Assert.True(first.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(GameObject.Find("level object 2"));
        Assert.Equal("Level", loaded);
    }

    [Fact]
    public void Transforms_compose_and_reparenting_can_keep_the_world_pose()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(5, 0, 0);

        child.Transform.SetParent(parent.Transform, true);
        AssertClose(new Vector3(5, 0, 0), child.Transform.Position);
        AssertClose(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);

        child.Transform.SetParent(null, false);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // A quarter turn about y takes local +x to world -z; the parent scale doubles it.
        AssertClose(new Vector3(1, 2, 1), child.Transform.Position);

        var other = new GameObject("other");
        other.Transform.SetParent(parent.Transform, false);
        other.Transform.SetSiblingIndex(0);
        Assert.Equal(1, child.Transform.GetSiblingIndex());
        Assert.Same(parent.Transform, other.Transform.GetComponentInParent<Transform>()!.Parent);
    }

    [Fact]
    public void Templates_build_fresh_trees_that_wake_after_they_are_placed()
    {
        var holder = new GameObject("holder");
        var template = new Template("T", () =>
        {
            var go = new GameObject("copy");
            go.AddComponent<Probe>().Label = "t";
            return go;
        });
        var one = template.Instantiate(holder.Transform);
        var two = template.Instantiate(holder.Transform, new Vector3(1, 0, 0), Quaternion.Identity);

        Assert.NotSame(one, two);
        Assert.Equal(2, holder.Transform.ChildCount);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable", "t.Awake", "t.OnEnable" }, Calls);
        Assert.Equal(new Vector3(1, 0, 0), two.Transform.Position);
        Assert.Same(holder.Transform, one.GetComponentInParent<Transform>()!.Parent);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
