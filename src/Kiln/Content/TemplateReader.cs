/*
 * Builds SceneObject trees and DataAsset instances from parsed JSON in two passes: plain values
 * are applied while the document is walked, and references are queued as fix-ups that run once the
 * tree exists. The static entry points open the document and make a reader. ReadObject then
 * recurses through children and passes component keys on to SetMember and SetField, while a data
 * asset goes straight to SetMember. A reader carries the file name, first object and pending
 * fix-ups of one root, so a scene makes a new reader for each top-level object. RunFixups must
 * follow the read and precede disposal of the document.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Reads authored JSON (templates, scenes, data assets) into template objects that live outside the scene.
/// Fields are set by exact name; `$ref` points into the same template, `$template` to another template's root.
/// </summary>
internal sealed partial class TemplateReader
{
    /// <summary>
    /// System.Text.Json rejects trailing commas and comments by default, so content that uses
    /// either parses only with these options.
    /// </summary>
    internal static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    /// <summary>
    /// The whitelist ObjectKey checks against. A key added here also needs handling in ReadObject,
    /// because its switch passes over a listed key without a case and reports nothing.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "$template", "comment" };

    // Texts read into a buffer rather than made strings of: type names, colours, short names and paths.
    private const int ShortText = 64;

    // The file as messages name it ("Content/Prefabs/..."), worked out from its full path only when one is said.
    private string? file;
    private readonly string? fullPath;
    /// <summary>
    /// Assignments put off until the tree is complete, since a reference may point to a node that
    /// comes later in the file.
    /// </summary>
    private List<Action>? fixups;
    /// <summary>
    /// The first object this reader makes. ReadObject sets it once, so the nested calls for
    /// children find it filled and leave it alone.
    /// </summary>
    private SceneObject? root;

    /// <summary>
    /// Callers pass exactly one of the two: a ready name for text handed in, or a full path for a
    /// content file. FileName relies on this when it falls back to the path.
    /// </summary>
    private TemplateReader(string? file, string? fullPath)
    {
        this.file = file;
        this.fullPath = fullPath;
    }

    /// <summary>The file being read, as messages name it.</summary>
    internal string FileName => file ??= Resources.Relative(fullPath!);

    /// <summary>Reads a template: one object node, returned as a template root.</summary>
    public static SceneObject ReadTemplate(string file, string text, Action<SceneObject>? onRootCreated = null)
    {
        // The document stays open until the inner ReadTemplate returns, because queued fix-ups
        // still read its elements.
        using var doc = Parse(file, text);
        return ReadTemplate(new TemplateReader(file, null), doc, onRootCreated);
    }

    /// <summary>Reads the template in the content file <paramref name="fullPath"/> (named by <see cref="Resources.Relative"/> in messages).</summary>
    public static SceneObject ReadTemplateFile(string fullPath, Action<SceneObject>? onRootCreated)
    {
        using var json = ContentJson.Read(fullPath);
        return ReadTemplate(new TemplateReader(null, fullPath), json.Document, onRootCreated);
    }

    private static SceneObject ReadTemplate(TemplateReader reader, JsonDocument doc, Action<SceneObject>? onRootCreated)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(reader.FileName, "$", "expected a template object");
        }
        // The callback fires inside ReadObject, before the root's own keys, components and
        // children are read, so it receives an object that is still being filled.
        var result = reader.ReadObject(doc.RootElement, null, (TemplatePath)"$", onRootCreated);
        // Only now do all nodes exist, so a reference to a later sibling or child can be resolved.
        reader.RunFixups();
        return result;
    }

    /// <summary>Reads a scene: { "name": ..., "objects": [ nodes ] }.</summary>
    public static List<SceneObject> ReadSceneFile(string fullPath)
    {
        using var json = ContentJson.Read(fullPath);
        var el = json.Document.RootElement;
        // Used only to name the file in scene-level errors; the objects get readers of their own.
        var named = new TemplateReader(null, fullPath);
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(named.FileName, "$", "expected a scene object with \"objects\"");
        }
        var result = new List<SceneObject>();
        var objects = ((TemplatePath)"$").Member("objects");
        // A scene without "objects" gives an empty list. Unknown keys are rejected rather than
        // skipped, so a misspelt "objects" cannot pass as an empty scene.
        foreach (var p in el.EnumerateObject())
        {
            if (p.NameEquals("name") || p.NameEquals("comment"))
            {
                continue;
            }
            if (!p.NameEquals("objects"))
            {
                throw new TemplateException(named.FileName, "$." + p.Name, "unknown scene key (expected name, objects)");
            }
            if (p.Value.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateException(named.FileName, "$.objects", "expected an array of objects");
            }
            int i = 0;
            foreach (var node in p.Value.EnumerateArray())
            {
                // A new reader keeps root and fix-ups separate for each top-level object. The
                // fix-ups run before the next object is read, so a reference cannot wait for an
                // object further down the scene.
                var reader = new TemplateReader(null, fullPath);
                result.Add(reader.ReadObject(node, null, objects.Item(i), null));
                reader.RunFixups();
                i++;
            }
        }
        return result;
    }

    /// <summary>Reads a data asset of type <paramref name="expected"/> (or the one its "type" names).</summary>
    public static DataAsset ReadDataAssetFile(string fullPath, Type expected, string resourceName)
    {
        using var json = ContentJson.Read(fullPath);
        var el = json.Document.RootElement;
        var reader = new TemplateReader(null, fullPath);
        string file = reader.FileName;
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(file, "$", $"expected a {expected.Name} object");
        }
        Type type = expected;
        // The "type" key is optional when the expected type is concrete. When that type is
        // abstract the file must name one, as there would be nothing to instantiate.
        if (el.TryGetProperty("type", out var typeEl))
        {
            // The lookup asks for any DataAsset instead of the expected type, so that a valid type
            // of the wrong kind reaches the check below and gets an error naming both types. Find
            // returns no abstract types, so a type found here can be created.
            var found = TypeRegistry.Find(typeEl.GetString() ?? "", typeof(DataAsset), out var problem);
            if (found == null)
            {
                throw new TemplateException(file, "$.type", problem ?? "unknown data type");
            }
            if (!expected.IsAssignableFrom(found))
            {
                throw new TemplateException(file, "$.type", $"expected a {expected.Name}, the file holds a {found.Name}");
            }
            type = found;
        }
        else if (expected.IsAbstract)
        {
            throw new TemplateException(file, "$.type", $"expected the name of a {expected.Name} type");
        }
        var asset = (DataAsset)TypeRegistry.CreateObject(type);
        // Set before the keys are applied, so a key that writes the same member replaces the
        // resource name.
        asset.name = resourceName;
        foreach (var p in el.EnumerateObject())
        {
            if (p.NameEquals("type") || p.NameEquals("comment"))
            {
                continue;
            }
            reader.SetMember(asset, p, (TemplatePath)"$");
        }
        reader.RunFixups();
        return asset;
    }

    // ------------------------------------------------------------ objects

    private SceneObject ReadObject(JsonElement node, Transform? parent, TemplatePath path, Action<SceneObject>? onRootCreated)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(FileName, path.ToString(), "expected an object node");
        }
        // Every key below is a step from here: one node for the object instead of one for each of them.
        path = path.Pinned();
        SceneObject so;
        // True only when a plain node was constructed with its string name. It stays false for a
        // $template node, and also for a value such as "name": 5, which the switch below then
        // hands to ExpectText.
        bool named = false;
        // TryGetProperty finds the key wherever it stands in the node, so the clone is made first
        // and the node's other keys are applied over it as overrides.
        if (node.TryGetProperty("$template", out var tpl))
        {
            var tplPath = tpl.ValueKind == JsonValueKind.String ? Text(tpl) : tpl.GetString() ?? "";
            var proto = Resources.LoadTemplateOrThrow(tplPath, this, path.Member("$template"));
            // The keys below change this clone, not the loaded template that other nodes may also
            // use.
            so = Cloner.Clone(proto, parent, asAsset: true, null, null, false, out var ctx);
            ctx.Reset();
        }
        else
        {
            named = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String;
            string objName = named ? Text(n) : "SceneObject";
            so = new SceneObject(objName, asAsset: true, rectTransform: HasRectTransform(node));
            // The clone branch has already passed the parent to Cloner.Clone. A new object is
            // linked here, so both kinds are attached before their keys are read.
            if (parent != null)
            {
                so.transform.SetParentRaw(parent);
            }
        }
        if (root == null)
        {
            root = so;
            onRootCreated?.Invoke(so);
        }
        // Keys are applied in file order, so when a key such as "tag" is repeated the last one
        // wins.
        foreach (var p in node.EnumerateObject())
        {
            var key = ObjectKey(p);
            if (key == null)
            {
                throw new TemplateException(FileName, path.Member(p.Name).ToString(), "unknown key (expected name, tag, layer, active, position, rotation, scale, components, children or $template)");
            }
            var at = path.Member(key);
            // "components", "children", "$template" and "comment" have no case on purpose: the
            // first two are read after the loop, the third was used above and the last is ignored.
            switch (key)
            {
                case "name":
                    if (!named)
                    {
                        // A plain node got its name when it was made; one made from another template takes it here.
                        so.name = ExpectText(p.Value, at);
                    }
                    break;
                case "tag":
                    so.tag = ExpectText(p.Value, at);
                    break;
                case "layer":
                    so.layer = ReadLayer(p.Value, at);
                    break;
                case "active":
                    so.SetActiveSelfRaw(ExpectBool(p.Value, at));
                    break;
                case "position":
                    so.transform.localPos = ReadVector3(p.Value, at);
                    break;
                case "rotation":
                    so.transform.localRot = ReadQuaternion(p.Value, at);
                    break;
                case "scale":
                    // A single number scales uniformly: "scale": 2 gives (2, 2, 2).
                    so.transform.localScl = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(p.Value.GetSingle())
                        : ReadVector3(p.Value, at);
                    break;
            }
        }
        // Read after the loop, so that components always come before children and after the simple
        // keys, whatever order the file lists them in.
        if (node.TryGetProperty("components", out var comps))
        {
            var at = path.Member("components");
            if (comps.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateException(FileName, at.ToString(), "expected an array of components");
            }
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                ReadComponent(so, c, at.Item(i));
                i++;
            }
        }
        if (node.TryGetProperty("children", out var kids))
        {
            var at = path.Member("children");
            if (kids.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateException(FileName, at.ToString(), "expected an array of child objects");
            }
            int i = 0;
            foreach (var k in kids.EnumerateArray())
            {
                // The result can be dropped because the child is attached to so.transform during
                // the call. Recursion depth equals the nesting depth of the JSON.
                ReadObject(k, so.transform, at.Item(i), null);
                i++;
            }
        }
        return so;
    }

    /// <summary>
    /// Whether the node's components make it a UI rectangle (a RectTransform and no plain Transform): such an object
    /// is made with its rectangle at once instead of a plain transform that the rectangle then replaces. Whatever
    /// is wrong with the components is said when they are read.
    /// </summary>
    private static bool HasRectTransform(JsonElement node)
    {
        if (!node.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array)
        {
            return false;
        }
        bool rect = false;
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns.
        Span<char> buffer = stackalloc char[ShortText];
        foreach (var c in comps.EnumerateArray())
        {
            // Entries that cannot be read here are passed over, including a type name that does
            // not fit the buffer. The object then starts with a plain transform, which
            // AddComponent turns into a rectangle later.
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String
                || !TryChars(typeEl, buffer, out int length))
            {
                continue;
            }
            var type = TypeRegistry.Find(buffer[..length], typeof(Component), out _);
            // One plain Transform decides the answer wherever it stands: a RectTransform followed
            // by a Transform still gives false. That is why finding a rectangle does not end the
            // loop.
            if (type == typeof(Transform))
            {
                return false;
            }
            rect |= type == typeof(UI.RectTransform);
        }
        return rect;
    }

    /// <summary>The object key <paramref name="p"/> names (one of <see cref="ObjectKeys"/>), or null for an unknown one.</summary>
    private static string? ObjectKey(JsonProperty p)
    {
        // NameEquals compares without making a string of the key, and the array's own string is
        // returned for the switch and the path. The match is case-sensitive, so "Name" is unknown.
        foreach (var key in ObjectKeys)
        {
            if (p.NameEquals(key))
            {
                return key;
            }
        }
        return null;
    }

    /// <summary>
    /// Accepts whole numbers from 0 to 31 or a known layer name. The values 32, -1 and 1.5 all fail
    /// the first test and end at the last throw, while a quoted "5" is looked up as a name.
    /// </summary>
    private int ReadLayer(JsonElement v, TemplatePath at)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 && n < 32)
        {
            return n;
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            int l = Layers.NameToLayer(Text(v));
            if (l >= 0)
            {
                return l;
            }
            throw new TemplateException(FileName, at.ToString(), $"unknown layer \"{v.GetString()}\" (expected a layer name or 0..31)");
        }
        throw new TemplateException(FileName, at.ToString(), "expected a layer name or 0..31");
    }

    /// <summary>
    /// Looks up "type" first, wherever it stands in the node, because the component must exist
    /// before its other keys can be set.
    /// </summary>
    private void ReadComponent(SceneObject so, JsonElement node, TemplatePath path)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            throw new TemplateException(FileName, path.ToString(), "expected a component object with a \"type\"");
        }
        Span<char> buffer = stackalloc char[ShortText];
        // A name that fits the buffer is looked up without making a string. A longer one falls
        // back to a string, and both forms end in the same registry lookup.
        var type = TryChars(typeEl, buffer, out int length)
            ? TypeRegistry.Find(buffer[..length], typeof(Component), out var problem)
            : TypeRegistry.Find(typeEl.GetString()!, typeof(Component), out problem);
        if (type == null)
        {
            throw new TemplateException(FileName, path.Member("type").ToString(), problem ?? $"unknown component type \"{typeEl.GetString()}\"");
        }
        // For a transform node AddComponent hands back the object's own transform (a RectTransform node turns a
        // plain one into a rect); the node then sets its fields.
        var target = so.AddComponent(type);
        foreach (var p in node.EnumerateObject())
        {
            if (p.NameEquals("type") || p.NameEquals("comment"))
            {
                continue;
            }
            // "enabled" is special only on a Behaviour. On other components it goes to SetMember
            // and is treated like any other key.
            if (target is Behaviour b && p.NameEquals("enabled"))
            {
                b.SetEnabledRaw(ExpectBool(p.Value, path.Member("enabled")));
                continue;
            }
            SetMember(target, p, path);
        }
    }

    // ------------------------------------------------------------ members

    /// <summary>Sets the field or property the key <paramref name="p"/> names on <paramref name="target"/>; <paramref name="parent"/> is where the object sits.</summary>
    private void SetMember(object target, JsonProperty p, TemplatePath parent)
    {
        // Uses the runtime type, so members of the concrete component or asset are found.
        // Serialized fields are tried first, which means a field wins over a property that matches
        // the same key.
        var type = target.GetType();
        var value = p.Value;
        var field = SerializedFields.Find(type, p);
        if (field != null)
        {
            SetField(target, field, value, parent.Member(field.Name));
            return;
        }
        // Type.GetProperty needs the key as a string, so it is asked only when TryFindProperty has
        // no answer.
        if (!SerializedFields.TryFindProperty(type, p, out var prop))
        {
            prop = type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
        }
        string member = prop?.Name ?? p.Name;
        var at = parent.Member(member);
        // CanWrite is also true for a private setter, so the setter's visibility is checked
        // separately. A property declared { get; private set; } therefore ends in the unknown
        // field error, as does an indexer.
        if (prop != null && prop.CanWrite && prop.SetMethod!.IsPublic && prop.GetIndexParameters().Length == 0)
        {
            if (IsReference(value))
            {
                AddPropertyFixup(target, prop, value, at);
            }
            else
            {
                PropertySetters.Set(prop, target, Convert(value, prop.PropertyType, at));
            }
            return;
        }
        // Built only on failure. The list holds serialized fields, so a property that could be set
        // is not among the suggestions.
        var names = SerializedFields.Of(type).Select(SerializedFields.KeyOf).ToList();
        throw new TemplateException(FileName, at.ToString(), $"unknown field \"{member}\" on {type.Name} (expected one of: {(names.Count == 0 ? "no fields" : string.Join(", ", names))})");
    }

    /// <summary>
    /// Takes one of three routes: a reference is queued, a JSON array for a list of engine objects
    /// is filled slot by slot, and anything else is converted whole, range-checked and assigned.
    /// </summary>
    private void SetField(object target, FieldInfo field, JsonElement value, TemplatePath at)
    {
        var ft = field.FieldType;
        if (IsReference(value))
        {
            AddFieldFixup(target, field, value, at);
            return;
        }
        var el = SerializedFields.ListElement(ft);
        if (el != null && typeof(EngineObject).IsAssignableFrom(el) && value.ValueKind == JsonValueKind.Array)
        {
            // Lists of references resolve once the whole template exists.
            int count = value.GetArrayLength();
            IList list = ft.IsArray ? Array.CreateInstance(el, count) : (IList)Activator.CreateInstance(ft)!;
            // An array already has its full length, but a new list is empty and writing to an
            // index past its end throws. Three items give a list of three nulls, so slot 1 can be
            // filled after slots 0 and 2.
            if (!ft.IsArray)
            {
                for (int i = 0; i < count; i++)
                {
                    list.Add(null);
                }
            }
            // The field gets the list before it is filled. Later fix-ups write into this same
            // instance, so the field sees their results without being set again.
            field.SetValue(target, list);
            int k = 0;
            foreach (var item in value.EnumerateArray())
            {
                int idx = k++;
                // Fix-ups run before the document is let go, so the element needs no copy of its own.
                if (IsReference(item))
                {
                    AddItemFixup(list, idx, item, el, at.Item(idx));
                }
                else
                {
                    // Items that are not references are set at once in their own slot, so a mixed
                    // list keeps the order of the file.
                    list[idx] = Convert(item, el, at.Item(idx));
                }
            }
            return;
        }
        var converted = Convert(value, ft, at);
        // The check runs on the converted value before the assignment, so a value it rejects with
        // an exception never reaches the field. Queued references and the lists handled above
        // return earlier and do not pass through it.
        if (SerializedFields.RangeOf(field) is { } range)
        {
            CheckRange(converted, range, value, at);
        }
        field.SetValue(target, converted);
    }
}
