using System.Reflection;

namespace Flowerbed.Engine.Core;

/// <summary>
/// Every live object and component, in creation order, and the lifecycle that runs over them:
/// batched awakening of a built scene or template, Start before the first Update, Update, and
/// destruction deferred to the end of the frame. A hook that throws is logged once per component
/// and hook (see <see cref="Faults"/>) and the pass goes on with the next component.
/// <para>
/// A frame touches only what it must: the components whose type has an <c>Update</c> are kept in
/// a list of their own, the components woken but not started in another, and each type a pass
/// asks for (<see cref="ForEach{T}"/>) gets an index of its live components. Every list keeps
/// creation order; entries are only appended while a pass may run, and destroyed ones are
/// dropped at the frame boundary (<see cref="ProcessDestroys"/>), so no list changes under a loop.
/// </para>
/// </summary>
public static class World
{
    private static readonly List<GameObject> Objects = new();
    private static readonly List<Component> Components = new();
    private static readonly List<Component> Updatables = new();
    // Woken but not started yet, in creation order.
    private static readonly List<Component> PendingStart = new();
    private static readonly List<Component> PendingAwake = new();
    private static readonly List<EngineObject> PendingDestroy = new();
    private static readonly Dictionary<Type, bool> UpdateOverrides = new();
    private static readonly List<TypeIndex> Indexes = new();
    private static readonly Dictionary<Type, TypeIndex[]> IndexesByType = new();
    private static readonly List<Component> HierarchyScratch = new();
    private static int _batchDepth;
    private static bool _componentsRemoved;
    private static long _nextOrder;
    // Where the start pass stands in PendingStart (-1 outside it), moved on when an entry goes in before it.
    private static int _startCursor = -1;
    // Something was woken or switched on since the last start pass, so it has to look again.
    private static bool _startCheckNeeded;

    public static int ObjectCount => Objects.Count;
    public static IReadOnlyList<GameObject> AllObjects => Objects;

    internal static void Register(GameObject go) => Objects.Add(go);

    internal static void RegisterComponent(Component c)
    {
        c._order = _nextOrder++;
        Components.Add(c);
        if (TypeHasUpdate(c.GetType())) Updatables.Add(c);
        foreach (var index in IndexesFor(c.GetType())) index.Items.Add(c);
        if (_batchDepth > 0)
        {
            c._awaitingBatch = true;
            PendingAwake.Add(c);
        }
        else Activate(c);
    }

    /// <summary>Starts a batch: components added until the matching <see cref="EndBatch"/> wake together.</summary>
    public static void BeginBatch() => _batchDepth++;

