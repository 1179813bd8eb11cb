using System.Text.Json;
using System.Text.Json.Serialization;
using Wuzu.Boot;

namespace Wuzu.Furniture;

/// <summary>
/// Reads a behaviour asset named by a text in the item data ("FireplaceFlames"): the asset file of that name
/// under content/data/assets, or a default one when the name is a class. An unknown name is reported and reads
/// as none, so the piece still loads without that behaviour.
/// </summary>
public sealed class AssetNameConverter<T> : JsonConverter<T> where T : DataAsset
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"A behaviour is named by a text, not {reader.TokenType}.");
        string name = reader.GetString()!;
        return name.Length == 0 ? null : DataAssets.resolveRef<T>(name);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.name);
}
