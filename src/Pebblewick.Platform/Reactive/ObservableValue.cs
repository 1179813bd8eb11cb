using System.Text.Json;
using System.Text.Json.Serialization;
using R3;

namespace Pebblewick.Platform;

/// <summary>
/// A value that tells its subscribers when it changes. A new subscriber gets the current value at once;
/// setting an equal value notifies nobody; <see cref="SetValueAndForceNotify"/> always notifies.
/// Written in save records as {"value": ...}.
/// </summary>
[JsonConverter(typeof(ObservableValueJsonConverterFactory))]
public class ObservableValue<T> : ReactiveProperty<T>
{
    public ObservableValue() : base(default!) { }
    public ObservableValue(T initial) : base(initial) { }

    /// <summary>Sets the value and notifies every subscriber even when it did not change.</summary>
    public void SetValueAndForceNotify(T value) => OnNext(value);

    /// <summary>Subscribes with a plain callback; dispose the result to unsubscribe.</summary>
    public IDisposable Subscribe(Action<T> onNext) => ObservableSubscribeExtensions.Subscribe(this, onNext);

    public override string ToString() => $"{Value}";
}

/// <summary>Writes and reads <see cref="ObservableValue{T}"/> as an object with the single field "value".</summary>
public sealed class ObservableValueJsonConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type t)
    {
        for (var x = t; x != null; x = x.BaseType)
            if (x.IsGenericType && x.GetGenericTypeDefinition() == typeof(ObservableValue<>)) return true;
        return false;
    }

    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions options)
    {
        var x = t;
        while (!(x!.IsGenericType && x.GetGenericTypeDefinition() == typeof(ObservableValue<>))) x = x.BaseType;
        var conv = typeof(Converter<,>).MakeGenericType(t, x.GetGenericArguments()[0]);
        return (JsonConverter)Activator.CreateInstance(conv)!;
    }

    private sealed class Converter<TObs, TValue> : JsonConverter<TObs> where TObs : ObservableValue<TValue>, new()
    {
        public override TObs? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var result = new TObs();
            if (reader.TokenType == JsonTokenType.Null) return result;
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected an object with a \"value\" field.");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException();
                var prop = reader.GetString();
                reader.Read();
                if (prop == "value") result.Value = JsonSerializer.Deserialize<TValue>(ref reader, options)!;
                else reader.Skip();
            }
            return result;
        }

        public override void Write(Utf8JsonWriter writer, TObs value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("value");
            JsonSerializer.Serialize(writer, value.Value, options);
            writer.WriteEndObject();
        }
    }
}
