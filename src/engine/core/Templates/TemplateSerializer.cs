/*
 * Converts scene object trees to JSON text and back, each direction in two passes because
 * references may point forward. Reading goes through one Reader: MakeObject builds the objects and
 * components, collects their ids and queues the field nodes, then AssignFields converts the queued
 * values by declared field type and resolves references against those ids. Writing goes through
 * one Writer: Number gives each object and component an id, then ObjectNode emits the nodes using
 * them. Damaged input ends in a TemplateFormatException carrying the JSON path, while unknown
 * field names and missing assets only log a warning.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Templates as JSON object trees. An object node is
/// <c>{"name", "id"?, "active"?, "layer"?, "components": [{"type", "id"?, "enabled"?, "fields": {...}}], "children": [...]}</c>;
/// a component whose type is a transform sets the object's transform. A field value that refers to an object or
/// component of the same tree is <c>{"ref": id}</c> (an object id where a component is expected means that
/// object's component of the field's type; a field typed <see cref="EngineObject"/> takes either, or
/// <c>{"ref": id, "component": type}</c> for that object's component of the named type); an asset is <c>{"asset": path, "kind": kind}</c>.
/// Reading makes a detached tree: nothing runs until it is instantiated.
/// </summary>
public static class TemplateSerializer
{
    /// <summary>
    /// Reads one object tree; asset references are answered by <paramref name="assets"/> (none found without one).
    /// Throws <see cref="TemplateFormatException"/> naming <paramref name="source"/>.
    /// </summary>
    public static SceneObject Read(string json, string source, AssetResolver? assets = null)
    {
        // The count is checked after the roots are fully read, so damage inside a root is reported
        // before a wrong number of them. An array holding one object passes as well as a bare
        // object.
        var roots = ReadRoots(json, source, assets);
        if (roots.Count != 1)
            throw new TemplateFormatException($"{source}: a template has exactly one root object, found {roots.Count}");
        return roots[0];
    }

    /// <summary>Reads a single object node or an array of them (the roots of a scene).</summary>
    public static IReadOnlyList<SceneObject> ReadRoots(string json, string source, AssetResolver? assets = null)
    {
        JsonNode? root;
        try
        {
            root = JsonTree.Parse(json, JsonTree.Lenient);
        }
        catch (JsonException e)
        {
            // Callers then have one exception type to catch, for text that is not JSON as well as
            // for a bad tree.
            throw new TemplateFormatException($"{source}: not JSON ({e.Message})");
        }
        // One reader serves all roots, so ids must be unique across them and a field in one root
        // can refer to an object in another.
        var reader = new Reader(source, assets);
        // Three shapes are accepted: an array of roots, an object with a "roots" array, and a
        // single object node. The "roots" case must come before the plain object, which would
        // otherwise match first and be read as one object. A JSON null or a bare value ends in the
        // last arm.
        var nodes = root switch
        {
            JsonArray a => a.ToList(),
            JsonObject o when o["roots"] is JsonArray a => a.ToList(),
            JsonObject o => new List<JsonNode?> { o },
            _ => throw new TemplateFormatException($"{source}: the root is not an object"),
        };
        // ToList forces the lazy Select to run here. Without it no object would exist and nothing
        // would be queued when AssignFields runs.
        var made = nodes.Select((n, i) => reader.MakeObject(n, null, "$[" + i + "]")).ToList();
        reader.AssignFields();
        return made;
    }

    public static string Write(SceneObject root) => Write(new[] { root }, single: true);

    /// <summary>
    /// Gives a bare object node only when single is set and there is exactly one root; otherwise
    /// the result is an array, even for one root.
    /// </summary>
    public static string Write(IReadOnlyList<SceneObject> roots, bool single = false)
    {
        var writer = new Writer();
        // All roots are numbered before any node is built, because a field may refer to an object
        // that comes later or sits in another root.
        foreach (var r in roots)
            writer.Number(r);
        var nodes = roots.Select(writer.ObjectNode).ToArray();
        JsonNode result = single && nodes.Length == 1 ? nodes[0] : new JsonArray(nodes);
        return result.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private sealed class Reader(string source, AssetResolver? assets)
    {
        /// <summary>
        /// Objects and components are kept apart, so a duplicate is detected within each table
        /// only. When an object and a component share an id, the order of the lookups in the
        /// reference methods decides which one is meant.
        /// </summary>
        private readonly Dictionary<string, SceneObject> objects = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Component> components = new(StringComparer.Ordinal);
        /// <summary>
        /// Field nodes wait here until the whole tree exists. The path is stored with them since
        /// the walk that knew it is over by then.
        /// </summary>
        private readonly List<(Component Component, JsonObject Fields, string Path)> pending = new();

        /// <summary>
        /// Builds one object and, by recursion, its children. Paths grow with the descent, as in
        /// $[0].children[2].components[1], so a failure message points at the exact node.
        /// </summary>
        public SceneObject MakeObject(JsonNode? node, SceneObject? parent, string path)
        {
            if (node is not JsonObject o)
                throw Fail(path, "an object node must be a JSON object");
            var name = Text(o["name"], path + ".name") ?? "New Object";
            var list = o["components"] as JsonArray ?? new JsonArray();

            Type transformType = typeof(Transform);
            // The transform's class has to be known when the object is created, so the first
            // component's type is looked at ahead of the loop. If it is missing, unknown or no
            // transform, a plain Transform is used, and the loop below reports a bad type.
            var firstType = list.Count > 0 && (list[0] as JsonObject)?["type"] is JsonValue tv && tv.TryGetValue(out string? tn) ? tn : null;
            if (firstType != null && ComponentTypes.Find(firstType) is { } t0 && typeof(Transform).IsAssignableFrom(t0))
                transformType = t0;

            var obj = SceneObject.CreateDetached(name, transformType);
            if (o["active"] is JsonNode active)
                obj.SetActiveSelfRaw(ReadBool(active, path + ".active"));
            if (o["layer"] is JsonNode layer)
                obj.Layer = ReadLayer(layer, path + ".layer");
            // Registered before the components and children are read, so a repeated id is reported
            // at the later node.
            if (Text(o["id"], path + ".id") is { } id && !objects.TryAdd(id, obj))
                throw Fail(path, "duplicate id " + id);

            for (var i = 0; i < list.Count; i++)
            {
                var cpath = $"{path}.components[{i}]";
                if (list[i] is not JsonObject c)
                    throw Fail(cpath, "a component must be a JSON object");
                var typeName = Text(c["type"], cpath + ".type") ?? throw Fail(cpath, "component without a type");
                var type = ComponentTypes.Find(typeName) ?? throw Fail(cpath, "unknown component type " + typeName);
                Component component;
                if (typeof(Transform).IsAssignableFrom(type))
                {
                    // Only entry 0 was used to choose the transform's class. A transform at index
                    // 1 would have to replace one that already exists, so it is refused, even if
                    // it is of the same type.
                    if (i != 0 || type != transformType)
                        throw Fail(cpath, "the transform must be the first component");
                    // Reuses the transform made with the object, so its enabled flag, id and
                    // fields are applied like those of any other component.
                    component = obj.Transform;
                }
                else
                {
                    // Needs a parameterless constructor, which may be non-public.
                    component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                    component.Attach(obj);
                    obj.AddComponentRaw(component);
                }
                if (c["enabled"] is JsonNode en)
                    component.SetEnabledRaw(ReadBool(en, cpath + ".enabled"));
                if (Text(c["id"], cpath + ".id") is { } cid && !components.TryAdd(cid, component))
                    throw Fail(cpath, "duplicate id " + cid);
                if (c["fields"] is JsonObject fields)
                    pending.Add((component, fields, cpath + ".fields"));
            }

            // The object joins its parent before its own children are read, so the tree grows from
            // the top down and siblings keep the order of the array.
            if (parent != null)
                parent.Transform.AddChildRaw(obj.Transform);
            if (o["children"] is JsonArray children)
                for (var i = 0; i < children.Count; i++)
                    MakeObject(children[i], obj, $"{path}.children[{i}]");
            obj.RecomputeActive();
            return obj;
        }

        /// <summary>
        /// Must run after MakeObject has finished for all roots: only then are the id tables
        /// complete and can GetComponent find each object's components.
        /// </summary>
        public void AssignFields()
        {
            foreach (var (component, fields, path) in pending)
                AssignInto(component, component.GetType(), fields, path);
        }

        /// <summary>
        /// Serves components and nested values alike. Fields absent from the node are not touched
        /// and keep what the constructor gave them. The target is passed as object, so for a struct
        /// the writes land in the caller's box.
        /// </summary>
        private void AssignInto(object target, Type type, JsonObject fields, string path)
        {
            foreach (var (name, value) in fields)
            {
                var field = SerializedFields.Find(type, name);
                if (field == null)
                {
                    // A name that is no longer a saved field is skipped with a warning, so
                    // removing a field from a class does not make older templates unreadable.
                    EngineLog.Warning($"{source}: {path}.{name}: {type.Name} has no saved field of that name");
                    continue;
                }
                field.SetValue(target, ReadValue(value, field.FieldType, path + "." + name));
            }
        }

        /// <summary>
        /// Converts a node by the field's declared type, not by what the JSON looks like, and calls
        /// itself for array and list items. The order of the tests matters where types overlap:
        /// objects and components are tested before the general EngineObject case, which would take
        /// them for assets.
        /// </summary>
        private object? ReadValue(JsonNode? node, Type type, string path)
        {
            // An explicit null differs from a missing field: for an int it stores 0 and for a
            // class null, replacing the value set by the constructor.
            if (node == null)
                return type.IsValueType ? Activator.CreateInstance(type) : null;
            // A number that does not fit the field (a float past its range included) is damage, not a value.
            if (type == typeof(string)) return node is JsonValue sv && sv.TryGetValue(out string? s) ? s : throw Expected();
            if (type == typeof(bool)) return ReadBool(node, path);
            if (type == typeof(int)) return ContentNumbers.TryInt(node, out var i) ? i : throw Expected();
            if (type == typeof(long)) return ContentNumbers.TryWhole(node, out long l) ? l : throw Expected();
            if (type == typeof(float)) return ContentNumbers.TryFloat(node, out var f) ? f : throw Expected();
            if (type == typeof(double)) return ContentNumbers.TryDouble(node, out var d) ? d : throw Expected();
            if (type == typeof(short)) return ContentNumbers.TryWhole(node, out short h) ? h : throw Expected();
            if (type == typeof(byte)) return ContentNumbers.TryWhole(node, out byte b) ? b : throw Expected();
            if (type == typeof(uint)) return ContentNumbers.TryWhole(node, out uint u) ? u : throw Expected();
            if (type.IsEnum)
                return ReadEnum(node, type, path);
            if (type == typeof(Vector2)) { var f = Floats(node, 2, path); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(node, 3, path); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(node, 4, path); return new Vector4(f[0], f[1], f[2], f[3]); }
            // Normalized because a rotation needs length 1: [0, 0, 0, 2] is stored as (0, 0, 0,
            // 1).
            if (type == typeof(Quaternion)) { var f = Floats(node, 4, path); return Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])); }
            if (type == typeof(Color))
            {
                if (node is JsonValue v && v.TryGetValue(out string? hex))
                    return Color.TryParseHex(hex, out var c) ? c : throw Fail(path, "bad colour " + hex);
                // A count of -1 lets Floats accept any length, which is checked here: [1, 0.5, 0]
                // gets alpha 1, and a fourth number replaces that.
                var f = Floats(node, -1, path);
                return f.Length is 3 or 4 ? new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f) : throw Fail(path, "a colour has 3 or 4 parts");
            }
            if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
                return ReadReference(node, type, path);
            // Only a field declared exactly as EngineObject can hold both kinds of value, so the
            // "ref" key decides; without it the node is read as an asset.
            if (type == typeof(EngineObject) && node is JsonObject { } maybeRef && maybeRef.ContainsKey("ref"))
                return ReadAnyReference(maybeRef, path);
            if (typeof(EngineObject).IsAssignableFrom(type))
                return ReadAsset(node, type, path);
            if (type.IsArray)
            {
                var items = node as JsonArray ?? throw Fail(path, "expected an array");
                var element = type.GetElementType()!;
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++)
                    array.SetValue(ReadValue(items[i], element, $"{path}[{i}]"), i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var items = node as JsonArray ?? throw Fail(path, "expected an array");
                var element = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                for (var i = 0; i < items.Count; i++)
                    list.Add(ReadValue(items[i], element, $"{path}[{i}]"));
                return list;
            }
            if (SerializedFields.IsNested(type))
            {
                var fields = node as JsonObject ?? throw Fail(path, "expected an object");
                // A struct is created boxed. AssignInto fills that same box, and the caller then
                // stores it in the field, so the values are not lost in a copy.
                var value = Activator.CreateInstance(type, nonPublic: true)!;
                AssignInto(value, type, fields, path);
                return value;
            }
            throw Fail(path, "fields of type " + type.Name + " cannot be read from templates");

            TemplateFormatException Expected() => Fail(path, $"expected {type.Name}, found {Shown(node)}");
        }

        /// <summary>
        /// Resolves an id to what the field can hold. If object "1" owns a transform with id "2", a
        /// SceneObject field gets that object from either id, and a Transform field gets that
        /// transform from either id.
        /// </summary>
        private object? ReadReference(JsonNode node, Type type, string path)
        {
            var id = (node as JsonObject)?["ref"] is JsonNode r ? Text(r, path + ".ref") : null;
            if (id == null)
                throw Fail(path, "a reference is {\"ref\": id}");
            if (typeof(SceneObject).IsAssignableFrom(type))
            {
                if (objects.TryGetValue(id, out var o)) return o;
                if (components.TryGetValue(id, out var c)) return c.SceneObject;
            }
            else
            {
                // A component of the wrong type does not match, and the id is then tried as an
                // object id. No other component of the same owner is searched for.
                if (components.TryGetValue(id, out var c) && type.IsInstanceOfType(c)) return c;
                if (objects.TryGetValue(id, out var o) && o.GetComponent(type) is { } oc) return oc;
            }
            throw Fail(path, $"no {type.Name} with id {id} in the template");
        }

        // A field that may hold an object or any of its components (member lists): a component id is that
        // component, an object id is the object itself, or its component of the type named by "component".
        private EngineObject ReadAnyReference(JsonObject node, string path)
        {
            // The caller tested only that the key exists, so a null "ref" arrives here and is
            // refused.
            var id = Text(node["ref"], path + ".ref") ?? throw Fail(path, "a reference is {\"ref\": id}");
            var componentName = Text(node["component"], path + ".component");
            if (componentName == null)
            {
                // Without a component name, components are looked up before objects; with one, the
                // object table comes first, and a component id stands for the object that owns it.
                if (components.TryGetValue(id, out var c)) return c;
                if (objects.TryGetValue(id, out var o)) return o;
                throw Fail(path, $"no object or component with id {id} in the template");
            }
            var type = ComponentTypes.Find(componentName) ?? throw Fail(path, "unknown component type " + componentName);
            var owner = objects.TryGetValue(id, out var obj) ? obj
                : components.TryGetValue(id, out var oc) ? oc.SceneObject
                : throw Fail(path, $"no object with id {id} in the template");
            return owner.GetComponent(type) ?? throw Fail(path, $"object {id} has no {type.Name}");
        }

        /// <summary>
        /// A missing asset gives null and a warning, so the rest of the template stays usable; an
        /// asset of the wrong type is an error. Without a resolver each asset counts as missing.
        /// </summary>
        private object? ReadAsset(JsonNode node, Type type, string path)
        {
            if (node is not JsonObject o || Text(o["asset"], path + ".asset") is not { } assetPath)
                throw Fail(path, "an asset is {\"asset\": path, \"kind\": kind}");
            // The default kind is the field type's name in lower case, the same form the writer
            // derives from the asset's own type.
            var kind = Text(o["kind"], path + ".kind") ?? type.Name.ToLowerInvariant();
            var asset = assets?.Invoke(assetPath, kind);
            if (asset == null)
            {
                EngineLog.Warning($"{source}: {path}: asset not found: {assetPath} ({kind})");
                return null;
            }
            return type.IsInstanceOfType(asset) ? asset : throw Fail(path, $"asset {assetPath} is a {asset.GetType().Name}, not a {type.Name}");
        }

        private object ReadEnum(JsonNode node, Type type, string path)
        {
            // Enum.TryParse also takes comma-separated names and digits, the two other forms
            // Enum.ToString can produce, so flag combinations and unnamed values written by
            // ValueNode read back.
            if (node is JsonValue v && v.TryGetValue(out string? name))
                return Enum.TryParse(type, name, ignoreCase: false, out var e) ? e! : throw Fail(path, $"{name} is not a {type.Name}");
            return ContentNumbers.TryInt(node, out var n) ? Enum.ToObject(type, n) : throw Fail(path, "expected a " + type.Name);
        }

        /// <summary>
        /// Accepts a layer name or a whole number: 31 passes and 32 fails. A negative answer from
        /// NameToLayer counts as an unknown name.
        /// </summary>
        private int ReadLayer(JsonNode node, string path)
        {
            if (node is JsonValue v && v.TryGetValue(out string? name))
                return Layers.NameToLayer(name) is >= 0 and var l ? l : throw Fail(path, "unknown layer " + name);
            return ContentNumbers.TryInt(node, out var n) && n is >= 0 and < 32 ? n : throw Fail(path, "a layer is a name or a number from 0 to 31");
        }

        private bool ReadBool(JsonNode node, string path) =>
            node is JsonValue v && v.TryGetValue(out bool b) ? b : throw Fail(path, "expected true or false");

        /// <summary>
        /// A negative count means any length; otherwise the array must have exactly that many
        /// items, so a Vector3 given two numbers fails instead of being padded with zero.
        /// </summary>
        private float[] Floats(JsonNode node, int count, string path)
        {
            if (node is not JsonArray a || (count >= 0 && a.Count != count))
                throw Fail(path, count >= 0 ? $"expected an array of {count} numbers" : "expected an array of numbers");
            var result = new float[a.Count];
            for (var i = 0; i < a.Count; i++)
            {
                if (!ContentNumbers.TryFloat(a[i], out result[i]))
                    throw Fail(path, "expected finite numbers");
            }
            return result;
        }

        /// <summary>
        /// A missing key and a JSON null both give null, which lets callers choose a default or
        /// fail. Whole numbers are accepted as their digits, so the ids 7 and "7" are the same id,
        /// while true or 1.5 is an error.
        /// </summary>
        private string? Text(JsonNode? node, string path)
        {
            if (node == null)
                return null;
            if (node is JsonValue v)
            {
                if (v.TryGetValue(out string? s)) return s;
                if (v.TryGetValue(out long n)) return n.ToString(CultureInfo.InvariantCulture);
            }
            throw Fail(path, "expected text");
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw Fail(...)
        /// inside expressions and the compiler sees that the branch ends.
        /// </summary>
        private TemplateFormatException Fail(string path, string message) => new($"{source}: {path}: {message}");

        // A damaged value can be a whole subtree: the message shows its start.
        private static string Shown(JsonNode node) => node.ToJsonString() is var t && t.Length > 60 ? t[..60] + "…" : t;
    }

    private sealed class Writer
    {
        /// <summary>
        /// Objects and components share one table and one counter, so an id is unique in the
        /// written text. Keys compare by identity.
        /// </summary>
        private readonly Dictionary<object, string> ids = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Numbers an object, then its components, then its children. An object with two components
        /// gets 1, they get 2 and 3, and its first child gets 4. It must have run for a tree before
        /// ObjectNode, which reads these ids without a check.
        /// </summary>
        public void Number(SceneObject obj)
        {
            ids[obj] = (ids.Count + 1).ToString(CultureInfo.InvariantCulture);
            foreach (var c in obj.Components)
                ids[c] = (ids.Count + 1).ToString(CultureInfo.InvariantCulture);
            foreach (var child in obj.Transform.Children)
                Number(child.SceneObject);
        }

        /// <summary>
        /// An active state of true, layer 0, an enabled component and an empty field set are left
        /// out to keep the text short.
        /// </summary>
        public JsonObject ObjectNode(SceneObject obj)
        {
            var node = new JsonObject
            {
                ["name"] = obj.Name,
                ["id"] = ids[obj],
            };
            if (!obj.ActiveSelf) node["active"] = false;
            // By name where the layer has one, so written files survive a renumbering of the layers.
            if (obj.Layer != 0) node["layer"] = Layers.LayerToName(obj.Layer) is { Length: > 0 } layerName ? layerName : obj.Layer;
            var list = new JsonArray();
            foreach (var c in obj.Components)
            {
                // The full name is the key ComponentTypes.Find looks up when reading, so a type
                // that was loaded through an alias is written under its current name.
                var cn = new JsonObject { ["type"] = c.GetType().FullName, ["id"] = ids[c] };
                if (!c.Enabled) cn["enabled"] = false;
                var fields = FieldsNode(c, c.GetType());
                if (fields.Count > 0) cn["fields"] = fields;
                list.Add(cn);
            }
            node["components"] = list;
            if (obj.Transform.ChildCount > 0)
                node["children"] = new JsonArray(obj.Transform.Children.Select(t => (JsonNode)ObjectNode(t.SceneObject)).ToArray());
            return node;
        }

        /// <summary>
        /// A null value is still written, as JSON null, so that reading stores null instead of
        /// leaving what the constructor set.
        /// </summary>
        private JsonObject FieldsNode(object target, Type type)
        {
            var fields = new JsonObject();
            foreach (var f in SerializedFields.Of(type))
                fields[f.Name] = ValueNode(f.GetValue(target), f);
            return fields;
        }

        /// <summary>
        /// Chooses the form by the runtime value, and the order of the arms matters. A string is
        /// also enumerable, and objects and components are also EngineObjects, so they must be
        /// matched before those wider cases. A reference to something outside the written trees has
        /// no id and becomes null. Assets are written by Name, which the reader hands to the
        /// resolver as the path. Values of an unsupported type become null, which ReadValue turns
        /// into the field type's default.
        /// </summary>
        private JsonNode? ValueNode(object? value, FieldInfo field) => value switch
        {
            null => null,
            string s => s,
            bool b => b,
            int i => i,
            long l => l,
            float f => f,
            double d => d,
            short sh => sh,
            byte by => by,
            uint u => u,
            Enum e => e.ToString(),
            Vector2 v => new JsonArray(v.X, v.Y),
            Vector3 v => new JsonArray(v.X, v.Y, v.Z),
            Vector4 v => new JsonArray(v.X, v.Y, v.Z, v.W),
            Quaternion q => new JsonArray(q.X, q.Y, q.Z, q.W),
            Color c => c.ToHex(),
            SceneObject or Component => ids.TryGetValue(value, out var id) ? new JsonObject { ["ref"] = id } : null,
            EngineObject asset => new JsonObject { ["asset"] = asset.Name, ["kind"] = asset.GetType().Name.ToLowerInvariant() },
            IEnumerable items => new JsonArray(items.Cast<object?>().Select(i => ValueNode(i, field)).ToArray()),
            _ when SerializedFields.IsNested(value.GetType()) => FieldsNode(value, value.GetType()),
            _ => null,
        };
    }
}
