using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Brimlo.Engine;

/// <summary>
/// Fixes up a component copy made field by field (one compiled fixer per component type), so that the copy owns
/// its state. Rules, in order:
/// <list type="bullet">
/// <item>value types, strings and delegates stay copied;</item>
/// <item>references to objects or components inside the copied tree are re-pointed to their copies, references
/// outside it stay (also through <c>object</c> and interface fields);</item>
/// <item><c>List&lt;T&gt;</c>, arrays, <c>Dictionary</c>, <c>HashSet</c>, <c>Queue</c> and <c>Stack</c> fields get a
/// collection of their own (list and array elements re-pointed like fields);</item>
/// <item>objects of <see cref="SharedContentAttribute"/> classes (fonts, clips, data assets) are shared;</item>
/// <item>any other object in an authored field (public, behind a public auto-property, or <see cref="AuthoredAttribute"/>)
/// becomes a member-by-member copy of its own, with copies of its own collections;</item>
/// <item>any other private field (run state: caches, helpers, handles, routines) takes the value a freshly
/// constructed component of the type has, so a copy never shares the template's helpers.</item>
/// </list>
/// Structs holding object references are copied as they are (not re-pointed). After this a component's
/// <see cref="Component.OnCopied"/> builds whatever else the copy must own.
/// </summary>
internal static class FieldCopier
{
    /// <summary>Fixes <paramref name="copy"/>; <paramref name="fresh"/> is a newly constructed component of its type
    /// (only when <see cref="Plan.NeedsFresh"/>).</summary>
    public delegate void Fixer(Component copy, Component? fresh, Dictionary<EngineObject, EngineObject> map);

    public sealed record Plan(Fixer Fix, Func<Component>? NewInstance)
    {
        public bool NeedsFresh => NewInstance is not null;
    }

    private static readonly ConcurrentDictionary<Type, Plan?> cache = new();
    private static readonly Func<object, object> memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    /// <summary>The plan of a type, or null when its fields need nothing.</summary>
    public static Plan? For(Type type) => cache.GetOrAdd(type, static t => Build(t));

    private enum Kind { Remap, Collection, Clone, Fresh }

