using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Reads authored JSON (templates, scenes, data assets) into template objects that live outside the scene.
/// Fields are set by exact name; `$ref` points into the same template, `$template` to another template's root.
/// </summary>
internal sealed class TemplateReader
{
    internal static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "$template", "comment" };

    // Texts read into a buffer rather than made strings of: type names, colours, short names and paths.
    private const int ShortText = 64;

    // The file as messages name it ("Content/Prefabs/..."), worked out from its full path only when one is said.
    private string? file;
    private readonly string? fullPath;
    private List<Action>? fixups;
    private SceneObject? root;

    private TemplateReader(string? file, string? fullPath)
    {
        this.file = file;
        this.fullPath = fullPath;
    }

    /// <summary>The file being read, as messages name it.</summary>
    internal string FileName => file ??= Resources.Relative(fullPath!);

    public static JsonDocument Parse(string file, string text)
    {
        try
        {
            return JsonDocument.Parse(text, DocOptions);
        }
        catch (JsonException e)
        {
            string where = $"line {(e.LineNumber ?? 0) + 1}";
            if (FieldBefore(text, e.LineNumber, e.BytePositionInLine) is { } field)
            {
                where += $", field \"{field}\"";
            }
            throw new TemplateException(file, where, $"malformed JSON ({e.Message})");
        }
    }

    /// <summary>
    /// The last key written before the place the parser stopped at (a number written "2x" stops it inside the value
    /// of its field), so that the error names the field to fix; null when there is none or it is not plain text.
    /// </summary>
    internal static string? FieldBefore(string text, long? line, long? bytePosition)
    {
        int at = 0;
        for (long l = line ?? 0; l > 0 && at < text.Length; l--)
        {
            int next = text.IndexOf('\n', at);
            if (next < 0)
            {
                return null;
            }
            at = next + 1;
        }
        // The position counts bytes; for the plain text of field names and numbers a byte is a character.
        at = (int)Math.Min(text.Length, at + (bytePosition ?? 0));
        for (int colon = text.LastIndexOf(':', Math.Max(0, at - 1)); colon > 0; colon = text.LastIndexOf(':', colon - 1))
        {
            int close = colon - 1;
            while (close >= 0 && char.IsWhiteSpace(text[close]))
            {
                close--;
            }
            if (close <= 0 || text[close] != '"')
            {
                continue;
            }
            int open = text.LastIndexOf('"', close - 1);
            if (open < 0 || close - open - 1 is < 1 or > ShortText)
            {
                return null;
            }
            var name = text.AsSpan(open + 1, close - open - 1);
            foreach (char c in name)
            {
                if (char.IsControl(c) || c == '\\')
                {
                    return null;
                }
            }
            return name.ToString();
        }
        return null;
    }

    /// <summary>Reads a template: one object node, returned as a template root.</summary>
    public static SceneObject ReadTemplate(string file, string text, Action<SceneObject>? onRootCreated = null)
    {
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
        var result = reader.ReadObject(doc.RootElement, null, (TemplatePath)"$", onRootCreated);
        reader.RunFixups();
        return result;
    }

    /// <summary>Reads a scene: { "name": ..., "objects": [ nodes ] }.</summary>
    public static List<SceneObject> ReadSceneFile(string fullPath)
    {
        using var json = ContentJson.Read(fullPath);
        var el = json.Document.RootElement;
        var named = new TemplateReader(null, fullPath);
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException(named.FileName, "$", "expected a scene object with \"objects\"");
        }
        var result = new List<SceneObject>();
        var objects = ((TemplatePath)"$").Member("objects");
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
        if (el.TryGetProperty("type", out var typeEl))
        {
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

    private void RunFixups()
    {
        if (fixups == null)
        {
            return;
        }
        foreach (var f in fixups)
        {
            f();
        }
        fixups.Clear();
    }

    private void AddFixup(Action fixup) => (fixups ??= new List<Action>()).Add(fixup);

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
        bool named = false;
        if (node.TryGetProperty("$template", out var tpl))
        {
            var tplPath = tpl.ValueKind == JsonValueKind.String ? Text(tpl) : tpl.GetString() ?? "";
            var proto = Resources.LoadTemplateOrThrow(tplPath, this, path.Member("$template"));
            so = Cloner.Clone(proto, parent, asAsset: true, null, null, false, out var ctx);
            ctx.Reset();
        }
        else
        {
            named = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String;
            string objName = named ? Text(n) : "SceneObject";
            so = new SceneObject(objName, asAsset: true, rectTransform: HasRectTransform(node));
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
        foreach (var p in node.EnumerateObject())
        {
            var key = ObjectKey(p);
            if (key == null)
            {
                throw new TemplateException(FileName, path.Member(p.Name).ToString(), "unknown key (expected name, tag, layer, active, position, rotation, scale, components, children or $template)");
            }
            var at = path.Member(key);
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
                    so.transform.localScl = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(p.Value.GetSingle())
                        : ReadVector3(p.Value, at);
                    break;
            }
        }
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
        Span<char> buffer = stackalloc char[ShortText];
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String
                || !TryChars(typeEl, buffer, out int length))
            {
                continue;
            }
            var type = TypeRegistry.Find(buffer[..length], typeof(Component), out _);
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
        foreach (var key in ObjectKeys)
        {
            if (p.NameEquals(key))
            {
                return key;
            }
        }
        return null;
    }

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

    private void ReadComponent(SceneObject so, JsonElement node, TemplatePath path)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            throw new TemplateException(FileName, path.ToString(), "expected a component object with a \"type\"");
        }
        Span<char> buffer = stackalloc char[ShortText];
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
        var type = target.GetType();
        var value = p.Value;
        var field = SerializedFields.Find(type, p);
        if (field != null)
        {
            SetField(target, field, value, parent.Member(field.Name));
            return;
        }
        if (!SerializedFields.TryFindProperty(type, p, out var prop))
        {
            prop = type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
        }
        string member = prop?.Name ?? p.Name;
        var at = parent.Member(member);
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
        var names = SerializedFields.Of(type).Select(SerializedFields.KeyOf).ToList();
        throw new TemplateException(FileName, at.ToString(), $"unknown field \"{member}\" on {type.Name} (expected one of: {(names.Count == 0 ? "no fields" : string.Join(", ", names))})");
    }

    // The fix-ups are made in methods of their own: a lambda in SetMember or SetField would have the compiler make
    // its captured state for every call of them, reference or not.
    private void AddPropertyFixup(object target, PropertyInfo prop, JsonElement value, TemplatePath at) =>
        AddFixup(() => PropertySetters.Set(prop, target, ResolveReference(value, prop.PropertyType, at)));

    private void AddFieldFixup(object target, FieldInfo field, JsonElement value, TemplatePath at) =>
        AddFixup(() => field.SetValue(target, ResolveReference(value, field.FieldType, at)));

    private void AddItemFixup(IList list, int index, JsonElement item, Type element, TemplatePath at) =>
        AddFixup(() => list[index] = ResolveReference(item, element, at));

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
            if (!ft.IsArray)
            {
                for (int i = 0; i < count; i++)
                {
                    list.Add(null);
                }
            }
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
                    list[idx] = Convert(item, el, at.Item(idx));
                }
            }
            return;
        }
        var converted = Convert(value, ft, at);
        if (SerializedFields.RangeOf(field) is { } range)
        {
            CheckRange(converted, range, value, at);
        }
        field.SetValue(target, converted);
    }

    /// <summary>A number the field's limits do not allow is refused like a value of the wrong kind.</summary>
    private void CheckRange(object? converted, ValueRangeAttribute range, JsonElement value, TemplatePath at)
    {
        double? number = converted switch
        {
            float f => f,
            double d => d,
            int i => i,
            long l => l,
            _ => null,
        };
        if (number is double n && (n < range.Min || n > range.Max))
        {
            throw Fail(at, FormattableString.Invariant($"expected a number from {range.Min} to {range.Max}"), value);
        }
    }

    private static bool IsReference(JsonElement v) =>
        v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("$ref", out _) || v.TryGetProperty("$template", out _));

    private object? ResolveReference(JsonElement v, Type fieldType, TemplatePath at)
    {
        SceneObject? target;
        if (v.TryGetProperty("$ref", out var r))
        {
            var refPath = r.GetString() ?? "";
            if (root == null)
            {
                throw new TemplateException(FileName, at.ToString(), "$ref outside a template");
            }
            var t = refPath is "" or "." ? root.transform : root.transform.Find(refPath);
            if (t == null)
            {
                throw new TemplateException(FileName, at.Member("$ref").ToString(), $"no child \"{refPath}\" in this template");
            }
            target = t.sceneObject;
        }
        else
        {
            var tpl = v.GetProperty("$template");
            var path = tpl.ValueKind == JsonValueKind.String ? Text(tpl) : tpl.GetString() ?? "";
            try
            {
                target = Resources.LoadTemplateOrThrow(path, this, at.Member("$template"));
            }
            catch (TemplateException e)
            {
                // The other template is missing or damaged (or a folder stands in its place): it is named once and
                // this one loads without it (a catalogue with one broken entry still plays the others).
                Log.Error(e.Message);
                return null;
            }
        }
        return Pick(target, fieldType, at);
    }

    private object? Pick(SceneObject target, Type fieldType, TemplatePath at)
    {
        if (fieldType == typeof(SceneObject) || fieldType == typeof(EngineObject) || fieldType == typeof(object))
        {
            return target;
        }
        if (typeof(Transform).IsAssignableFrom(fieldType))
        {
            if (!fieldType.IsInstanceOfType(target.transform))
            {
                throw new TemplateException(FileName, at.ToString(), $"expected a {fieldType.Name}, \"{target.name}\" has a {target.transform.GetType().Name}");
            }
            return target.transform;
        }
        if (typeof(Component).IsAssignableFrom(fieldType) || fieldType.IsInterface)
        {
            foreach (var c in target.components)
            {
                if (fieldType.IsInstanceOfType(c))
                {
                    return c;
                }
            }
            throw new TemplateException(FileName, at.ToString(), $"expected \"{target.name}\" to carry a {fieldType.Name}");
        }
        throw new TemplateException(FileName, at.ToString(), $"a reference cannot fill a field of type {fieldType.Name}");
    }

    /// <summary>
    /// An image, clip, shader or other asset named by a field. One that is missing or damaged leaves only this field
    /// empty (an image blank, a sound silent), with one error line naming the file and the field; the rest loads.
    /// </summary>
    private object? LoadAsset(Type t, string path, TemplatePath at)
    {
        var asset = Resources.LoadForField(t, path, out var damage);
        if (asset == null)
        {
            var why = damage ?? $"no {t.Name} resource at \"{path}\"";
            Log.Error(new TemplateException(FileName, at.ToString(), why + "; left empty").Message);
        }
        return asset;
    }

    // ------------------------------------------------------------ values

    private object? Convert(JsonElement v, Type t, TemplatePath at)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, at);
        }
        if (t == typeof(string))
        {
            return v.ValueKind == JsonValueKind.Null ? null : ExpectText(v, at);
        }
        if (t == typeof(bool))
        {
            return ExpectBool(v, at);
        }
        if (t == typeof(int))
        {
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Fail(at, "expected a whole number", v);
        }
        if (t == typeof(long))
        {
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : throw Fail(at, "expected a whole number", v);
        }
        if (t == typeof(float))
        {
            return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw Fail(at, "expected a finite number", v);
        }
        if (t == typeof(double))
        {
            return v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw Fail(at, "expected a finite number", v);
        }
        if (t.IsEnum)
        {
            return ReadEnum(v, t, at);
        }
        Span<float> nums = stackalloc float[4];
        if (t == typeof(Vector2))
        {
            Floats(v, at, 2, 2, nums);
            return new Vector2(nums[0], nums[1]);
        }
        if (t == typeof(Vector3))
        {
            return ReadVector3(v, at);
        }
        if (t == typeof(Vector4))
        {
            Floats(v, at, 4, 4, nums);
            return new Vector4(nums[0], nums[1], nums[2], nums[3]);
        }
        if (t == typeof(Quaternion))
        {
            return ReadQuaternion(v, at);
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                Span<char> hex = stackalloc char[ShortText];
                bool parsed = TryChars(v, hex, out int length) ? Color.TryParseHex(hex[..length], out var c) : Color.TryParseHex(v.GetString()!, out c);
                return parsed ? c : throw Fail(at, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
            }
            int n = Floats(v, at, 3, 4, nums);
            return new Color(nums[0], nums[1], nums[2], n == 4 ? nums[3] : 1f);
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            if (v.ValueKind == JsonValueKind.String && !typeof(SceneObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t))
            {
                return LoadAsset(t, Text(v), at);
            }
            throw Fail(at, $"expected {{\"$ref\": ...}}, {{\"$template\": ...}} or null for a {t.Name}", v);
        }
        if (v.ValueKind == JsonValueKind.String && t.IsClass && t != typeof(string) && Resources.HasLoader(t))
        {
            // Resources that are not engine objects (audio clips) are named by their resource path too.
            return LoadAsset(t, Text(v), at);
        }
        var el = SerializedFields.ListElement(t);
        if (el != null)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            if (v.ValueKind != JsonValueKind.Array)
            {
                throw Fail(at, $"expected an array of {el.Name}", v);
            }
            int n = v.GetArrayLength();
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(el, n);
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    arr.SetValue(Convert(item, el, at.Item(i)), i);
                    i++;
                }
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            int k = 0;
            foreach (var item in v.EnumerateArray())
            {
                list.Add(Convert(item, el, at.Item(k)));
                k++;
            }
            return list;
        }
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            return null;
        }
        if (v.ValueKind == JsonValueKind.Object && (t.IsClass || t.IsValueType) && !t.IsPrimitive)
        {
            // A nested record or struct: fields by name.
            object obj = t.IsValueType ? Activator.CreateInstance(t)! : TypeRegistry.CreateObject(t);
            foreach (var p in v.EnumerateObject())
            {
                var f = SerializedFields.Find(t, p);
                if (f == null)
                {
                    var names = SerializedFields.Of(t).Select(SerializedFields.KeyOf);
                    throw new TemplateException(FileName, at.Member(p.Name).ToString(), $"unknown field \"{p.Name}\" on {t.Name} (expected one of: {string.Join(", ", names)})");
                }
                var item = Convert(p.Value, f.FieldType, at.Member(f.Name));
                if (SerializedFields.RangeOf(f) is { } range)
                {
                    CheckRange(item, range, p.Value, at.Member(f.Name));
                }
                f.SetValue(obj, item);
            }
            return obj;
        }
        throw Fail(at, $"cannot read a {t.Name} from this value", v);
    }

    private object ReadEnum(JsonElement v, Type t, TemplatePath at)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = Text(v);
            if (Enum.IsDefined(t, s))
            {
                return Enum.Parse(t, s);
            }
            throw Fail(at, $"expected one of {string.Join(", ", Enum.GetNames(t))}", v);
        }
        if (flags && v.ValueKind == JsonValueKind.Array)
        {
            long acc = 0;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                acc |= System.Convert.ToInt64(ReadEnum(item, t, at.Item(i)), CultureInfo.InvariantCulture);
                i++;
            }
            return Enum.ToObject(t, acc);
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
        {
            return Enum.ToObject(t, n);
        }
        throw Fail(at, $"expected one of {string.Join(", ", Enum.GetNames(t))}", v);
    }

    private Vector3 ReadVector3(JsonElement v, TemplatePath at)
    {
        Span<float> nums = stackalloc float[3];
        Floats(v, at, 3, 3, nums);
        return new Vector3(nums[0], nums[1], nums[2]);
    }

    /// <summary>Three numbers are Euler angles in degrees, four a quaternion.</summary>
    private Quaternion ReadQuaternion(JsonElement v, TemplatePath at)
    {
        Span<float> nums = stackalloc float[4];
        int n = Floats(v, at, 3, 4, nums);
        return n == 3 ? Mathf.Euler(nums[0], nums[1], nums[2]) : Quaternion.Normalize(new Quaternion(nums[0], nums[1], nums[2], nums[3]));
    }

    /// <summary>Reads <paramref name="min"/> to <paramref name="max"/> finite numbers into <paramref name="into"/>; returns how many.</summary>
    private int Floats(JsonElement v, TemplatePath at, int min, int max, Span<float> into)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            throw Fail(at, min == max ? $"expected an array of {min} numbers" : $"expected an array of {min} to {max} numbers", v);
        }
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // A number past the float range reads as infinity, which no position, size or colour survives.
            if (item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
            {
                throw Fail(at.Item(i), "expected a finite number", item);
            }
            into[i++] = item.GetSingle();
        }
        return i;
    }

    private string ExpectText(JsonElement v, TemplatePath at) =>
        v.ValueKind == JsonValueKind.String ? Text(v) : throw Fail(at, "expected a string", v);

    /// <summary>
    /// A string value: a short one is this engine's one copy of that text (<see cref="Resources.Intern"/>), a long
    /// one (a paragraph of a screen) a string of its own.
    /// </summary>
    private static string Text(JsonElement v)
    {
        Span<char> buffer = stackalloc char[ShortText];
        return TryChars(v, buffer, out int length) ? Resources.Intern(buffer[..length]) : v.GetString()!;
    }

    /// <summary>
    /// The characters of the string value <paramref name="v"/> in <paramref name="buffer"/>, read straight from the
    /// file's bytes; false for a text too long for it or written with escapes, which the caller reads as a string.
    /// </summary>
    private static bool TryChars(JsonElement v, Span<char> buffer, out int length)
    {
        length = 0;
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(v);
        if (raw.Length < 2 || raw.Length - 2 > buffer.Length)
        {
            return false;
        }
        raw = raw[1..^1];
        if (raw.Contains((byte)'\\'))
        {
            return false;
        }
        return System.Text.Unicode.Utf8.ToUtf16(raw, buffer, out _, out length) == System.Buffers.OperationStatus.Done;
    }

    private bool ExpectBool(JsonElement v, TemplatePath at) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(at, "expected true or false", v),
    };

    private TemplateException Fail(TemplatePath at, string expectation, JsonElement got)
    {
        string text = got.GetRawText();
        if (text.Length > 40)
        {
            text = text[..40] + "...";
        }
        return new TemplateException(FileName, at.ToString(), $"{expectation}, got {text}");
    }
}
