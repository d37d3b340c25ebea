using System;
using System.Text.Json;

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

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    public static T? FromJson<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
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
}
