using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using TestSupport;
using Velmora3D;
using Xunit;

namespace Game.Tests;

/// <summary>
/// Every writable static of the production code is back at its start when a new engine starts: a game is
/// played in one engine, whatever it left untouched is changed by hand, and the next engine must find each
/// static as the first one did. A static that a new engine keeps is listed with its reason.
/// </summary>
public class ProcessStateTests
{
    private static readonly Assembly[] Production =
    [
        typeof(Runtime).Assembly,
        typeof(Platform.DeviceFacts).Assembly,
        typeof(Brevant.RoutineSystem.RoutineManager).Assembly,
        typeof(Zarvo.Core.Log).Assembly,
        typeof(Boot).Assembly,
    ];

    private const string SavedBinding = "a binding to a stored key with nothing of its own; writable only because its operators hand the binding back";

    // Writable statics that a new engine leaves as they are, and why.
    private static readonly Dictionary<string, string> Kept = new()
    {
        ["Engine.Runtime::<IsRunning>k__BackingField"] = "the engine's own running flag, which starting and ending an engine set",
        ["Engine.Runtime::_generation"] = "counts engines for the life of the process, so it only grows",
        ["Engine.Runtime::Resetting"] = "the reset path itself: each handler is registered once, by its type's initialiser",
        ["Engine.Runtime::FixedStepped"] = "a frame phase the engine's parts hook into once, from their type initialisers",
        ["Engine.Runtime::PointerPhase"] = "a frame phase the engine's parts hook into once, from their type initialisers",
        ["Engine.Runtime::LateUpdated"] = "a frame phase the engine's parts hook into once, from their type initialisers",
        ["Engine.Runtime::EndOfFrame"] = "a frame phase the engine's parts hook into once, from their type initialisers",
        ["Engine.Debug::LogMessageReceived"] = "the host's listeners (a test's capture attaches before its engine starts); an ended engine's lines are dropped instead",
        ["Engine.Debug::<WriteToConsole>k__BackingField"] = "the host's choice, made before its engine starts",
        ["Engine.Debug::<ConsoleLevel>k__BackingField"] = "the host's choice, made before its engine starts",
        ["Engine.RaylibLog::_installed"] = "the window library's log callback, installed once for the process",
        ["Engine.Application::<PersistentDataPath>k__BackingField"] = "each engine's own data folder, which its host hands in",
        ["Engine.Collider::_nextId"] = "hands out ids unique for the process; nothing keeps an id from one engine to the next",
        ["Engine.Audio::_serial"] = "hands out ids unique for the process; nothing keeps an id from one engine to the next",
        ["Engine.UI.UiSystem::_enableSequence"] = "hands out an order unique for the process; only its order within one engine counts",
        ["Engine.UI.UiSystem::_version"] = "moves on with every engine, so layouts cached under an earlier number are redone",
        ["Engine.UI.UiSystem::<GpuEpoch>k__BackingField"] = "moves on with every engine, whose window has a GL context of its own",
        ["Engine.UI.UiSystem::_screenW"] = "the size last seen, compared again at the next layout",
        ["Engine.UI.UiSystem::_screenH"] = "the size last seen, compared again at the next layout",
        ["Engine.Physics::_boxes"] = "scratch space rewritten by every fixed step",
        ["Engine.Audio::<IsAvailable>k__BackingField"] = "whether the process has an audio device open; the window host opens and closes it",
        ["Platform.Reachability::_watched"] = "the interfaces' last reading, read afresh whenever the watch starts",
        ["Engine.RaylibBackend::<Current>k__BackingField"] = "the window host's backend while its window is open, which it clears as the window closes",
        ["Engine.NativeHeap::_trimming"] = "whether the process's C heap is being trimmed on the pool right now, which the trim itself clears; the heap is the process's, not an engine's",
        ["Engine.UI.Font::_fallback"] = "a font made the same way every time, holding nothing of a run",
        ["Velmora3D.Surfaces::_wood"] = "a texture drawn the same way every time, holding nothing of a run",
        ["Velmora3D.Surfaces::_woodPixels"] = "that texture's pixels, made ahead while the loading screen waits",
        ["Engine.UI.Font::ExtraIndex"] = "a table that the type's initialiser fills once",
        ["Zarvo.Analytics.EventJson::Kinds"] = "a table that the type's initialiser fills once",
        ["Velmora3D.GameManager::PlayedLevelCount"] = SavedBinding,
        ["Velmora3D.GameManager::ShowedSpecialLevelCount"] = SavedBinding,
        ["Velmora3D.Hint::HintCount"] = SavedBinding,
        ["Velmora3D.HintBar::HintFillAmount"] = SavedBinding,
    };

