using Flowerbed.Engine.Core;

namespace Flowerbed.Game.Core;

/// <summary>
/// Base of a single-instance component, made on first use: <see cref="Instance"/> creates an
/// object named after the type, adds the component and runs <see cref="Init"/> once. Derived
/// classes keep their object across scene loads in their Init. An instance whose object was
/// destroyed anyway is replaced at the next access.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (IsAlive(_instance) && IsAlive(_instance!.GameObject)) return _instance!;
            var holder = new GameObject(typeof(T).FullName ?? typeof(T).Name);
            _instance = holder.AddComponent<T>();
            _instance.Init();
            return _instance;
        }
    }

    /// <summary>Runs once, right after the instance is created; overrides call the base first.</summary>
    public virtual void Init() { }
}
