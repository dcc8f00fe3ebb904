namespace Flowerbed.Engine.Core;

/// <summary>
/// A piece of behaviour on a game object. The hooks run in this order: <see cref="Awake"/> and
/// <see cref="OnEnable"/> when the object (or the scene or template it belongs to) is built and
/// active, <see cref="Start"/> once before the first <see cref="Update"/>, <see cref="OnDisable"/>
/// when switched off, and <see cref="OnDestroy"/> at the end of the frame it was destroyed in.
/// </summary>
// The lifecycle looks up whether a component's type has its own Update (World.TypeHasUpdate): a
// trimmed, ahead-of-time build keeps the public methods of every component type for that.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    internal bool _awoken;
    internal bool _started;
    internal bool _enabledCalled;
    // Waiting in the batch being built, to wake when it ends.
    internal bool _awaitingBatch;
    // Creation order: the lists of the world keep it.
    internal long _order;
    // Hooks whose exception was logged already (one bit per Hook), so each is logged once.
    internal uint _faultsLogged;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;

    /// <summary>Switches the component's hooks on and off (OnEnable / OnDisable follow).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject._activeInHierarchy && !_destroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => GameObject.CompareTag(t);
}
