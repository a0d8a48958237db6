/*
 * Saves a reference to an engine asset as its resource path and loads the asset by that path on
 * reading, for the members to which FieldRules attaches it in the asset profile.
 */
using Newtonsoft.Json;
using Quillmar.Engine.Assets;

namespace Quillmar.Engine.Serialization;

/// <summary>Writes an asset field as its resource path and reads it back through <see cref="Resources"/>.</summary>
internal sealed class AssetReferenceConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => FieldRules.IsAssetType(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var path = value is null ? null : Resources.PathOf(value);
        // Covers both an empty reference and an object for which Resources has no path; either one
        // reads back as null.
        if (path is null)
        {
            writer.WriteNull();
        }
        else
        {
            writer.WriteValue(path);
        }
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Null:
                return null;
            case JsonToken.String:
            {
                var path = (string)reader.Value!;
                if (path.Length == 0)
                {
                    return null;
                }

                var asset = Resources.Load(path, objectType);
                if (asset is null)
                {
                    Log.Warning($"The asset \"{path}\" referenced at '{reader.Path}' was not found.");
                }

                return asset;
            }

            default:
                // EngineJsonException is not a JsonException, so EngineJson does not wrap it and
                // this message and path reach the caller unchanged.
                throw new EngineJsonException($"An asset reference must be a resource path, not a {reader.TokenType}.", reader.Path);
        }
    }
}
