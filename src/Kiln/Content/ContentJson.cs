using System;
using System.Buffers;
using System.IO;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// A content file's JSON parsed straight from its UTF-8 bytes in a pooled buffer, so that reading a template costs
/// its objects and not a copy of its text. Dispose it when done; the document reads from the buffer until then.
/// </summary>
internal readonly struct ContentJson : IDisposable
{
    private readonly byte[]? rented;

    private ContentJson(JsonDocument document, byte[]? rented)
    {
        Document = document;
        this.rented = rented;
    }

    public JsonDocument Document { get; }

    /// <summary>
    /// Reads <paramref name="fullPath"/>; throws a <see cref="TemplateException"/> naming the file (as
    /// <see cref="Resources.Relative"/> gives it) when it is not JSON, and what the file system throws when it cannot be read.
    /// </summary>
    public static ContentJson Read(string fullPath)
    {
        byte[] buffer;
        int length;
        using (var handle = File.OpenHandle(fullPath))
        {
            long size = RandomAccess.GetLength(handle);
            if (size > Array.MaxLength)
            {
                return FromText(fullPath);
            }
            buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, (int)size));
            length = 0;
            try
            {
                while (length < buffer.Length)
                {
                    int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
                    if (n <= 0)
                    {
                        break;
                    }
                    length += n;
                }
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
        }
        var bytes = buffer.AsMemory(0, length);
        if (length >= 2 && ((buffer[0] == 0xFE && buffer[1] == 0xFF) || (buffer[0] == 0xFF && buffer[1] == 0xFE)))
        {
            // Text in another encoding than UTF-8: read as text, as any other reader would.
            ArrayPool<byte>.Shared.Return(buffer);
            return FromText(fullPath);
        }
        if (length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF)
        {
            bytes = bytes[3..];
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
        {
            // Damaged bytes read as replacement characters, as in any text reader, and the file goes on loading.
            ArrayPool<byte>.Shared.Return(buffer);
            return FromText(fullPath);
        }
        try
        {
            return new ContentJson(JsonDocument.Parse(bytes, TemplateReader.DocOptions), buffer);
        }
        catch (JsonException)
        {
            // A damaged file is said exactly as its text reads (invalid UTF-8 included): parse the text for the message.
            ArrayPool<byte>.Shared.Return(buffer);
            return FromText(fullPath);
        }
    }

    private static ContentJson FromText(string fullPath) => new(TemplateReader.Parse(Resources.Relative(fullPath), File.ReadAllText(fullPath)), null);

    public void Dispose()
    {
        Document?.Dispose();
        if (rented != null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
