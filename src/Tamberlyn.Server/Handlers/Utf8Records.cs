using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using SharedData;

namespace Tamberlyn.Server.Handlers;

/// <summary>
/// Records serialized as UTF-8 JSON, byte for byte the text <see cref="SharedJson.Serialize{T}"/> makes, without the
/// text: into a buffer of the thread's (<see cref="Write{T}"/>, read at once) or a pooled copy of it that can be kept
/// (<see cref="Serialize{T}"/>).
/// </summary>
public static class Utf8Records
{
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>The record's JSON in the thread's buffer: valid until the thread's next call.</summary>
    public static ReadOnlySpan<byte> Write<T>(T value)
    {
        t_buffer ??= new ArrayBufferWriter<byte>(8192);
        t_buffer.ResetWrittenCount();
        if (t_writer == null) t_writer = new Utf8JsonWriter(t_buffer, new JsonWriterOptions { Encoder = SharedJson.Options.Encoder });
        else t_writer.Reset(t_buffer);
        JsonSerializer.Serialize(t_writer, value, (JsonTypeInfo<T>)SharedJson.Options.GetTypeInfo(typeof(T)));
        t_writer.Flush();
        return t_buffer.WrittenSpan;
    }

    /// <summary>The record's JSON as a pooled body of its own.</summary>
    public static Utf8Body Serialize<T>(T value) => Utf8Body.CopyOf(Write(value));
}
