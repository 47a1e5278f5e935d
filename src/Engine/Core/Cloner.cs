using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Copies a scene object or template with its children and components. Scene data is copied: public
/// fields and fields marked <see cref="SerializeFieldAttribute"/>, except readonly, static and
/// <see cref="NonSerializedAttribute"/> ones. References to objects inside the copied tree point at
/// their copies; references outside it stay. Everything else starts as a new component would.
/// </summary>
internal static class Cloner
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];
    private static readonly Dictionary<Type, TypeTraits> TraitCache = [];

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy a destroyed object: " + original.Name + ".", nameof(original));
        }

        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Cannot copy " + original.GetType().Name + ".", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(sourceRoot, map);
        var copies = new List<(Component Source, Component Copy)>();
        Collect(sourceRoot, map, copies);

        foreach (var (source, target) in copies)
        {
            if (source is ISerializationCallbackReceiver before)
            {
                before.OnBeforeSerialize();
            }

            CopyFields(source, target, map);
            if (target is ISerializationCallbackReceiver after)
            {
                after.OnAfterDeserialize();
            }
        }

        var t = copy.Transform;
        var src = sourceRoot.Transform;
        t.LocalPosition = src.LocalPosition;
        t.LocalRotation = src.LocalRotation;
        t.LocalScale = src.LocalScale;

        // Join the scene (or stay a template when copying under a template) with the active flag of the
        // original, then wake everything in hierarchy order.
        if (parent is not null && !parent.GameObject.InScene)
        {
            t.SetParent(parent, worldPositionStays);
        }
        else
        {
            copy.InScene = true;
            MarkInSceneDeep(copy);
            if (parent is not null)
            {
                ParentWithoutActivation(t, parent, worldPositionStays);
            }
            else
            {
                World.Current.AddRoot(copy);
            }

            if (position is { } p)
            {
                t.Position = p;
            }

            if (rotation is { } r)
            {
                t.Rotation = r;
            }

            foreach (var c in World.AllComponents(copy))
            {
                World.Current.OnComponentAdded(c);
            }

            if (copy.ActiveInHierarchy)
            {
                World.Current.OnHierarchyActivationChanged(copy);
            }

        }

        if (original is GameObject)
        {
            return (T)(EngineObject)copy;
        }

        return (T)map[original];
    }

    private static void ParentWithoutActivation(Transform t, Transform parent, bool worldPositionStays)
    {
        // The copy is not awake yet, so the activation pass is run once by the caller.
        var active = t.GameObject.ActiveSelf;
        if (active)
        {
            t.GameObject.SetActiveSilently(false);
        }

        t.SetParent(parent, worldPositionStays);
        if (active)
        {
            t.GameObject.SetActiveSilently(true);
        }
    }

    private static void MarkInSceneDeep(GameObject go)
    {
        go.InScene = true;
        foreach (var child in go.Transform.ChildList)
        {
            MarkInSceneDeep(child.GameObject);
        }
    }

    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateTemplate(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSilently(source.ActiveSelf);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cc = (Component)CreateInstance(c.GetType());
            copy.AttachSilently(cc);
            if (c is Behaviour sb && cc is Behaviour cb)
            {
                cb.SetEnabledSilently(sb.Enabled);
            }

            map[c] = cc;
        }

        foreach (var child in source.Transform.ChildList)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var cc = CopyTree(child.GameObject, map);
            cc.Transform.SetParent(copy.Transform, false);
            cc.Transform.LocalPosition = child.LocalPosition;
            cc.Transform.LocalRotation = child.LocalRotation;
            cc.Transform.LocalScale = child.LocalScale;
        }

        return copy;
    }

    private static void Collect(GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> into)
    {
        foreach (var c in source.Components)
        {
            if (c is not Transform && map.TryGetValue(c, out var copy))
            {
                into.Add((c, (Component)copy));
            }
        }

        foreach (var child in source.Transform.ChildList)
        {
            if (!child.IsDestroyed)
            {
                Collect(child.GameObject, map, into);
            }
        }
    }

    internal static object CreateInstance(Type type)
    {
        // The activator calls the constructor through a cached entry point; invoking the constructor's
        // reflection object would build a call stub for every type at its second use.
        return Traits(type).Constructible ? Activator.CreateInstance(type, nonPublic: true)! : RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>Whether the type is marked [Serializable]; asked once per type.</summary>
    internal static bool IsMarkedSerializable(Type type) => Traits(type).Serializable;

    private static TypeTraits Traits(Type type)
    {
        lock (TraitCache)
        {
            if (!TraitCache.TryGetValue(type, out var traits))
            {
                var serializable = type.IsDefined(typeof(SerializableAttribute), inherit: false);
                var kind = KindOf(type, serializable);
                var element = kind is ValueKind.SharedList or ValueKind.List ? type.GetGenericArguments()[0] : null;
                traits = new TypeTraits(
                    type.GetConstructor(InstanceFields, Type.EmptyTypes) is not null,
                    serializable,
                    kind,
                    kind == ValueKind.SharedList ? ListCopier(element!) : null,
                    element,
                    kind == ValueKind.List ? ListMaker(element!) : null);
                TraitCache[type] = traits;
            }

            return traits;
        }
    }

    /// <summary>How values of a type are copied; decided once per type, under the trait lock.</summary>
    private static ValueKind KindOf(Type type, bool serializable)
    {
        if (IsShared(type))
        {
            return ValueKind.Shared;
        }

        if (type.IsSZArray)
        {
            return IsShared(type.GetElementType()!) ? ValueKind.SharedArray : ValueKind.Other;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsShared(type.GetGenericArguments()[0]) ? ValueKind.SharedList : ValueKind.List;
        }

        // A record whose every field is scene data that needs no copy of its own comes out of a field by
        // field copy equal to the original, whatever its constructor set: a member-wise clone gives the same.
        if (serializable && type.IsClass && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(ISerializationCallbackReceiver).IsAssignableFrom(type)
            && type.GetConstructor(InstanceFields, Type.EmptyTypes) is not null && AllFieldsShared(type))
        {
            return ValueKind.SharedRecord;
        }

        return ValueKind.Other;
    }

    /// <summary>
    /// Whether a value of the type is copied as it stands: numbers, enumerations and strings, and structs
    /// whose every field is scene data of such a type (a copy field by field would give the same bits).
    /// </summary>
    private static bool IsShared(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal))
        {
            return true;
        }

        return type.IsValueType && !type.IsGenericTypeDefinition && !type.IsByRefLike && AllFieldsShared(type);
    }

    private static bool AllFieldsShared(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(InstanceFields | BindingFlags.DeclaredOnly))
            {
                if (!IsSceneField(f) || f.FieldType == type || !IsShared(f.FieldType))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static Func<object, object> ListCopier(Type element) =>
        typeof(Cloner).GetMethod(nameof(CopySharedList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(element)
            .CreateDelegate<Func<object, object>>();

    private static object CopySharedList<T>(object list) => new List<T>((List<T>)list);

    // A list made with room for its items through a delegate: the activator's constructor call with an
    // argument binds and invokes through reflection each time.
    private static Func<int, IList> ListMaker(Type element) =>
        typeof(Cloner).GetMethod(nameof(NewList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(element)
            .CreateDelegate<Func<int, IList>>();

    private static IList NewList<T>(int capacity) => new List<T>(capacity);

    // Object.MemberwiseClone, open over its instance, so records are copied without reflection.
    private static readonly Func<object, object> Clone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate<Func<object, object>>();

    /// <summary>The fields that count as scene data for a type, base classes included.</summary>
    internal static FieldInfo[] SceneFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(InstanceFields | BindingFlags.DeclaredOnly))
                {
                    if (IsSceneField(f))
                    {
                        list.Add(f);
                    }
                }
            }

            var result = list.ToArray();
            FieldCache[type] = result;
            return result;
        }
    }

    /// <summary>The name a scene file gives a field: its own, or for the backing field of a property, the property's.</summary>
    internal static string SceneName(FieldInfo f)
    {
        var name = f.Name;
        const string Backing = ">k__BackingField";
        return name.StartsWith('<') && name.EndsWith(Backing, StringComparison.Ordinal) ? name[1..^Backing.Length] : name;
    }

    private static bool IsSceneField(FieldInfo f)
    {
        // 0x80 is the field flag set by [NonSerialized].
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral || ((int)f.Attributes & 0x80) != 0)
        {
            return false;
        }

        if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute)))
        {
            return false;
        }

        return !typeof(Delegate).IsAssignableFrom(f.FieldType);
    }

    private static readonly Dictionary<Type, FieldCopy[]> CopyPlans = [];

    /// <summary>
    /// How each scene field of a type is copied, decided once per type from the field's declared type: a
    /// number, name or struct of such fields is the value itself, an engine object is mapped into the copied
    /// tree, anything else goes by the value's own type.
    /// </summary>
    private static FieldCopy[] Plan(Type type)
    {
        lock (CopyPlans)
        {
            if (CopyPlans.TryGetValue(type, out var known))
            {
                return known;
            }
        }

        var fields = SceneFields(type);
        var plan = new FieldCopy[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            var declared = fields[i].FieldType;
            var how = typeof(EngineObject).IsAssignableFrom(declared) ? FieldCopyKind.Mapped
                : (declared.IsValueType || declared == typeof(string)) && Traits(declared).Kind == ValueKind.Shared ? FieldCopyKind.AsIs
                : FieldCopyKind.ByValue;
            plan[i] = new FieldCopy(fields[i], how);
        }

        lock (CopyPlans)
        {
            return CopyPlans.TryAdd(type, plan) ? plan : CopyPlans[type];
        }
    }

    private static void CopyFields(object source, object target, Dictionary<EngineObject, EngineObject> map) => CopyPlain(source, target, map, -1);

    private static object? CopyField(in FieldCopy field, object? value, Dictionary<EngineObject, EngineObject> map, int depth) => field.How switch
    {
        FieldCopyKind.AsIs => value,
        FieldCopyKind.Mapped => value is EngineObject eo && map.TryGetValue(eo, out var mapped) ? mapped : value,
        _ => CopyValue(value, field.Field.FieldType, map, depth),
    };

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (value is null)
        {
            return null;
        }

        if (value is EngineObject eo)
        {
            return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }

        var type = value.GetType();
        var traits = Traits(type);
        switch (traits.Kind)
        {
            case ValueKind.Shared:
                // Numbers, names and structs made only of them: the boxed value is already a copy.
                return value;
            case ValueKind.SharedArray:
                return ((Array)value).Clone();
            case ValueKind.SharedList:
                return traits.CopyList!(value);
            case ValueKind.SharedRecord:
                return Clone(value);
        }

        if (depth > 12)
        {
            return null;
        }

        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), element, map, depth + 1), i);
            }

            return copy;
        }

        if (traits.Kind == ValueKind.List)
        {
            var element = traits.Element!;
            var source = (IList)value;
            var copy = traits.NewList!(source.Count);
            foreach (var item in source)
            {
                copy.Add(CopyValue(item, element, map, depth + 1));
            }

            return copy;
        }

        if (type.IsValueType)
        {
            // Structs are copied by value; their own reference fields follow the same rules.
            if (SceneFields(type).Length == 0)
            {
                return value;
            }

            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyPlain(value, boxed, map, depth);
            return boxed;
        }

        // Data with a stored form of its own is scene data even when a derived type forgot the mark.
        if (traits.Serializable || value is ISerializationCallbackReceiver)
        {
            var copy = CreateInstance(type);
            if (value is ISerializationCallbackReceiver before)
            {
                before.OnBeforeSerialize();
            }

            CopyPlain(value, copy, map, depth);
            if (copy is ISerializationCallbackReceiver after)
            {
                after.OnAfterDeserialize();
            }

            return copy;
        }

        // Not scene data (a dictionary, a service object): shared, as a reference.
        return declared.IsInstanceOfType(value) ? value : null;
    }

    private static void CopyPlain(object source, object target, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        foreach (var field in Plan(source.GetType()))
        {
            var f = field.Field;
            f.SetValue(target, CopyField(field, f.GetValue(source), map, depth + 1));
        }
    }

    private enum FieldCopyKind
    {
        /// <summary>A number, enumeration, string or struct made only of them: the value as it stands.</summary>
        AsIs,

        /// <summary>An engine object: its copy when it lies in the copied tree, else itself.</summary>
        Mapped,

        /// <summary>Decided by the value's own type.</summary>
        ByValue,
    }

    private readonly record struct FieldCopy(FieldInfo Field, FieldCopyKind How);

    private readonly record struct TypeTraits(bool Constructible, bool Serializable, ValueKind Kind, Func<object, object>? CopyList, Type? Element, Func<int, IList>? NewList);

    private enum ValueKind
    {
        /// <summary>Copied by its own rules (engine objects, arrays and lists of data, records, structs with references).</summary>
        Other,

        /// <summary>A number, enumeration, string or struct of such fields: the value itself.</summary>
        Shared,

        /// <summary>An array of shared values: a shallow copy.</summary>
        SharedArray,

        /// <summary>A list of shared values: a new list with the same items.</summary>
        SharedList,

        /// <summary>A list whose items are copied one by one.</summary>
        List,

        /// <summary>A serializable record made only of shared fields: a member-wise clone.</summary>
        SharedRecord,
    }
}
