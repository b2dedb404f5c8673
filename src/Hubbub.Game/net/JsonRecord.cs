using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Hubbub.Engine.Platform;

namespace Hubbub.Game.Net;

/// <summary>
/// The record form: a record's public fields as one compact JSON object, members named exactly
/// as the fields and in declaration order. Reading is case-sensitive, ignores members the record
/// does not have and leaves absent fields at their defaults. Reading never throws: a text that
/// is not the record is logged and answers null.
/// </summary>
public static class JsonRecord
{
    internal static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            MaxDepth = 64,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepDefaultsForNull } },
        };
        options.Converters.Add(new EmptyDataConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>The record form of <paramref name="record"/>.</summary>
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>; null (logged) when it is not one.</summary>
    public static T? Read<T>(string? text) where T : class => TryRead<T>(text, out var value) ? value : null;

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/>; false (logged) when it is not one.</summary>
    public static bool TryRead<T>(string? text, out T? value) where T : class
    {
        value = null;
        if (text == null)
        {
            Log.Warning($"JSON text missing, expected {TypeName(typeof(T))}");
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // The exception text names the position, never the content, so nothing secret reaches the log.
            Log.Warning($"JSON not readable as {TypeName(typeof(T))}: {e.Message}");
            return false;
        }
        if (value == null)
        {
            Log.Warning($"JSON not readable as {TypeName(typeof(T))}: the text is null");
            return false;
        }
        return true;
    }

    // A member sent as null is treated as absent: the field keeps its default ("" or an empty
    // list), so the code that reads records never meets a null where it expects a value.
    private static void KeepDefaultsForNull(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties)
        {
            if (property.PropertyType.IsValueType || property.Set is not { } set) continue;
            property.Set = (target, value) =>
            {
                if (value != null) set(target, value);
            };
        }
    }

    private static string TypeName(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(",", t.GetGenericArguments().Select(TypeName))}>" : t.Name;

    // An answer that carries nothing may still send some "data" member; whatever it holds is
    // skipped rather than failing the whole envelope.
    private sealed class EmptyDataConverter : JsonConverter<EmptyData>
    {
        public override EmptyData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            reader.Skip();
            return new EmptyData();
        }

        public override void Write(Utf8JsonWriter writer, EmptyData value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
        }
    }
}
