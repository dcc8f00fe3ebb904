namespace Flowerbed.Engine.Core;

/// <summary>The places game code is called from, for <see cref="Faults"/>.</summary>
public enum Hook
{
    Awake,
    OnEnable,
    Start,
    Update,
    OnDisable,
    OnDestroy,
    OnPointerDown,
    OnPointerUp,
    OnPointerClick,
    OnBeginDrag,
    OnDrag,
    OnEndDrag,
    /// <summary>A listener of a widget's or the engine's event (a button's click, a scene load).</summary>
    EventHandler,
}

/// <summary>
/// The engine's one policy for exceptions thrown by game code: a component's hook, an event
/// handler or a tween callback that throws is logged once per component and hook, with the
/// object's name, and the frame goes on (the other components still run). Only a fault outside
/// components (in the host loop itself) ends the run, which the host decides.
/// </summary>
public static class Faults
{
    /// <summary>
    /// Logs a fault of <paramref name="component"/>'s <paramref name="hook"/>, unless that pair was
    /// logged already; <paramref name="where"/> names the place more closely than the hook does.
    /// </summary>
    public static void Report(Component component, Hook hook, Exception fault, string? where = null)
    {
        var bit = 1u << (int)hook;
        if ((component._faultsLogged & bit) != 0) return;
        component._faultsLogged |= bit;
        var objectName = component.GameObject?.Name ?? component.Name;
        Log.Error($"Exception in {where ?? hook.ToString()} of '{objectName}' ({component.GetType().Name}): {Describe(fault)}");
    }

    /// <summary>The fault's type, message and stack, for one log entry.</summary>
    public static string Describe(Exception fault) => $"{fault.GetType().Name}: {fault.Message}\n{fault.StackTrace}";

    /// <summary>
    /// Calls every listener of <paramref name="handlers"/> on its own, so one that throws neither
    /// stops the others nor escapes; a fault is charged to the listener's component when it is one,
    /// else to <paramref name="owner"/>, and logged once each.
    /// </summary>
    public static void Raise(Action? handlers, Component? owner, string eventName)
    {
        if (handlers == null) return;
        if (!handlers.HasSingleTarget)
        {
            foreach (var d in handlers.GetInvocationList()) Raise((Action)d, owner, eventName);
            return;
        }
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            ReportHandler(handlers.Target, owner, eventName, e);
        }
    }

    /// <inheritdoc cref="Raise(Action?, Component?, string)"/>
    public static void Raise<T>(Action<T>? handlers, T argument, Component? owner, string eventName)
    {
        if (handlers == null) return;
        if (!handlers.HasSingleTarget)
        {
            foreach (var d in handlers.GetInvocationList()) Raise((Action<T>)d, argument, owner, eventName);
            return;
        }
        try
        {
            handlers(argument);
        }
        catch (Exception e)
        {
            ReportHandler(handlers.Target, owner, eventName, e);
        }
    }

    // Listeners that are not a component's (lambdas, static methods) are logged on every fault,
    // with the event's name: there is no object to charge them to.
    private static readonly HashSet<(object?, string)> LoggedHandlers = new();

    private static void ReportHandler(object? target, Component? owner, string eventName, Exception e)
    {
        var component = target as Component ?? owner;
        if (component != null)
        {
            Report(component, Hook.EventHandler, e, $"a handler of {eventName}");
            return;
        }
        if (!LoggedHandlers.Add((target, eventName))) return;
        Log.Error($"Exception in a handler of {eventName}: {Describe(e)}");
    }

    /// <summary>Forgets which handlers without a component were logged (an engine reset).</summary>
    internal static void Reset() => LoggedHandlers.Clear();
}