    [Fact]
    public void EveryWritableStatic_IsBackAtItsStart_WhenANewEngineStarts()
    {
        var fields = WritableStatics().Where(f => !Kept.ContainsKey(Name(f))).ToList();
        // Every type initialiser first: one may set another type's statics, and each registers its reset.
        foreach (var type in fields.Select(f => f.DeclaringType!).Distinct()) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        var start = new Dictionary<FieldInfo, Snapshot>();
        var played = new Dictionary<FieldInfo, Snapshot>();
        using (var first = new TestEngine())
        {
            foreach (var f in fields) start[f] = Snapshot.Of(f);
            Boot.Start(CommandLine.Parse(["--stage", "0"]));
            PlayUntil(first, () => GameManager.Instance.IsAlive() && GameManager.currentStages.Count > 0);
            first.RunFor(1f);
            foreach (var f in fields) played[f] = Snapshot.Of(f);
        }

        // What the game changed stays changed (or is put back as the game had it, when its quit let it go);
        // whatever the game did not touch is changed here, so that every static is put to the test.
        var left = new Dictionary<FieldInfo, object?>();
        var unchangeable = new List<string>();
        foreach (var f in fields)
        {
            var now = Snapshot.Of(f);
            if (!now.Matches(start[f]))
            {
                left[f] = now.Value;
                continue;
            }
            if (f.IsInitOnly)
            {
                // A read-only collection can only change in place.
                if (!TryAddItem(now.Value!)) unchangeable.Add(Name(f));
                left[f] = now.Value;
                continue;
            }
            if (!played[f].Matches(start[f]))
            {
                f.SetValue(null, played[f].Value);
                left[f] = played[f].Value;
                continue;
            }
            if (!TryChange(f.FieldType, now.Value, out var other))
            {
                unchangeable.Add(Name(f));
                continue;
            }
            f.SetValue(null, other);
            left[f] = other;
        }

        var stale = new List<string>();
        using (new TestEngine())
            foreach (var (f, was) in left)
            {
                var now = Snapshot.Of(f);
                if (!now.IsFresh(start[f], was)) stale.Add(Name(f) + ": " + now + " (at the start: " + start[f] + ")");
            }
        foreach (var (f, value) in start)
            if (!f.IsInitOnly) f.SetValue(null, value.Value);

        Assert.True(stale.Count == 0 && unchangeable.Count == 0,
            "not back at their start:\n" + string.Join("\n", stale.Order()) + "\nnot changeable by this test:\n" + string.Join("\n", unchangeable.Order()));
    }

