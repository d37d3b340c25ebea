using System;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kiln;

/// <summary>
/// The JSON record serializer: public fields in declaration order, compact. Empty text gives no record;
/// text that is not a record of the type throws a <see cref="FormatException"/> that says why.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
    };

    public static string ToJson<T>(T record) =>
        record != null && TryWritePlain(typeof(T) == typeof(object) ? record.GetType() : typeof(T), record, out var json)
            ? json
            : JsonSerializer.Serialize(record, Options);

    public static T? FromJson<T>(string? text) where T : class => FromJson<T>(text, null);

    /// <summary>
    /// The same, read through <paramref name="info"/>: a record type written out by the JSON source generator
    /// (with its fields included) reads without the serializer's reflection, which is slower where the runtime
    /// generates no code.
    /// </summary>
    public static T? FromJson<T>(string? text, JsonTypeInfo<T>? info) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            return info != null ? JsonSerializer.Deserialize(text, info) : JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not a {typeof(T).Name} record: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new FormatException($"not a {typeof(T).Name} record: {e.Message}", e);
        }
    }

    /// <summary>
    /// Writes a record of whole numbers and flags (the player record) the way the serializer writes it, without the
    /// serializer: its first use builds its model of the type, tens of kilobytes for a handful of fields. Any other
    /// record (texts, fractions, properties, attributes, a base class) is left to the serializer.
    /// </summary>
    private static bool TryWritePlain(Type type, object record, out string json)
    {
        json = "";
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (!type.IsClass || type.BaseType != typeof(object) || type.IsDefined(typeof(JsonAttribute), true) || type.GetProperties(all).Length != 0)
        {
            return false;
        }
        var fields = type.GetFields(all);
        Span<char> text = stackalloc char[512];
        int n = 0;
        text[n++] = '{';
        foreach (var f in fields)
        {
            if (f.IsDefined(typeof(JsonAttribute), false))
            {
                return false;
            }
            if (!f.IsPublic)
            {
                continue;
            }
            var ft = f.FieldType;
            if ((ft != typeof(int) && ft != typeof(long) && ft != typeof(bool)) || !IsPlainName(f.Name) || n + f.Name.Length + 32 > text.Length)
            {
                return false;
            }
            if (n > 1)
            {
                text[n++] = ',';
            }
            text[n++] = '"';
            f.Name.CopyTo(text[n..]);
            n += f.Name.Length;
            text[n++] = '"';
            text[n++] = ':';
            if (!TryFormat(f.GetValue(record), text[n..], out int written))
            {
                return false;
            }
            n += written;
        }
        text[n++] = '}';
        json = new string(text[..n]);
        return true;
    }

    private static bool TryFormat(object? value, Span<char> into, out int written)
    {
        switch (value)
        {
            case int i:
                return i.TryFormat(into, out written, default, CultureInfo.InvariantCulture);
            case long l:
                return l.TryFormat(into, out written, default, CultureInfo.InvariantCulture);
            case bool b:
                var word = b ? "true" : "false";
                written = word.Length;
                return word.TryCopyTo(into);
            default:
                written = 0;
                return false;
        }
    }

    // A name the serializer writes as it is: ASCII letters, digits and underscores.
    private static bool IsPlainName(string name)
    {
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return name.Length > 0;
    }
}
