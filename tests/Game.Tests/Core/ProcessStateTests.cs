using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Xunit;

namespace Game.Tests.Core;

/// <summary>
/// Every static field of the engine and the game that can be assigned after start-up is either
/// put back by <see cref="ProcessState.Reset"/> or named below with the reason it may outlive a
/// run. The check is by experiment: each field in turn is set to a value a fresh start never has,
/// the one reset runs, and the field must be back to a fresh start's value.
/// </summary>
public sealed class ProcessStateTests
{
    /// <summary>Fields that the reset leaves alone on purpose, as "Type.field", or "Type" for all of a type's.</summary>
    private static readonly Dictionary<string, string> AllowedToOutliveARun = new()
    {
        // Pictures painted on first use; the same in every run, so painting them again would only cost time.
        ["Flowerbed.Game.Art.HudIcons"] = "a cache of immutable pictures",
        ["Flowerbed.Game.Art.DebriefingIcons"] = "a cache of immutable pictures",
        ["Flowerbed.Game.Art.PaletteIcons"] = "a cache of immutable pictures",
        ["Flowerbed.Game.Art.AtlasPictures"] = "a cache of immutable pictures",
        // The atlas read once per folder: the same files give the same maps (another folder is read anew).
        ["Flowerbed.Game.Puzzle.Atlas._load"] = "the atlas read once per folder",
        ["Flowerbed.Game.Puzzle.Atlas._loadFolder"] = "the atlas read once per folder",
        ["Flowerbed.Game.Puzzle.Atlas._maps"] = "the atlas read once per folder",
        // The guest bed asked for or played: abstract, so no stand-in can be made; ProcessState.Reset ends it (GuestPlay.Reset).
        ["Flowerbed.Game.Puzzle.GuestPlay._bed"] = "ended by the reset's GuestPlay.Reset",
        ["Flowerbed.Game.Puzzle.GuestPlay._requested"] = "ended by the reset's GuestPlay.Reset",
        // The background music is made once per process, on a thread of its own, from a fixed recipe.
        ["Flowerbed.Game.Art.SoundRecipes._musicMaking"] = "the one background-music synthesis of the process",
        // Learnt once per process: whether the C library has statx.
        ["Flowerbed.Engine.IO.FileSystem._statxMissing"] = "a fact about the machine",
        ["Flowerbed.Engine.IO.FileSystem._noLibc"] = "a fact about the machine",
        // The level check's grid of planting points, fixed, built on first use.
        ["Flowerbed.Game.Puzzle.LevelCheck.s_grid"] = "a fixed grid built once",
        ["Flowerbed.Game.Puzzle.Area.s_kindsShown"] = "a count only ever compared with an earlier reading of itself",
        ["Flowerbed.Game.Puzzle.Area.s_flowersAdded"] = "a count only ever compared with an earlier reading of itself",
        // Set only for the length of one call, and null again when it returns.
        ["Flowerbed.Engine.UI.Canvas._collecting"] = "the list one Canvas.Ordered call fills",
        // The window's mixing thread: started and stopped by the desktop host around its run, never left running.
        ["Flowerbed.Engine.Audio.AudioMixer._thread"] = "the desktop host's mixing thread",
        // The process's choice of console (benchmarks silence it), made once by whoever hosts the engine.
        ["Flowerbed.Engine.Core.Log.EchoToConsole"] = "the host's console setting",
    };

    /// <summary>A destroyed engine object reads as none: everything reaches those through a liveness check.</summary>
    private static object? Live(object? value) => value is EngineObject { IsDestroyed: true } ? null : value;

    private static string Describe(object? value) => value switch
    {
        null => "null",
        EngineObject o => $"{o}{(o.IsDestroyed ? ", destroyed" : "")}",
        _ => value.ToString() ?? value.GetType().Name,
    };

    private static bool Allowed(string field) =>
        AllowedToOutliveARun.ContainsKey(field) || AllowedToOutliveARun.ContainsKey(field[..field.LastIndexOf('.')]);

    private sealed class Probe : Component { }

    private static readonly Assembly[] Assemblies = { typeof(World).Assembly, typeof(ProcessState).Assembly };

    [Fact]
    public void Every_assignable_static_is_restored_by_the_one_reset_or_allowed_by_name()
    {
        ProcessState.Reset();
        var faults = new List<string>();
        var seen = new HashSet<string>();
        foreach (var field in AssignableStatics())
        {
            var name = Name(field);
            seen.Add(name);
            if (Allowed(name)) continue;
            var fresh = field.GetValue(null);
            if (!TryMakeStale(field.FieldType, Live(fresh), out var stale))
            {
                faults.Add($"{name}: no stand-in value can be made for {field.FieldType.Name}; make it readonly, or allow it by name");
                continue;
            }
            try
            {
                field.SetValue(null, stale);
                try { ProcessState.Reset(); }
                catch (Exception e) { faults.Add($"{name}: the reset threw with it changed ({e.GetType().Name}: {e.Message})"); continue; }
                if (!IsFresh(Live(field.GetValue(null)), Live(fresh), stale)) faults.Add($"{name}: not put back by the reset (holds {Describe(field.GetValue(null))})");
            }
            finally
            {
                field.SetValue(null, fresh);
                ProcessState.Reset();
            }
        }
        foreach (var name in AllowedToOutliveARun.Keys.Where(n => !seen.Any(s => s == n || s.StartsWith(n + ".", StringComparison.Ordinal))))
            faults.Add($"{name}: allowed by name but no such assignable static any more; take it off the list");
        Assert.True(faults.Count == 0, "Static state outside the one reset:\n" + string.Join("\n", faults));
    }

