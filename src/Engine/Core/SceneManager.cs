namespace Flowerbed.Engine.Core;

/// <summary>
/// Scenes are registered builders. <see cref="LoadScene"/> takes effect at the end of the frame:
/// every object not kept across loads is destroyed, the builder runs, the new components wake
/// together and <see cref="SceneLoaded"/> is raised.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new();
    private static string? _pending;

    public static string? ActiveSceneName { get; private set; }
    public static int LoadCount { get; private set; }

    public static event Action<string>? SceneLoaded;

    public static void Register(string name, Action build) => Builders[name] = build;

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            return;
        }
        _pending = name;
    }

    public static bool HasPendingLoad => _pending != null;

    /// <summary>Runs a requested load (the host calls this after the frame's destroys).</summary>
    public static void ProcessPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Replaces the current scene at once (start-up and tests).</summary>
    public static void LoadNow(string name)
    {
        World.ProcessDestroys();
        World.DestroyScene();
        ActiveSceneName = name;
        World.BeginBatch();
        try
        {
            Builders[name]();
        }
        finally
        {
            World.EndBatch();
        }
        LoadCount++;
        Faults.Raise(SceneLoaded, name, null, nameof(SceneLoaded));
    }

    /// <summary>Forgets the registered scenes and listeners (test tear-down).</summary>
    public static void Reset()
    {
        Builders.Clear();
        _pending = null;
        ActiveSceneName = null;
        LoadCount = 0;
        SceneLoaded = null;
    }
}
