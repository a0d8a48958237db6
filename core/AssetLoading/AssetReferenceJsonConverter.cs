using Newtonsoft.Json;

namespace Quillmar.Framework.AssetLoading;

/// <summary>
/// Reads and writes an asset reference as its catalogue key ("AudioClipSource": "266c…"), so settings files can name
/// assets; the reference holds no field the JSON rules would otherwise see.
/// </summary>
public sealed class AssetReferenceJsonConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => typeof(AssetReference).IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteValue((value as AssetReference)?.AssetGUID ?? string.Empty);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(objectType);
        var key = reader.TokenType switch
        {
            JsonToken.Null => string.Empty,
            JsonToken.String => (string)reader.Value!,
            _ => throw new JsonSerializationException($"An asset reference is its catalogue key as a string, not a {reader.TokenType}."),
        };

        return Activator.CreateInstance(objectType, key);
    }
}
