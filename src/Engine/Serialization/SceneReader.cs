/*
 * Builds the template objects of one scene file from its parsed JSON. Read walks the "objects"
 * list: ReadObject creates an object or copies a template, sets its own keys, lets ReadComponent
 * add or find its components, then calls itself for the children. That walk only registers ids and
 * queues the "fields" JSON; afterwards Read applies the queue through ApplyFields and TryConvert,
 * and then calls the components that want OnAfterDeserialize. Ids and queue live in the instance,
 * so it serves a single file, and the JSON document must stay undisposed until Read returns. Bad
 * input is logged with file and object name and skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Serialization;

/// <summary>Turns one parsed scene file into template objects: objects first, then fields, so references resolve.</summary>
internal sealed class SceneReader
{
    /// <summary>
    /// Shared by the readers of all threads, so it is touched only under the lock in FieldsByName.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, (FieldInfo Field, string Name, bool NotNegative)>> FieldTables = [];

    private readonly string _source;
    /// <summary>
    /// Objects and components share one set of numbers. A template named by the file is read by a
    /// reader of its own, so its ids are not found here and cannot clash with these.
    /// </summary>
    private readonly Dictionary<long, EngineObject> _ids = [];
    /// <summary>
    /// The field JSON of each component, in the order read, held back until every object and id of
    /// the file is known. The elements point into the parsed document. A default element stands for
    /// a component that has no fields but wants its callback.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, string ObjectName)> _pending = [];
    /// <summary>
    /// Compares by reference, so membership means this very object, whatever equality the type may
    /// define.
    /// </summary>
    private readonly HashSet<GameObject> _fromTemplate = new(ReferenceEqualityComparer.Instance);

    public SceneReader(string source)
    {
        _source = source;
    }

    /// <summary>
    /// Returns null only when the "objects" list is missing or not a list. An empty list gives an
    /// empty result, and an entry that is not a JSON object is logged and left out while the others
    /// load.
    /// </summary>
    public List<GameObject>? Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Log.Error("Scene file \"" + _source + "\" has no \"objects\" list.");
            return null;
        }

        var roots = new List<GameObject>();
        foreach (var o in objects.EnumerateArray())
        {
            var go = ReadObject(o, null);
            if (go is not null)
            {
                roots.Add(go);
            }
        }

        // Runs after the whole tree is built, so a reference may point forward to an object
        // further down the file. If two entries reach the same component, the later one overwrites
        // the fields both of them name.
        foreach (var (component, fields, objectName) in _pending)
        {
            ApplyFields(component, component.GetType(), fields, objectName, 0);
        }

        // A separate loop, because a callback may look at other components, whose fields must all
        // be set by then. A callback that throws is logged and the remaining ones still run.
        foreach (var (component, _, _) in _pending)
        {
            if (component is ISerializationCallbackReceiver receiver)
            {
                try
                {
                    receiver.OnAfterDeserialize();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "Scene file \"" + _source + "\", object \"" + component.Name + "\": " + component.GetType().Name + ".OnAfterDeserialize failed");
                }
            }
        }

        return roots;
    }

    private void Report(string objectName, string text) =>
        Log.Error("Scene file \"" + _source + "\", object \"" + objectName + "\": " + text);

    /// <summary>
    /// Returns the finished object, or null for an entry that is not a JSON object. With a parent
    /// the object is attached here, so only the roots need the return value.
    /// </summary>
    private GameObject? ReadObject(JsonElement e, Transform? parent)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Error("Scene file \"" + _source + "\": an object entry is not a JSON object.");
            return null;
        }

        // Also the name used in reports. A missing name, or one that is not a string, becomes
        // "GameObject".
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        GameObject go;
        // Checked before the load, because loading a file that is still being read would start
        // reading it again without end. If A uses B and B uses A, the reader of B finds the chain
        // "A -> B -> A", reports it and continues with an empty object that still gets the entry's
        // other keys.
        if (e.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String
            && SceneFile.ChainTo(tp.GetString()!) is { } chain)
        {
            Report(name, "template \"" + tp.GetString() + "\" contains itself: " + chain + ".");
            go = GameObject.CreateTemplate(name);
        }
        else if (e.TryGetProperty("template", out tp) && tp.ValueKind == JsonValueKind.String)
        {
            // Loading can read another scene file on this thread, with its own reader, before this
            // call returns.
            var template = Resources.Load<GameObject>(tp.GetString()!);
            if (template is null)
            {
                Report(name, "template \"" + tp.GetString() + "\" was not found.");
                go = GameObject.CreateTemplate(name);
            }
            else
            {
                // A root is copied under a template holder that is dropped again, so the copy stays a
                // template; nothing here touches the scene (a file may be read on a worker thread).
                var holder = parent ?? GameObject.CreateTemplate("holder").Transform;
                go = EngineObject.Instantiate(template, holder, false);
                if (parent is null)
                {
                    go.Transform.SetParent(null, false);
                }

                // An entry without a "name" takes the template's name, and from here on reports
                // use that name too.
                go.Name = e.TryGetProperty("name", out _) ? name : template.Name;
                name = go.Name;
                // Must come before the entry's components are read: the mark is what lets
                // ReadComponent set fields on a copied component instead of adding a second one.
                MarkFromTemplate(go);
            }
        }
        else
        {
            go = GameObject.CreateTemplate(name);
        }

        // A template copy was already made under its parent, so this attaches the objects that
        // were newly created.
        if (parent is not null && go.Transform.Parent != parent)
        {
            go.Transform.SetParent(parent, false);
        }

        // Goes through the keys in file order, on top of what a template brought along. Keys
        // handled before or after this loop are listed only so that they are not reported as
        // unknown.
        foreach (var p in e.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "id":
                        RegisterId(p.Value, go, name);
                        break;
                    case "name":
                    case "template":
                    case "components":
                    case "children":
                        break;
                    case "active":
                        // Only the literal false switches the object off; any other value, such as
                        // 0 or null, switches it on.
                        go.SetActive(p.Value.ValueKind != JsonValueKind.False);
                        break;
                    case "tag":
                        // JSON null gives "Untagged", while a number makes GetString throw and
                        // ends in the catch below.
                        go.Tag = p.Value.GetString() ?? "Untagged";
                        break;
                    case "layer":
                        go.Layer = p.Value.GetInt32();
                        break;
                    case "position":
                        // The current position is the fallback, so an unreadable value leaves a
                        // template copy where its template had it.
                        go.Transform.LocalPosition = ReadVector(p.Value, name, "position", go.Transform.LocalPosition);
                        break;
                    case "rotation":
                        go.Transform.LocalRotation = ReadRotation(p.Value, name, go.Transform.LocalRotation);
                        break;
                    case "scale":
                        go.Transform.LocalScale = ReadVector(p.Value, name, "scale", go.Transform.LocalScale);
                        break;
                    default:
                        Report(name, "unknown object key \"" + p.Name + "\".");
                        break;
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                // A value of the wrong kind, such as a layer of 2.5 or "two", costs only its own
                // key; the loop goes on with the next one.
                Report(name, "\"" + p.Name + "\": " + p.Value.GetRawText() + " cannot be read.");
            }
        }

        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                ReadComponent(c, go, name);
            }
        }

        // Read last, when this object has its transform values and components. On a template copy
        // these children are added beside the copied ones, not matched with them.
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in children.EnumerateArray())
            {
                ReadObject(c, go.Transform);
            }
        }

        return go;
    }

    /// <summary>
    /// Takes whole numbers within 64 bits; 1.5 or "7" in quotes is reported, and the object stays
    /// without an id. The kind is tested first because TryGetInt64 throws on anything but a number.
    /// </summary>
    private void RegisterId(JsonElement value, EngineObject target, string objectName)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var id))
        {
            Report(objectName, "an id must be a whole number.");
            return;
        }

        // The first owner keeps a duplicate id, so references to it lead to the earlier object or
        // component.
        if (!_ids.TryAdd(id, target))
        {
            Report(objectName, "id " + id.ToString(CultureInfo.InvariantCulture) + " is used twice.");
        }
    }

    /// <summary>
    /// Adds or finds the component, registers its id and sets "enabled" at once, but only queues
    /// "fields". An entry whose type cannot be used is reported and skipped as a whole.
    /// </summary>
    private void ReadComponent(JsonElement e, GameObject go, string objectName)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
        {
            Report(objectName, "a component entry has no \"type\".");
            return;
        }

        var typeName = tn.GetString()!;
        var type = TypeIndex.Find(typeName, typeof(Component), out var ambiguous);
        // An abstract type is refused here because no instance of it could be made.
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Report(objectName, ambiguous ? "component type \"" + typeName + "\" is ambiguous; use its full name." : "unknown component type \"" + typeName + "\".");
            return;
        }

        // A Transform entry works on the one the object already has. For other types, reuse needs
        // an exact type match on a template copy; on a plain object, two entries of one type give
        // two components.
        Component component;
        if (type == typeof(Transform))
        {
            component = go.Transform;
        }
        else
        {
            // An object copied from a template keeps its components; an entry of the same type sets fields on it.
            component = go.GetComponent(type) is { } existing && existing.GetType() == type && IsFromTemplate(go)
                ? existing
                : go.AddComponent(type);
        }

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                case "fields":
                    break;
                case "id":
                    RegisterId(p.Value, component, objectName);
                    break;
                case "enabled":
                    // The key has an effect only on a Behaviour; on other components it is
                    // accepted without a report.
                    if (component is Behaviour b)
                    {
                        b.Enabled = p.Value.ValueKind != JsonValueKind.False;
                    }

                    break;
                default:
                    Report(objectName, "unknown component key \"" + p.Name + "\" on " + type.Name + ".");
                    break;
            }
        }

        if (e.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind == JsonValueKind.Object)
            {
                _pending.Add((component, fields, objectName));
            }
            else
            {
                Report(objectName, "\"fields\" of " + type.Name + " must be a JSON object.");
            }
        }
        else if (component is ISerializationCallbackReceiver)
        {
            // The default element has the kind Undefined, so ApplyFields returns at once and only
            // the OnAfterDeserialize call in Read takes effect.
            _pending.Add((component, default, objectName));
        }
    }

    private bool IsFromTemplate(GameObject go) => _fromTemplate.Contains(go);

    private void MarkFromTemplate(GameObject go)
    {
        _fromTemplate.Add(go);
        foreach (var child in go.Transform.Children)
        {
            MarkFromTemplate(child.GameObject);
        }
    }

    /// <summary>
    /// A type's scene fields by the name files give them, with whether each may not go below zero; made once
    /// per type (files are read on workers too). The first field of a name wins, as the order of the fields says.
    /// </summary>
    private static Dictionary<string, (FieldInfo Field, string Name, bool NotNegative)> FieldsByName(Type type)
    {
        // The lock is held while the table is built as well, since two threads may ask for the
        // same type and a Dictionary does not allow writes beside other access.
        lock (FieldTables)
        {
            if (!FieldTables.TryGetValue(type, out var table))
            {
                table = new Dictionary<string, (FieldInfo, string, bool)>(StringComparer.Ordinal);
                foreach (var f in Cloner.SceneFields(type))
                {
                    var name = Cloner.SceneName(f);
                    // The attribute is looked up once here, so applying a field later costs no
                    // reflection search for it.
                    table.TryAdd(name, (f, name, f.IsDefined(typeof(NotNegativeAttribute))));
                }

                FieldTables[type] = table;
            }

            // Callers read the table outside the lock, which holds only as long as a stored table
            // is never changed.
            return table;
        }
    }

    /// <summary>
    /// Sets the fields named in the JSON and leaves the others as they are. It serves components
    /// and nested data alike. The target is an object reference, so a struct arrives boxed and
    /// SetValue changes that box, which the caller must then store.
    /// </summary>
    private void ApplyFields(object target, Type type, JsonElement fields, string objectName, int depth)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        var known = FieldsByName(type);
        foreach (var p in fields.EnumerateObject())
        {
            // Names match by exact case: a field "speed" is not found under "Speed".
            if (!known.TryGetValue(p.Name, out var entry))
            {
                Report(objectName, type.Name + " has no scene field \"" + p.Name + "\".");
                continue;
            }

            var field = entry.Field;
            // Serves twice: nested data held by a class is filled in place, and a report on a
            // negative value names it as the default kept.
            var current = field.GetValue(target);
            // The path starts anew at each type, so a field inside nested data is reported under
            // the nested type's name.
            var what = new FieldPath(type.Name, entry.Name);
            // Conversion comes first, since the sign can only be tested on the converted value.
            // Whichever step fails has already reported why, and the field keeps its value.
            if (TryConvert(p.Value, field.FieldType, current, objectName, what, depth, out var value)
                && (!entry.NotNegative || IsNotNegative(value, objectName, what, p.Value, current)))
            {
                field.SetValue(target, value);
            }
        }
    }

    /// <summary>
    /// Turns one JSON value into a boxed value of the given type; false means the problem has been
    /// reported and nothing should be stored. The order of the tests matters: bool counts as a
    /// primitive, so it must be taken before the numbers, and vectors and colours before the branch
    /// for structs in general.
    /// </summary>
    private bool TryConvert(JsonElement e, Type type, object? current, string objectName, FieldPath what, int depth, out object? value)
    {
        value = null;
        // Fields of a component start at 0, and each list item or nested object adds one. For a
        // list of objects the field is at 0, an item at 1 and the item's own fields at 2.
        if (depth > 16)
        {
            Report(objectName, what + " is nested too deeply.");
            return false;
        }

        try
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType)
                {
                    Report(objectName, what + " cannot be null.");
                    return false;
                }

                // The value is already null here, so returning true clears the field.
                return true;
            }

            // Reads the value as the underlying type: for an int? field, 5 becomes a boxed int,
            // which reflection accepts for the nullable field.
            var nullable = Nullable.GetUnderlyingType(type);
            if (nullable is not null)
            {
                type = nullable;
            }

            if (type == typeof(string))
            {
                // Any other kind is kept as its JSON text, so 12 gives "12" and true gives "true".
                value = e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
                return true;
            }

            if (type == typeof(bool))
            {
                value = e.GetBoolean();
                return true;
            }

            if (type.IsEnum)
            {
                return TryEnum(e, type, objectName, what, out value);
            }

            if (type.IsPrimitive || type == typeof(decimal))
            {
                value = ReadNumber(e, type);
                // GetSingle turns 1e40 into infinity without throwing, and a quoted "NaN" parses
                // as well, so the result itself has to be tested.
                if (value is float f && !float.IsFinite(f) || value is double d && !double.IsFinite(d))
                {
                    value = null;
                    Report(objectName, what + ": " + e.GetRawText() + " is not a finite number; the default is kept.");
                    return false;
                }

                return true;
            }

            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            {
                return TryVector(e, type, objectName, what, out value);
            }

            if (type == typeof(Rendering.Color))
            {
                return TryColor(e, objectName, what, out value);
            }

            // Fields of engine types hold references to existing objects, so their JSON is never
            // read as nested data.
            if (typeof(EngineObject).IsAssignableFrom(type))
            {
                return TryReference(e, type, objectName, what, out value);
            }

            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                if (e.ValueKind != JsonValueKind.Array)
                {
                    Report(objectName, what + " must be a list.");
                    return false;
                }

                var array = Array.CreateInstance(element, e.GetArrayLength());
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // An item that fails leaves its slot at the element type's default, so the
                    // others keep their index: [1, "x", 3] as int[] gives 1, 0, 3.
                    if (TryConvert(item, element, null, objectName, what.Item(i), depth + 1, out var v))
                    {
                        array.SetValue(v, i);
                    }

                    i++;
                }

                value = array;
                return true;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                if (e.ValueKind != JsonValueKind.Array)
                {
                    Report(objectName, what + " must be a list.");
                    return false;
                }

                var list = (IList)Activator.CreateInstance(type)!;
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // Unlike in an array, an item that fails is left out and later ones move up:
                    // [1, "x", 3] gives 1, 3. The index i still counts it, so reports name the
                    // place in the file.
                    if (TryConvert(item, element, null, objectName, what.Item(i), depth + 1, out var v))
                    {
                        list.Add(v);
                    }

                    i++;
                }

                value = list;
                return true;
            }

            if (e.ValueKind == JsonValueKind.Object && (type.IsValueType || Cloner.IsMarkedSerializable(type)))
            {
                // An object already in a class field is filled in place, so members the file
                // leaves out keep their values. A struct, or a field that is null, starts from a
                // new instance.
                var target = current is not null && !type.IsValueType ? current : Cloner.CreateInstance(type);
                ApplyFields(target, type, e, objectName, depth + 1);
                // Called as soon as this object's own fields are set, so inner data is ready
                // before the callbacks of the objects around it.
                if (target is ISerializationCallbackReceiver receiver)
                {
                    receiver.OnAfterDeserialize();
                }

                value = target;
                return true;
            }

            Report(objectName, what + ": a value of type " + type.Name + " cannot be read from " + e.ValueKind + ".");
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
        {
            // Collects what the getters and conversions throw: a wrong kind, 2.5 for an int, or
            // "300" in quotes for a byte.
            Report(objectName, what + ": " + e.GetRawText() + " is not a " + type.Name + ".");
            return false;
        }
    }

    private static object ReadNumber(JsonElement e, Type type)
    {
        // Numbers in quotes are accepted in invariant form, so "3.5" reads the same under every
        // system language. This is also the only way to fill a char.
        if (e.ValueKind == JsonValueKind.String)
        {
            return Convert.ChangeType(e.GetString()!, type, CultureInfo.InvariantCulture);
        }

        // The getters check the range themselves: 300 for a byte throws FormatException, which
        // TryConvert reports.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => e.GetInt32(),
            TypeCode.Int64 => e.GetInt64(),
            TypeCode.Single => e.GetSingle(),
            TypeCode.Double => e.GetDouble(),
            TypeCode.Decimal => e.GetDecimal(),
            TypeCode.Int16 => e.GetInt16(),
            TypeCode.UInt16 => e.GetUInt16(),
            TypeCode.UInt32 => e.GetUInt32(),
            TypeCode.UInt64 => e.GetUInt64(),
            TypeCode.Byte => e.GetByte(),
            TypeCode.SByte => e.GetSByte(),
            _ => throw new FormatException(),
        };
    }

    private bool TryEnum(JsonElement e, Type type, string objectName, FieldPath what, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // The number is not compared with the declared members, so combined flags pass, and so
            // does a number no member has.
            value = Enum.ToObject(type, e.GetInt64());
            return true;
        }

        // Names must match in case. TryParse also takes digits in quotes and names joined by
        // commas.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var parsed))
        {
            value = parsed;
            return true;
        }

        Report(objectName, what + ": " + e.GetRawText() + " is not a value of " + type.Name + ".");
        return false;
    }

    private bool TryVector(JsonElement e, Type type, string objectName, FieldPath what, out object? value)
    {
        value = null;
        var want = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        // Anything but a list counts as length -1, which skips the range check and ends in the
        // report about the expected length.
        var n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (n > 0 && !AllFinite(e))
        {
            Report(objectName, what + ": " + e.GetRawText() + " holds a value that is not a finite number; the default is kept.");
            return false;
        }

        // Must come before the length check, which wants 4 numbers for a quaternion: [0, 90, 0] is
        // taken as Euler angles in degrees.
        if (type == typeof(Quaternion) && n == 3)
        {
            value = MathUtil.FromEulerDegrees(new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle()));
            return true;
        }

        if (n != want)
        {
            Report(objectName, what + " must be a list of " + want.ToString(CultureInfo.InvariantCulture) + " numbers.");
            return false;
        }

        // A quaternion is brought to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1). An item
        // that is not a number makes GetSingle throw, and TryConvert reports it.
        value = want switch
        {
            2 => new Vector2(e[0].GetSingle(), e[1].GetSingle()),
            3 => new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle()),
            _ when type == typeof(Quaternion) => Quaternion.Normalize(new Quaternion(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle())),
            _ => (object)new Vector4(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()),
        };
        return true;
    }

    private bool TryColor(JsonElement e, string objectName, FieldPath what, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String && Rendering.Color.TryParseHex(e.GetString(), out var hex))
        {
            value = hex;
            return true;
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // A list of three numbers gets an alpha of 1.
            value = new Rendering.Color(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e.GetArrayLength() == 4 ? e[3].GetSingle() : 1f);
            return true;
        }

        Report(objectName, what + " must be \"#RRGGBB\", \"#RRGGBBAA\" or a list of 3 or 4 numbers.");
        return false;
    }

    private bool TryReference(JsonElement e, Type type, string objectName, FieldPath what, out object? value)
    {
        value = null;
        // "ref" is tried before "asset", so it wins when an object has both. The id table is
        // complete by now, because fields are applied after the whole tree is read.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r) && r.TryGetInt64(out var id))
        {
            if (!_ids.TryGetValue(id, out var target))
            {
                Report(objectName, what + " refers to id " + id.ToString(CultureInfo.InvariantCulture) + ", which is not in the file.");
                return false;
            }

            value = Narrow(target, type);
            if (value is null)
            {
                Report(objectName, what + " refers to id " + id.ToString(CultureInfo.InvariantCulture) + " (" + target.Name + "), which has no " + type.Name + ".");
                return false;
            }

            return true;
        }

        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            // Asks for a GameObject whatever the field's type is; Narrow then picks the component
            // the field wants.
            var loaded = Resources.Load(a.GetString()!, typeof(GameObject));
            value = loaded is EngineObject eo ? Narrow(eo, type) : null;
            if (value is null)
            {
                Report(objectName, what + " refers to the resource \"" + a.GetString() + "\", which was not found or has no " + type.Name + ".");
                return false;
            }

            return true;
        }

        Report(objectName, what + " must be null, { \"ref\": id } or { \"asset\": \"path\" }.");
        return false;
    }

    /// <summary>
    /// Fits a found object to the field's type: itself if it already matches, else its GameObject
    /// or a component on that GameObject. With a field of type ModelRenderer, the id of an object
    /// or of another component on it gives that object's ModelRenderer. Null means there is none,
    /// which the caller reports.
    /// </summary>
    private static EngineObject? Narrow(EngineObject target, Type type)
    {
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null)
        {
            return null;
        }

        if (type == typeof(GameObject))
        {
            return go;
        }

        return go.GetComponent(type);
    }

    /// <summary>False when a number of the list lies past a float's range (what is not a number at all is reported where it is read).</summary>
    private static bool AllFinite(JsonElement e)
    {
        foreach (var item in e.EnumerateArray())
        {
            // Both tests are needed, as TryGetSingle can succeed with infinity for a number like
            // 1e40.
            if (item.ValueKind == JsonValueKind.Number && !(item.TryGetSingle(out var f) && float.IsFinite(f)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Tests the listed number and vector types, where one negative component is enough to refuse a
    /// vector. Values of other types, lists included, pass untested. Zero is allowed.
    /// </summary>
    private bool IsNotNegative(object? value, string objectName, FieldPath what, JsonElement raw, object? current)
    {
        var negative = value switch
        {
            float f => f < 0f,
            double d => d < 0d,
            int i => i < 0,
            long l => l < 0,
            Vector2 v => v.X < 0f || v.Y < 0f,
            Vector3 v => v.X < 0f || v.Y < 0f || v.Z < 0f,
            _ => false,
        };
        if (negative)
        {
            Report(objectName, what + ": " + raw.GetRawText() + " is negative, and it cannot be below zero; the default "
                + Convert.ToString(current, CultureInfo.InvariantCulture) + " is kept.");
        }

        return !negative;
    }

    private Vector3 ReadVector(JsonElement e, string objectName, string what, Vector3 fallback)
    {
        // Tests the range only when the length is right, so a list of the wrong length gets the
        // report about its length. An item that is not a number passes, makes GetSingle throw and
        // is reported by ReadObject.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3 && !AllFinite(e))
        {
            Report(objectName, "\"" + what + "\": " + e.GetRawText() + " holds a value that is not a finite number; the default is kept.");
            return fallback;
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        }

        Report(objectName, "\"" + what + "\" must be a list of 3 numbers.");
        return fallback;
    }

    /// <summary>
    /// Accepts the same two forms as a Quaternion field in TryVector, but hands back the fallback
    /// instead of false, since the caller assigns the result in any case.
    /// </summary>
    private Quaternion ReadRotation(JsonElement e, string objectName, Quaternion fallback)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4 && !AllFinite(e))
        {
            Report(objectName, "\"rotation\": " + e.GetRawText() + " holds a value that is not a finite number; the default is kept.");
            return fallback;
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            return MathUtil.FromEulerDegrees(new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle()));
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            return Quaternion.Normalize(new Quaternion(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle(), e[3].GetSingle()));
        }

        Report(objectName, "\"rotation\" must be 3 Euler angles in degrees or a quaternion of 4 numbers.");
        return fallback;
    }

    /// <summary>
    /// Where a value sits, for reports ("Type.field", "Type.field[2]"): its text is only made when a report
    /// needs it, as nearly every value reads without one.
    /// </summary>
    private readonly struct FieldPath(string head, string? field, int index = -1)
    {
        /// <summary>An item of the list or array at this place (items of items carry the text before them).</summary>
        public FieldPath Item(int i) => index < 0 ? new(head, field, i) : new(ToString(), null, i);

        public override string ToString()
        {
            // Without a field name the head already holds the whole text: item 2 of "T.a[1]" has
            // that text as head and index 2, giving "T.a[1][2]". An index of -1 means the path
            // names no item.
            var text = field is null ? head : head + "." + field;
            return index < 0 ? text : text + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";
        }
    }
}