    public static void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Awake and OnEnable per component in creation order; components added by these hooks
        // join the same pass.
        for (var i = 0; i < PendingAwake.Count; i++)
        {
            var c = PendingAwake[i];
            c._awaitingBatch = false;
            Activate(c);
        }
        PendingAwake.Clear();
    }

    private static void Activate(Component c)
    {
        if (c._destroyed || !c.GameObject.ActiveInHierarchy) return;
        _startCheckNeeded = true;
        if (!c._awoken)
        {
            c._awoken = true;
            AwaitStart(c);
            Call(c, Hook.Awake);
        }
        if (c.Enabled && !c._enabledCalled && !c._destroyed && c.GameObject.ActiveInHierarchy)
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

    /// <summary>Puts a freshly woken component in line for its Start, keeping creation order.</summary>
    private static void AwaitStart(Component c)
    {
        // Nearly always the newest one, so the place is found from the end.
        var at = PendingStart.Count;
        while (at > 0 && PendingStart[at - 1]._order > c._order) at--;
        PendingStart.Insert(at, c);
        if (_startCursor >= 0 && at <= _startCursor) _startCursor++;
    }

    internal static void RefreshEnabled(Component c)
    {
        if (_batchDepth > 0 && c._awaitingBatch) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    /// <summary>Runs OnEnable or OnDisable over a subtree whose active-in-hierarchy state changed.</summary>
    internal static void HierarchyActivationChanged(GameObject root)
    {
        var active = root.ActiveInHierarchy;
        // The subtree is gathered first (hooks may move objects about); the scratch list is
        // shared by nested calls, each working on its own tail.
        var from = HierarchyScratch.Count;
        Gather(root, HierarchyScratch);
        try
        {
            for (var i = from; i < HierarchyScratch.Count; i++)
            {
                var c = HierarchyScratch[i];
                if (_batchDepth > 0 && c._awaitingBatch) continue;
                if (active) Activate(c);
                else Deactivate(c);
            }
        }
        finally
        {
            HierarchyScratch.RemoveRange(from, HierarchyScratch.Count - from);
        }
    }

    private static void Gather(GameObject go, List<Component> into)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++) into.Add(components[i]);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Gather(children[i].GameObject, into);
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

    internal static bool TypeHasUpdate([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)] Type t)
    {
        if (UpdateOverrides.TryGetValue(t, out var has)) return has;
        var m = t.GetMethod(nameof(Component.Update), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        has = m != null && m.DeclaringType != typeof(Component);
        UpdateOverrides[t] = has;
        return has;
    }

    /// <summary>
    /// The update pass: pending Starts first, then Update on every started, active component
    /// whose type has one. Components made during the pass wait for the next frame.
    /// </summary>
    public static void UpdateAll()
    {
        StartPending();
        var count = Updatables.Count;
        for (var i = 0; i < count && i < Updatables.Count; i++)
        {
            var c = Updatables[i];
            if (!c._started || !c.IsActiveAndEnabled || c._destroyPending) continue;
            Call(c, Hook.Update);
        }
    }

    /// <summary>
    /// Starts, in creation order, every woken component that is active: those made before the
    /// pass began, including ones a Start switches on further along.
    /// </summary>
    private static void StartPending()
    {
        if (!_startCheckNeeded || PendingStart.Count == 0) return;
        _startCheckNeeded = false;
        var last = _nextOrder - 1;
        var started = false;
        try
        {
            for (_startCursor = 0; _startCursor < PendingStart.Count; _startCursor++)
            {
                var c = PendingStart[_startCursor];
                if (c._order > last) break;
                if (c._started || c._destroyed) { started = true; continue; }
                if (!c.IsActiveAndEnabled || c._destroyPending) continue;
                c._started = true;
                started = true;
                Call(c, Hook.Start);
            }
        }
        finally
        {
            _startCursor = -1;
        }
        if (started) PendingStart.RemoveAll(static c => c._started || c._destroyed);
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
                go.Transform.DetachFromParent();
                break;
            case Transform t:
                DestroyNow(t.GameObject);
                break;
            case Component c:
                Deactivate(c);
                Call(c, Hook.OnDestroy);
                c._destroyed = true;
                c.GameObject.RemoveComponent(c);
                _componentsRemoved = true;
                break;
        }
    }

    private static void DestroyTree(GameObject go)
    {
        if (go._destroyed) return;
        var wasActive = go.ActiveInHierarchy;
        foreach (var c in go.Components.ToArray())
            if (wasActive) Deactivate(c);
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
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
        Components.RemoveAll(static c => c._destroyed);
        Updatables.RemoveAll(static c => c._destroyed);
        PendingStart.RemoveAll(static c => c._destroyed);
        foreach (var index in Indexes) index.Items.RemoveAll(static c => c._destroyed);
        Objects.RemoveAll(static o => o._destroyed);
    }

    /// <summary>Destroys every object not kept across loads (used when a scene is replaced).</summary>
    internal static void DestroyScene()
    {
        foreach (var go in Objects.ToArray())
        {
            if (go._destroyed || go.Transform.Parent != null) continue;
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
        Updatables.Clear();
        PendingStart.Clear();
        foreach (var index in Indexes) index.Items.Clear();
        PendingAwake.Clear();
        PendingDestroy.Clear();
        HierarchyScratch.Clear();
        _batchDepth = 0;
        _startCursor = -1;
        _startCheckNeeded = false;
        _componentsRemoved = false;
        _nextOrder = 0;
    }

    internal static GameObject? FindObject(string name)
    {
        foreach (var go in Objects)
            if (!go._destroyed && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        foreach (var go in Objects)
            if (!go._destroyed && go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    internal static T? FindAny<T>() where T : class
    {
        var items = IndexOf<T>().Items;
        for (var i = 0; i < items.Count; i++)
            if (!items[i]._destroyed) return (T)(object)items[i];
        return null;
    }

    /// <summary>Every live component of type T in creation order.</summary>
    public static IEnumerable<T> FindAll<T>() where T : class
    {
        var items = IndexOf<T>().Items;
        for (var i = 0; i < items.Count; i++)
            if (!items[i]._destroyed) yield return (T)(object)items[i];
    }

    /// <summary>
    /// Visits every live component of type T in creation order without allocating (renderers
    /// use it each frame). Components added during the visit are left to the next one.
    /// </summary>
    public static void ForEach<T>(Action<T> visit) where T : class
    {
        var items = IndexOf<T>().Items;
        var count = items.Count;
        for (var i = 0; i < count && i < items.Count; i++)
            if (!items[i]._destroyed) visit((T)(object)items[i]);
    }

    /// <summary>The live components of one type (or interface) and its subtypes, in creation order.</summary>
    private sealed class TypeIndex
    {
        public TypeIndex(Type type) => Type = type;
        public Type Type { get; }
        public readonly List<Component> Items = new();
    }

    private static class IndexCache<T>
    {
        public static TypeIndex? Index;
    }

    private static TypeIndex IndexOf<T>() where T : class
    {
        var index = IndexCache<T>.Index;
        if (index != null) return index;
        // The first pass over a type: index what lives now; components added later join as they come.
        index = new TypeIndex(typeof(T));
        foreach (var c in Components)
            if (c is T && !c._destroyed) index.Items.Add(c);
        Indexes.Add(index);
        IndexesByType.Clear();
        IndexCache<T>.Index = index;
        return index;
    }

    private static TypeIndex[] IndexesFor(Type type)
    {
        if (IndexesByType.TryGetValue(type, out var found)) return found;
        var list = new List<TypeIndex>();
        foreach (var index in Indexes)
            if (index.Type.IsAssignableFrom(type)) list.Add(index);
        found = list.ToArray();
        IndexesByType[type] = found;
        return found;
    }
}