    /// <summary>The types whose statics exist: every closed type, and each closed generic base a type of ours derives from (a singleton base's field per kind).</summary>
    private static IEnumerable<Type> TypesWithStatics()
    {
        var types = Assemblies.SelectMany(a => a.GetTypes()).Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() == null).ToList();
        var closed = types.Where(t => !t.ContainsGenericParameters).ToHashSet();
        foreach (var type in types.Where(t => !t.ContainsGenericParameters))
            for (var b = type.BaseType; b != null; b = b.BaseType)
                if (b.IsConstructedGenericType && !b.ContainsGenericParameters && Assemblies.Contains(b.Assembly)) closed.Add(b);
        return closed;
    }

    private static IEnumerable<FieldInfo> AssignableStatics() =>
        from type in TypesWithStatics()
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsInitOnly && !field.IsLiteral
              && field.GetCustomAttribute<ThreadStaticAttribute>() == null
              && !IsCompilerCache(field)
        orderby Name(field)
        select field;

    /// <summary>Lambda and delegate caches the compiler adds (an auto-property's or event's field is real state and stays).</summary>
    private static bool IsCompilerCache(FieldInfo field) =>
        field.Name.StartsWith("<>", StringComparison.Ordinal)
        || (field.GetCustomAttribute<CompilerGeneratedAttribute>() != null && !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal));

    private static string Name(FieldInfo field)
    {
        var name = field.Name;
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal)) name = name[1..name.IndexOf('>')];
        return $"{TypeName(field.DeclaringType!)}.{name}";
    }

    private static string TypeName(Type type)
    {
        var name = (type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type).FullName!.Replace('+', '.');
        if (!type.IsConstructedGenericType) return name;
        return $"{name[..name.IndexOf('`')]}<{string.Join(",", type.GetGenericArguments().Select(TypeName))}>";
    }

    /// <summary>A value of the field's type that a fresh start does not hold: another number, null for an object, an object for null.</summary>
    private static bool TryMakeStale(Type type, object? fresh, out object? stale)
    {
        stale = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) { stale = fresh == null ? Activator.CreateInstance(underlying) : null; return true; }
        if (type == typeof(bool)) { stale = !(bool)fresh!; return true; }
        if (type == typeof(string)) { stale = (string?)fresh + "\u0001stale"; return true; }
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type).Cast<object>().Where(v => !v.Equals(fresh)).ToArray();
            stale = values.Length > 0 ? values[0] : Enum.ToObject(type, Convert.ToInt64(fresh) + 1);
            return true;
        }
        if (type.IsPrimitive)
        {
            stale = Convert.ChangeType(Convert.ToDouble(fresh) == 7 ? 11 : 7, type);
            return true;
        }
        if (type == typeof(DateTime)) { stale = ((DateTime)fresh!).Year == 2001 ? new DateTime(2002, 2, 2) : new DateTime(2001, 1, 1); return true; }
        if (type.IsValueType)
        {
            // A struct: any instance other than the fresh one, found by setting one of its numbers.
            var copy = Activator.CreateInstance(type)!;
            if (!copy.Equals(fresh)) { stale = copy; return true; }
            var member = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(f => f.FieldType == typeof(float) || f.FieldType == typeof(int) || f.FieldType == typeof(double));
            if (member == null) return false;
            member.SetValue(copy, Convert.ChangeType(7, member.FieldType));
            stale = copy;
            return true;
        }
        if (fresh != null) return true; // null is stale for an object a fresh start holds
        if (typeof(Component).IsAssignableFrom(type))
        {
            // A live component in the world, of the field's kind (a probe where the kind is abstract).
            var kind = type.IsAbstract ? typeof(Probe) : type;
            if (!kind.IsAssignableTo(type) || kind.GetConstructor(Type.EmptyTypes) == null) return false;
            stale = new GameObject("static probe").AddComponent((Component)Activator.CreateInstance(kind)!);
            return true;
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            stale = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
            return true;
        }
        if (type.IsAbstract || type.IsInterface) return false;
        stale = RuntimeHelpers.GetUninitializedObject(type);
        return true;
    }

    /// <summary>Back to a fresh start's value: equal for values; for references null again, or an object again (a new one counts).</summary>
    private static bool IsFresh(object? now, object? fresh, object? stale)
    {
        if (now != null && now.GetType().IsValueType || now is string) return Equals(now, fresh);
        if (fresh == null) return now == null;
        return now != null && !ReferenceEquals(now, stale);
    }
}
