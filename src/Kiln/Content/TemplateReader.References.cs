using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using System.Text.Json;

namespace Kiln;

// References: "$ref" into the same template and "$template" to another one, resolved once the whole template is
// read (the fix-ups), and the assets a field names.
internal sealed partial class TemplateReader
{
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

    // The fix-ups are made in methods of their own: a lambda in SetMember or SetField would have the compiler make
    // its captured state for every call of them, reference or not.
    private void AddPropertyFixup(object target, PropertyInfo prop, JsonElement value, TemplatePath at) =>
        AddFixup(() => PropertySetters.Set(prop, target, ResolveReference(value, prop.PropertyType, at)));

    private void AddFieldFixup(object target, FieldInfo field, JsonElement value, TemplatePath at) =>
        AddFixup(() => field.SetValue(target, ResolveReference(value, field.FieldType, at)));

    private void AddItemFixup(IList list, int index, JsonElement item, Type element, TemplatePath at) =>
        AddFixup(() => list[index] = ResolveReference(item, element, at));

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
}