    /// <summary>Frames until the condition holds, giving the pool threads the loading scene waits for real time to answer.</summary>
    private static void PlayUntil(TestEngine engine, Func<bool> done)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed.TotalSeconds > 60) throw new Xunit.Sdk.XunitException("the game scene did not start");
            engine.Step();
            Thread.Yield();
        }
    }

    /// <summary>A static's value, and its count when it is a collection (which changes in place).</summary>
    private readonly record struct Snapshot(object? Value, int Count)
    {
        public static Snapshot Of(FieldInfo f)
        {
            var value = f.GetValue(null);
            return new Snapshot(value, CountOf(value));
        }

        /// <summary>Unchanged: equal for values, the same object with as many items for collections and other objects.</summary>
        public bool Matches(Snapshot other)
        {
            if (Value == null || other.Value == null) return Value == null && other.Value == null;
            if (Value.GetType().IsValueType || Value is string) return Equals(Value, other.Value);
            return ReferenceEquals(Value, other.Value) && Count == other.Count;
        }

        /// <summary>
        /// As at the start, though not what the last engine left: an equal value, a collection with as many
        /// items, or an object made anew (or the start's own).
        /// </summary>
        public bool IsFresh(Snapshot start, object? left)
        {
            if (Value == null || start.Value == null) return Value == null && start.Value == null;
            if (Value.GetType().IsValueType || Value is string) return Equals(Value, start.Value);
            if (Count >= 0) return Count == start.Count;
            return !ReferenceEquals(Value, left) || ReferenceEquals(left, start.Value);
        }

        public override string ToString() => Value == null ? "null" : Count >= 0 ? Value.GetType().Name + " of " + Count : Value.ToString() ?? "";
    }

    [Fact]
    public void EveryKeptStatic_StillExists()
    {
        var names = WritableStatics().Select(Name).ToHashSet();
        Assert.DoesNotContain(Kept.Keys, k => !names.Contains(k));
    }

    /// <summary>How many items a collection holds; -1 for anything else.</summary>
    private static int CountOf(object? value)
    {
        if (value is ICollection c) return c.Count;
        var collection = value?.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>));
        return collection == null ? -1 : (int)collection.GetProperty("Count")!.GetValue(value)!;
    }

    private static IEnumerable<FieldInfo> WritableStatics()
    {
        var types = new HashSet<Type>();
        foreach (var assembly in Production)
            foreach (var type in assembly.GetTypes())
            {
                types.Add(type);
                // A generic base's statics live once per closed type, such as each singleton's instance.
                for (var b = type.BaseType; b != null; b = b.BaseType)
                    if (b.IsConstructedGenericType && !b.ContainsGenericParameters && Production.Contains(b.Assembly)) types.Add(b);
            }
        foreach (var type in types)
        {
            if (type.IsGenericTypeDefinition || type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral && (!f.IsInitOnly || IsChangeableCollection(f))) yield return f;
        }
    }

    private static string Name(FieldInfo f) => f.DeclaringType!.ToString() + "::" + f.Name;

    /// <summary>A value of the type other than the given one; false when this test cannot make one.</summary>
    private static bool TryChange(Type type, object? value, out object? other)
    {
        other = null;
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            other = value == null ? Activator.CreateInstance(inner) : null;
            return true;
        }
        switch (value)
        {
            case bool b: other = !b; return true;
            case int i: other = i + 7; return true;
            case long l: other = l + 7; return true;
            case float x: other = x + 1.5f; return true;
            case double d: other = d + 1.5; return true;
            case Enum e: other = Enum.ToObject(type, Convert.ToInt64(e) + 1); return true;
            case string: return true;
            case ValueType v: return TryChangeStruct(v, out other);
            case Array: return true;
            case not null when CountOf(value) >= 0: return TryFilled(type, out other);
            case not null: return true;
        }
        if (type == typeof(string)) other = "changed";
        else if (typeof(Delegate).IsAssignableFrom(type)) other = NoOp(type);
        else if (type.IsArray) other = Array.CreateInstance(type.GetElementType()!, 1);
        else if (type == typeof(StreamWriter)) other = new StreamWriter(Stream.Null);
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Task<>))
        {
            var result = type.GetGenericArguments()[0];
            other = typeof(Task).GetMethod(nameof(Task.FromResult))!.MakeGenericMethod(result).Invoke(null, [result.IsValueType ? Activator.CreateInstance(result) : null]);
        }
        // The production code's own objects, blank: a reset only lets them go.
        else if (Production.Contains(type.Assembly) && !type.IsAbstract && !type.IsInterface) other = RuntimeHelpers.GetUninitializedObject(type);
        else return false;
        return true;
    }

    /// <summary>
    /// A read-only field holding a collection that can change: its type is not a read-only view, and it
    /// is not an array (the code's arrays are fixed tables).
    /// </summary>
    private static bool IsChangeableCollection(FieldInfo f)
    {
        var type = f.FieldType;
        if (type.IsArray || type.IsInterface && type.Name.StartsWith("IReadOnly", StringComparison.Ordinal)) return false;
        if (f.DeclaringType!.ContainsGenericParameters) return false;
        return typeof(ICollection).IsAssignableFrom(type) || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
            || type == typeof(System.Text.StringBuilder);
    }

    /// <summary>A new collection of the type holding one item.</summary>
    private static bool TryFilled(Type type, out object? other)
    {
        other = type.GetConstructor(Type.EmptyTypes) == null ? null : Activator.CreateInstance(type);
        return other != null && TryAddItem(other);
    }

    /// <summary>Adds one made-up item to the collection.</summary>
    private static bool TryAddItem(object collection)
    {
        if (collection is System.Text.StringBuilder text)
        {
            text.Append("changed");
            return true;
        }
        var add = collection.GetType().GetMethods().FirstOrDefault(m => m.Name == "Add" && m.GetParameters().Length is 1 or 2);
        if (add == null) return false;
        var items = add.GetParameters().Select(p => Item(p.ParameterType)).ToArray();
        // A reset may walk the items it drops: a missing one is no fair test.
        if (items.Contains(null)) return false;
        try
        {
            add.Invoke(collection, items);
            return true;
        }
        catch (TargetInvocationException)
        {
            return false;
        }
    }

    /// <summary>A made-up item of the type, real enough for a reset to walk over; none when this test cannot make one.</summary>
    private static object? Item(Type type)
    {
        if (type.IsPrimitive || type.IsEnum) return Activator.CreateInstance(type);
        if (type == typeof(string)) return "changed";
        if (type == typeof(Task)) return Task.CompletedTask;
        if (typeof(Delegate).IsAssignableFrom(type)) return NoOp(type);
        if (type.IsValueType && type.IsGenericType && type.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal))
        {
            var parts = type.GetGenericArguments().Select(Item).ToArray();
            return parts.Contains(null) ? null : Activator.CreateInstance(type, parts);
        }
        if (!Production.Contains(type.Assembly)) return null;
        if (type.IsValueType) return RuntimeHelpers.GetUninitializedObject(type);
        var concrete = type.IsAbstract || type.IsInterface
            ? Production.SelectMany(a => a.GetTypes()).FirstOrDefault(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && type.IsAssignableFrom(t))
            : type;
        return concrete == null ? null : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static bool TryChangeStruct(ValueType value, out object? other)
    {
        other = null;
        var first = value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(x => x.FieldType == typeof(float) || x.FieldType == typeof(int) || x.FieldType == typeof(long) || x.FieldType == typeof(double) || x.FieldType == typeof(byte));
        if (first == null) return false;
        object boxed = value;
        var old = first.GetValue(boxed)!;
        object changed = old switch
        {
            float x => (object)(x + 1.5f),
            int x => (object)(x + 7),
            long x => (object)(x + 7),
            double x => (object)(x + 1.5),
            _ => (object)(byte)((byte)old ^ 0x5A),
        };
        var copy = RuntimeHelpers.GetUninitializedObject(value.GetType());
        foreach (var field in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            field.SetValue(copy, field == first ? changed : field.GetValue(boxed));
        other = copy;
        return true;
    }

    private static Delegate NoOp(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(type, body, parameters).Compile();
    }
}
