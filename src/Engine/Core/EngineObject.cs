namespace Flowerbed.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays reachable through old
/// references but reports <see cref="IsDestroyed"/>; use <see cref="IsAlive"/> where the engine this
/// code grew up on would have compared with null.
/// </summary>
public abstract class EngineObject
{
    public string Name = "";

    internal bool _destroyed;
    internal bool _destroyPending;

    public bool IsDestroyed => _destroyed;

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj._destroyed;

    /// <summary>Destroys a game object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        World.Destroy(obj);
    }

    /// <summary>Keeps a game object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go == null) return;
        go.Transform.Root.GameObject.keepAcrossLoads = true;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
