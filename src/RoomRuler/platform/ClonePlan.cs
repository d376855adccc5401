using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace RoomRuler.Platform;

/// <summary>
/// How a clone carries over the fields of one kind of component or record: which fields can hold something to
/// re-point or copy, read and written through accessors compiled once per kind. A load makes thousands of
/// widgets, and reflection on every field of every one of them cost more than the rest of the clone.
/// </summary>
sealed class ClonePlan
{
    static readonly ConcurrentDictionary<Type, ClonePlan> plans = new();
    static readonly ConcurrentDictionary<Type, Func<object, Dictionary<object, object>, object>?> copiers = new();
    static readonly Func<object, object> memberwiseClone = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
        .CreateDelegate<Func<object, object>>();
    static readonly MethodInfo listCopy = typeof(ClonePlan).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!;

    readonly Field[] fields;

    ClonePlan(Field[] fields) => this.fields = fields;

    readonly record struct Field(Func<object, object?> Get, Action<object, object?> Set);

    public static ClonePlan For(Type type) => plans.GetOrAdd(type, Build);

    /// <summary>Points the object's references into the template at their copies and copies what each clone owns.</summary>
    public void Remap(object target, Dictionary<object, object> map)
    {
        foreach (var f in fields)
        {
            var v = f.Get(target);
            var nv = CopyValue(v, map);
            if (!ReferenceEquals(v, nv)) f.Set(target, nv);
        }
    }

    static ClonePlan Build(Type type)
    {
        var list = new List<Field>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayChange(f.FieldType)) list.Add(new Field(Getter(f), Setter(f)));
        return new ClonePlan(list.ToArray());
    }

    // A value type is copied with its holder and holds nothing that is re-pointed; a string is shared; a sealed
    // kind that is none of the copied ones is kept as it is.
    static bool MayChange(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return false;
        if (!t.IsSealed || t.IsArray || typeof(Delegate).IsAssignableFrom(t)) return true;
        return t == typeof(Node) || typeof(Component).IsAssignableFrom(t) || CopierOf(t) != null;
    }

    static Func<object, object?> Getter(FieldInfo f)
    {
        var m = new DynamicMethod("get_" + f.Name, typeof(object), new[] { typeof(object) }, typeof(ClonePlan).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Func<object, object?>>();
    }

    // Read-only fields too: a list made with its component is copied like any other.
    static Action<object, object?> Setter(FieldInfo f)
    {
        var m = new DynamicMethod("set_" + f.Name, null, new[] { typeof(object), typeof(object) }, typeof(ClonePlan).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Action<object, object?>>();
    }

    /// <summary>
    /// The value as the clone holds it: a node or component of the template becomes its copy, a handler bound to
    /// one is bound to the copy, lists, arrays and [PlainData] records are copied; anything else is shared.
    /// </summary>
    public static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case Node or Component: return map.TryGetValue(v, out var m) ? m : v;
            case Delegate d: return Repoint(d, map);
            case Array arr: return CopyArray(arr, map);
        }
        return CopierOf(v.GetType()) is { } copier ? copier(v, map) : v;
    }

    // Lists and [PlainData] records are copied; other kinds have no copier.
    static Func<object, Dictionary<object, object>, object>? CopierOf(Type t) => copiers.GetOrAdd(t, static t =>
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return listCopy.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<object, Dictionary<object, object>, object>>();
        if (t.IsDefined(typeof(PlainDataAttribute), false)) return CopyPlain;
        return null;
    });

    static object CopyList<T>(object v, Dictionary<object, object> map)
    {
        var src = (List<T>)v;
        var copy = new List<T>(src.Count);
        if (typeof(T).IsValueType) copy.AddRange(src);
        else foreach (var e in src) copy.Add((T)CopyValue(e, map)!);
        return copy;
    }

    // Two fields that shared a record share its copy.
    static object CopyPlain(object v, Dictionary<object, object> map)
    {
        if (map.TryGetValue(v, out var done)) return done;
        var copy = memberwiseClone(v);
        map[v] = copy;
        For(copy.GetType()).Remap(copy, map);
        return copy;
    }

    static Array CopyArray(Array arr, Dictionary<object, object> map)
    {
        var copy = (Array)arr.Clone();
        if (copy is object?[] refs)
            for (int i = 0; i < refs.Length; i++) refs[i] = CopyValue(refs[i], map);
        else if (!arr.GetType().GetElementType()!.IsValueType)
            for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
        return copy;
    }

    // A handler bound to a component of the template is bound to that component's copy.
    static Delegate Repoint(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Target is Component target && map.TryGetValue(target, out var copy))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), copy, parts[i].Method);
                changed = true;
            }
        return changed ? Delegate.Combine(parts)! : d;
    }
}