    private static Plan? Build(Type type)
    {
        var fields = new List<(FieldInfo Field, Kind Kind, MethodInfo? Copy)>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft.IsPointer || ft.IsByRef || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft) || ft == typeof(Type)) continue;
                if (MayHoldObject(ft)) fields.Add((f, Kind.Remap, Helper(nameof(Remap), null)));
                else if (CollectionCopy(ft) is { } copy) fields.Add((f, Kind.Collection, copy));
                else if (ft.IsDefined(typeof(SharedContentAttribute), inherit: true)) continue;
                else if (IsAuthored(f)) fields.Add((f, Kind.Clone, Helper(nameof(CloneMembers), null)));
                else fields.Add((f, Kind.Fresh, null));
            }
        }
        if (fields.Count == 0) return null;

        var dm = new DynamicMethod($"Fix_{type.Name}", null, [typeof(Component), typeof(Component), typeof(Dictionary<EngineObject, EngineObject>)],
            typeof(FieldCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        bool needsFresh = false;
        foreach (var (f, kind, copy) in fields)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, f.DeclaringType!);
            if (kind == Kind.Fresh)
            {
                // copy.f = fresh.f
                needsFresh = true;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, f.DeclaringType!);
                il.Emit(OpCodes.Ldfld, f);
            }
            else
            {
                // copy.f = (FT)Helper(copy.f, map)
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, copy!);
                if (copy!.ReturnType != f.FieldType) il.Emit(OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return new Plan(dm.CreateDelegate<Fixer>(), needsFresh ? Constructor(type) : null);
    }

    /// <summary>Public fields, the backing fields of auto-properties with a public getter, and fields marked authored.</summary>
    private static bool IsAuthored(FieldInfo f)
    {
        if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))) return true;
        if (!f.Name.StartsWith('<') || !f.IsDefined(typeof(CompilerGeneratedAttribute))) return false;
        var property = f.DeclaringType!.GetProperty(f.Name[1..f.Name.IndexOf('>')], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return property?.GetMethod?.IsPublic == true;
    }

    /// <summary>Runs the type's parameterless constructor (any visibility), or makes a bare instance when it has none.</summary>
    private static Func<Component> Constructor(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return () => (Component)RuntimeHelpers.GetUninitializedObject(type);
        var dm = new DynamicMethod($"New_{type.Name}", typeof(Component), Type.EmptyTypes, typeof(FieldCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<Component>>();
    }

    private static bool MayHoldObject(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface;

    private static MethodInfo Helper(string name, Type[]? args)
    {
        var m = typeof(FieldCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        return args is null ? m : m.MakeGenericMethod(args);
    }

    private static MethodInfo? CollectionCopy(Type ft)
    {
        if (ft.IsSZArray) return Helper(nameof(CopyArray), [ft.GetElementType()!]);
        if (!ft.IsGenericType) return null;
        var def = ft.GetGenericTypeDefinition();
        var args = ft.GetGenericArguments();
        if (def == typeof(List<>)) return Helper(nameof(CopyList), args);
        if (def == typeof(Dictionary<,>)) return Helper(nameof(CopyDictionary), args);
        if (def == typeof(HashSet<>)) return Helper(nameof(CopySet), args);
        if (def == typeof(Queue<>)) return Helper(nameof(CopyQueue), args);
        if (def == typeof(Stack<>)) return Helper(nameof(CopyStack), args);
        return null;
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
        => value is EngineObject eo && map.TryGetValue(eo, out var mapped) ? mapped : value;

    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, MethodInfo Copy)[]> innerCollections = new();

    /// <summary>A member-by-member copy of an authored object whose own collections are copies too (one level), so
    /// editing the copy's lists or arrays leaves the template's alone.</summary>
    private static object? CloneMembers(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        if (value is null) return null;
        var clone = memberwiseClone(value);
        foreach (var (field, copy) in innerCollections.GetOrAdd(clone.GetType(), static t => CollectionFields(t)))
            field.SetValue(clone, copy.Invoke(null, [field.GetValue(clone), map]));
        return clone;
    }

    private static (FieldInfo, MethodInfo)[] CollectionFields(Type type)
    {
        var found = new List<(FieldInfo, MethodInfo)>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && CollectionCopy(f.FieldType) is { } copy) found.Add((f, copy));
        return found.ToArray();
    }

    private static List<T>? CopyList<T>(List<T>? src, Dictionary<EngineObject, EngineObject> map)
    {
        if (src is null) return null;
        var dst = new List<T>(src);
        if (MayHoldObject(typeof(T)))
            for (int i = 0; i < dst.Count; i++)
                if (dst[i] is EngineObject eo && map.TryGetValue(eo, out var m)) dst[i] = (T)(object)m;
        return dst;
    }

    private static T[]? CopyArray<T>(T[]? src, Dictionary<EngineObject, EngineObject> map)
    {
        if (src is null) return null;
        var dst = (T[])src.Clone();
        if (MayHoldObject(typeof(T)))
            for (int i = 0; i < dst.Length; i++)
                if (dst[i] is EngineObject eo && map.TryGetValue(eo, out var m)) dst[i] = (T)(object)m;
        return dst;
    }

    private static Dictionary<TKey, TValue>? CopyDictionary<TKey, TValue>(Dictionary<TKey, TValue>? src, Dictionary<EngineObject, EngineObject> map) where TKey : notnull
        => src is null ? null : new Dictionary<TKey, TValue>(src, src.Comparer);

    private static HashSet<T>? CopySet<T>(HashSet<T>? src, Dictionary<EngineObject, EngineObject> map)
        => src is null ? null : new HashSet<T>(src, src.Comparer);

    private static Queue<T>? CopyQueue<T>(Queue<T>? src, Dictionary<EngineObject, EngineObject> map)
        => src is null ? null : new Queue<T>(src);

    private static Stack<T>? CopyStack<T>(Stack<T>? src, Dictionary<EngineObject, EngineObject> map)
        => src is null ? null : new Stack<T>(src.Reverse());
}
