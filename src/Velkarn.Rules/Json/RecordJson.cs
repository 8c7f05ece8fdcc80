using System.Text;
using System.Text.Json;

namespace Velkarn.Rules.Json;

/// <summary>
/// The JSON form of plain record classes: public fields (and public auto-properties) keyed by their
/// exact names, base-class members first, in declaration order. Enumerations are numbers, unset text
/// is "", positions are {"x":..,"y":..}. The same text travels to the game server, the web API and the
/// preference store, so the member order and number forms here are part of the wire.
/// </summary>
public static class RecordJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keep the text close to what a field-by-name serialiser writes: no escaping of '+', '<', etc.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    [ThreadStatic] private static ArrayBufferWriterCache? writerCache;

    /// <summary>JSON text of a record. A null record gives "null".</summary>
    public static string ToJson(object? record) => record is null ? "null" : Encoding.UTF8.GetString(ToUtf8(record));

    /// <summary>
    /// The UTF-8 bytes of <see cref="ToJson"/> without making the text: they live in a buffer of the
    /// calling thread and hold only until that thread's next call, so copy them before anything else.
    /// </summary>
    public static ReadOnlySpan<byte> ToUtf8(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var cache = writerCache ??= new ArrayBufferWriterCache();
        var buffer = cache.Buffer;
        buffer.ResetWrittenCount();
        cache.Writer.Reset(buffer);
        JsonValueWriter.Write(cache.Writer, record, JsonTypeInfo.For(record.GetType()), 0);
        cache.Writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>
    /// Parses UTF-8 JSON text once, so a reader can look at a member (the type, say) and then fill the
    /// record it picks with <see cref="FromElement{T}"/> from the same document. The document reads
    /// <paramref name="utf8"/> in place: keep the bytes unchanged until it is disposed.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON or not an object.</exception>
    public static JsonDocument ParseObject(ReadOnlyMemory<byte> utf8)
    {
        var doc = JsonDocument.Parse(utf8, DocumentOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = doc.RootElement.ValueKind;
            doc.Dispose();
            throw new JsonException($"Expected a JSON object, got {kind}.");
        }

        return doc;
    }

    /// <summary>A new record filled from a parsed object; members absent from it keep their defaults.</summary>
    /// <exception cref="JsonException">A value does not fit its member.</exception>
    public static T FromElement<T>(JsonElement obj) where T : new()
    {
        var target = new T();
        JsonValueReader.FillObject(obj, target, typeof(T), 0);
        return target;
    }

    /// <summary>
    /// <see cref="FromElement{T}(JsonElement)"/> for a caller that has already read one text of the
    /// object (a message's type, say): a top-level text member of exactly that value takes
    /// <paramref name="known"/> itself rather than a new copy.
    /// </summary>
    public static T FromElement<T>(JsonElement obj, string known) where T : new()
    {
        var target = new T();
        JsonValueReader.FillObject(obj, target, typeof(T), 0, known);
        return target;
    }

    /// <summary>A new record filled from JSON text; members absent from the text keep their defaults.</summary>
    /// <exception cref="JsonException">The text is not JSON, or a value does not fit its member.</exception>
    public static T FromJson<T>(string json) where T : new()
    {
        var target = new T();
        FromJsonOverwrite(json, target);
        return target;
    }

    /// <summary>Fills an existing record from JSON text; members absent from the text keep their values.</summary>
    /// <exception cref="JsonException">The text is not JSON, or a value does not fit its member.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (json is null) throw new JsonException("No JSON text to read into " + target.GetType().Name + ".");
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"Expected a JSON object for {target.GetType().Name}, got {doc.RootElement.ValueKind}.");
        JsonValueReader.FillObject(doc.RootElement, target, target.GetType(), 0);
    }

    private sealed class ArrayBufferWriterCache
    {
        public readonly System.Buffers.ArrayBufferWriter<byte> Buffer = new(1024);
        public readonly Utf8JsonWriter Writer;

        public ArrayBufferWriterCache() => Writer = new Utf8JsonWriter(Buffer, WriterOptions);
    }
}
