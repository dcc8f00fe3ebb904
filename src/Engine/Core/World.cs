using System.Reflection;

namespace Engine;

/// <summary>
/// Every live object and component, in creation order, and the lifecycle that runs over them:
/// batched awakening of a built scene or template, Start before the first Update, Update, and
/// destruction deferred to the end of the frame. A hook that throws is logged once per component
/// and hook (see <see cref="Faults"/>) and the pass goes on with the next component.
/// </summary>
public static class World
{
    private static readonly List<GameObject> Objects = new();
    private static readonly List<Component> Components = new();
    private static readonly List<Component> PendingAwake = new();
    private static readonly List<EngineObject> PendingDestroy = new();
    private static readonly Dictionary<Type, bool> UpdateOverrides = new();
    private static int _batchDepth;
    private static bool _componentsRemoved;

    public static int ObjectCount => Objects.Count;
    public static IReadOnlyList<GameObject> AllObjects => Objects;

    internal static void Register(GameObject go) => Objects.Add(go);

    internal static void RegisterComponent(Component c)
    {
        Components.Add(c);
        if (_batchDepth > 0) PendingAwake.Add(c);
        else Activate(c);
    }

    /// <summary>Starts a batch: components added until the matching <see cref="EndBatch"/> wake together.</summary>
    public static void BeginBatch() => _batchDepth++;

    public static void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Awake and OnEnable per component in creation order; components added by these hooks
        // join the same pass.
        for (var i = 0; i < PendingAwake.Count; i++) Activate(PendingAwake[i]);
        PendingAwake.Clear();
    }

    private static void Activate(Component c)
    {
        if (c._destroyed || !c.gameObject.activeInHierarchy) return;
        if (!c._awoken)
        {
            c._awoken = true;
            Call(c, Hook.Awake);
        }
        if (c.enabled && !c._enabledCalled && !c._destroyed && c.gameObject.activeInHierarchy)
        {
            c._enabledCalled = true;
            Call(c, Hook.OnEnable);
        }
    }

    private static void Deactivate(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        Call(c, Hook.OnDisable);
    }

    internal static void RefreshEnabled(Component c)
    {
        if (_batchDepth > 0 && PendingAwake.Contains(c)) return;
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    /// <summary>Runs OnEnable or OnDisable over a subtree whose active-in-hierarchy state changed.</summary>
    internal static void HierarchyActivationChanged(GameObject root)
    {
        var active = root.activeInHierarchy;
        var list = new List<Component>();
        Gather(root, list);
        foreach (var c in list)
        {
            if (_batchDepth > 0 && PendingAwake.Contains(c)) continue;
            if (active) Activate(c);
            else Deactivate(c);
        }
    }

    private static void Gather(GameObject go, List<Component> into)
    {
        foreach (var c in go.Components) into.Add(c);
        foreach (var child in go.transform.Children.ToArray()) Gather(child.gameObject, into);
    }

    /// <summary>Runs one lifecycle hook; an exception is logged once per component and hook, and the caller goes on.</summary>
    private static void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.Update: c.Update(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Faults.Report(c, hook, e);
        }
    }

    internal static bool TypeHasUpdate(Type t)
    {
        if (UpdateOverrides.TryGetValue(t, out var has)) return has;
        var m = t.GetMethod(nameof(Component.Update), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        has = m != null && m.DeclaringType != typeof(Component);
        UpdateOverrides[t] = has;
        return has;
    }

    /// <summary>The update pass: pending Starts first, then Update on every started, active component.</summary>
    public static void UpdateAll()
    {
        var count = Components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = Components[i];
            if (c._started || !c._awoken || !c.isActiveAndEnabled || c._destroyPending) continue;
            c._started = true;
            Call(c, Hook.Start);
        }
        for (var i = 0; i < count && i < Components.Count; i++)
        {
            var c = Components[i];
            if (!c._started || !c.isActiveAndEnabled || c._destroyPending || !c.HasUpdate) continue;
            Call(c, Hook.Update);
        }
    }

    internal static void Destroy(EngineObject obj)
    {
        if (obj._destroyPending) return;
        obj._destroyPending = true;
        PendingDestroy.Add(obj);
    }

    /// <summary>Destroys everything marked during the frame (and whatever their OnDestroy marks).</summary>
    public static void ProcessDestroys()
    {
        while (PendingDestroy.Count > 0)
        {
            var batch = PendingDestroy.ToArray();
            PendingDestroy.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
        Compact();
    }

    /// <summary>Destroys at once, children first being switched off with their parent.</summary>
    public static void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                go.transform.DetachFromParent();
                break;
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component c:
                Deactivate(c);
                Call(c, Hook.OnDestroy);
                c._destroyed = true;
                c.gameObject.RemoveComponent(c);
                _componentsRemoved = true;
                break;
        }
    }

    private static void DestroyTree(GameObject go)
    {
        if (go._destroyed) return;
        var wasActive = go.activeInHierarchy;
        foreach (var c in go.Components.ToArray())
            if (wasActive) Deactivate(c);
        foreach (var child in go.transform.Children.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.Components.ToArray())
        {
            if (c._destroyed) continue;
            if (c._awoken) Call(c, Hook.OnDestroy);
            c._destroyed = true;
        }
        go._destroyed = true;
        _componentsRemoved = true;
    }

    private static void Compact()
    {
        if (!_componentsRemoved) return;
        _componentsRemoved = false;
        Components.RemoveAll(c => c._destroyed);
        Objects.RemoveAll(o => o._destroyed);
    }

    /// <summary>Destroys every object not kept across loads (used when a scene is replaced).</summary>
    internal static void DestroyScene()
    {
        foreach (var go in Objects.ToArray())
        {
            if (go._destroyed || go.transform.parent != null) continue;
            if (go.keepAcrossLoads) continue;
            DestroyNow(go);
        }
        Compact();
    }

    /// <summary>Forgets every object at once (a test or host tear-down); no hooks run.</summary>
    public static void Clear()
    {
        foreach (var go in Objects) go._destroyed = true;
        foreach (var c in Components) c._destroyed = true;
        Objects.Clear();
        Components.Clear();
        PendingAwake.Clear();
        PendingDestroy.Clear();
        _batchDepth = 0;
    }

    internal static GameObject? FindObject(string name)
    {
        foreach (var go in Objects)
            if (!go._destroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        foreach (var go in Objects)
            if (!go._destroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    internal static T? FindAny<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    /// <summary>Every live component of type T in creation order.</summary>
    public static IEnumerable<T> FindAll<T>() where T : class
    {
        for (var i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i]._destroyed) yield return t;
    }

    /// <summary>Visits every live component of type T without allocating (renderers use it each frame).</summary>
    public static void ForEach<T>(Action<T> visit) where T : class
    {
        var count = Components.Count;
        for (var i = 0; i < count; i++)
            if (Components[i] is T t && !Components[i]._destroyed) visit(t);
    }
}
