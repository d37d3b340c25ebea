/*
 * Turns one JSON value into an object of the type a field declares. Convert tries the target types
 * in a fixed order, simple values first and nested records last, and calls itself for nullable
 * types, list items and record fields, extending the path at each step. ReadEnum, ReadVector3,
 * ReadQuaternion and ExpectBool handle single kinds, and the vector, quaternion and numeric colour
 * cases share Floats. A value of the wrong kind throws a TemplateException through Fail, which
 * ends the whole conversion, while a missing asset is logged by LoadAsset and yields null.
 */
using System;
using System.Collections;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Text.Json;

namespace Kiln;

// Values: a JSON value turned into the field's type (numbers, texts, vectors, colours, enums, lists), and the ranges
// a field allows.
internal sealed partial class TemplateReader
{
    // ------------------------------------------------------------ values

    private object? Convert(JsonElement v, Type t, TemplatePath at)
    {
        // An optional value is converted as its underlying type: for a float? field, 2 comes back
        // as a boxed float, which reflection accepts for the nullable field, and null stays null.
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
            // The kind is tested first because TryGetInt32 throws on anything but a number. Both
            // 2.5 and 3000000000 make it return false, so they are refused rather than rounded or
            // wrapped.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Fail(at, "expected a whole number", v);
        }
        if (t == typeof(long))
        {
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) ? l : throw Fail(at, "expected a whole number", v);
        }
        if (t == typeof(float))
        {
            // A number too large for a float, such as 1e39, reads as infinity and is refused here.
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
                // A text that is escaped or longer than the buffer makes TryChars return false,
                // and is then parsed from an ordinary string instead.
                bool parsed = TryChars(v, hex, out int length) ? Color.TryParseHex(hex[..length], out var c) : Color.TryParseHex(v.GetString()!, out c);
                return parsed ? c : throw Fail(at, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
            }
            int n = Floats(v, at, 3, 4, nums);
            // Three numbers give an opaque colour; the fourth slot is read only when Floats
            // reports that it filled it.
            return new Color(nums[0], nums[1], nums[2], n == 4 ? nums[3] : 1f);
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            // Text names an asset only for engine objects loaded as resources. Scene objects and
            // components cannot be named by a bare string, so one given for them falls through to
            // the error below.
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
            // A null list stays null and does not become an empty one.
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
                // An array cannot grow, so its length is taken from the JSON before the items are
                // converted; a List is filled by adding.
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
        // Null for a struct is not accepted here and ends at the error at the bottom of the
        // method.
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            return null;
        }
        if (v.ValueKind == JsonValueKind.Object && (t.IsClass || t.IsValueType) && !t.IsPrimitive)
        {
            // A nested record or struct: fields by name.
            object obj = t.IsValueType ? Activator.CreateInstance(t)! : TypeRegistry.CreateObject(t);
            // A struct must stay boxed in obj while its fields are set, since SetValue on an
            // unboxed copy would lose the writes. Fields the JSON does not mention keep the value
            // the new object started with, and a key written twice takes the later value.
            foreach (var p in v.EnumerateObject())
            {
                var f = SerializedFields.Find(t, p);
                if (f == null)
                {
                    var names = SerializedFields.Of(t).Select(SerializedFields.KeyOf);
                    throw new TemplateException(FileName, at.Member(p.Name).ToString(), $"unknown field \"{p.Name}\" on {t.Name} (expected one of: {string.Join(", ", names)})");
                }
                var item = Convert(p.Value, f.FieldType, at.Member(f.Name));
                // The range is checked on the converted number, before it is stored, and the error
                // carries the path of this inner field.
                if (SerializedFields.RangeOf(f) is { } range)
                {
                    CheckRange(item, range, p.Value, at.Member(f.Name));
                }
                f.SetValue(obj, item);
            }
            return obj;
        }
        // Reached when no case fits, for example a number given for a record class or null for a
        // struct.
        throw Fail(at, $"cannot read a {t.Name} from this value", v);
    }

    private object ReadEnum(JsonElement v, Type t, TemplatePath at)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = Text(v);
            // Enum.Parse alone would also accept "3" or "A, B"; asking for a defined name first
            // admits only one exact, case-sensitive member name.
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
                // Each item adds its bits: members worth 1 and 4 give 5, and an empty array gives
                // 0. The System prefix is needed because this class's own Convert method hides the
                // framework class.
                acc |= System.Convert.ToInt64(ReadEnum(item, t, at.Item(i)), CultureInfo.InvariantCulture);
                i++;
            }
            return Enum.ToObject(t, acc);
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
        {
            // A number is taken as the underlying value, without being matched against the named
            // members.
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
        // [0, 90, 0] is read as angles. Four numbers are scaled to unit length, so [0, 0, 0, 2]
        // becomes [0, 0, 0, 1].
        return n == 3 ? Mathf.Euler(nums[0], nums[1], nums[2]) : Quaternion.Normalize(new Quaternion(nums[0], nums[1], nums[2], nums[3]));
    }

    /// <summary>Reads <paramref name="min"/> to <paramref name="max"/> finite numbers into <paramref name="into"/>; returns how many.</summary>
    private int Floats(JsonElement v, TemplatePath at, int min, int max, Span<float> into)
    {
        // The kind comes first because GetArrayLength throws on anything but an array. The upper
        // limit also keeps the loop inside the buffer, so callers must pass one with room for max
        // numbers.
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

    private bool ExpectBool(JsonElement v, TemplatePath at) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(at, "expected true or false", v),
    };

    /// <summary>A number the field's limits do not allow is refused like a value of the wrong kind.</summary>
    private void CheckRange(object? converted, ValueRangeAttribute range, JsonElement value, TemplatePath at)
    {
        // The four number types widen to double for one comparison. Anything else, including null,
        // an enum or a list, gives null and passes unchecked.
        double? number = converted switch
        {
            float f => f,
            double d => d,
            int i => i,
            long l => l,
            _ => null,
        };
        // Both ends are allowed: with limits 0 and 1, 1 passes and 1.5 is refused.
        if (number is double n && (n < range.Min || n > range.Max))
        {
            // Invariant formatting writes the limits with a decimal point, as JSON does, whatever
            // the machine's culture.
            throw Fail(at, FormattableString.Invariant($"expected a number from {range.Min} to {range.Max}"), value);
        }
    }
}
