/*
 * Supplies the JSON settings for authored data, plus the field names those settings give a type.
 * create assembles a single options object from the record resolver and a list of converters, then
 * locks it, and the static property shares it with callers. The nested converters turn pictures,
 * colours and vectors into compact JSON and back, and refuse malformed values with a
 * JsonException. Both vector converters read through readNumbers, which accepts an array or an
 * object and reports how many numbers it met; each converter then decides whether that count is
 * enough.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pebblewick.Platform;
using Wuzu.Save;

namespace Wuzu.Items;

/// <summary>
/// How authored data files read: the same field rules as save records, enumerations by name (flags as
/// "SRC_SHOP, SRC_EXPO"; numbers also accepted), comments and trailing commas allowed, pictures as content
/// keys, colours as "#rrggbb" or "#rrggbbaa", vectors as [x, y, z], integer pairs as [x, y].
/// </summary>
public static class ContentJson
{
    /// <summary>
    /// Made once when the class is first used. Sharing one instance matters because the serializer
    /// caches its type metadata in the options object.
    /// </summary>
    public static JsonSerializerOptions options { get; } = create();

    private static JsonSerializerOptions create()
    {
        // Named floating-point literals let "NaN" and "Infinity" stand as texts for floating-point
        // fields; other quoted numbers are still refused.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = RecordContract.resolver(),
        };
        // With no naming policy, enumeration names are written just as they are declared in code,
        // so renaming a member changes what the data files must say.
        o.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: true));
        o.Converters.Add(new SpriteRefConverter());
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector2IntConverter());
        o.Converters.Add(new ObservableValueJsonConverterFactory());
        // Locks the shared options, so a later change throws instead of altering how other files
        // read. This call needs the TypeInfoResolver set above and would throw without it.
        o.MakeReadOnly();
        return o;
    }

    /// <summary>The JSON names a type of authored data reads.</summary>
    public static IReadOnlyList<string> fieldNamesOf(Type type)
    {
        // Asks the serializer's own metadata, so the names follow the resolver's rules rather than
        // plain reflection. A type read by a converter, such as Color, has no properties there and
        // gives an empty list.
        var info = options.GetTypeInfo(type);
        var names = new string[info.Properties.Count];
        for (int i = 0; i < names.Length; i++) names[i] = info.Properties[i].Name;
        return names;
    }

    private sealed class SpriteRefConverter : JsonConverter<SpriteRef>
    {
        /// <summary>
        /// Null gives the default value, matching Write, which puts null for a picture that is not
        /// set. The key is not looked up here.
        /// </summary>
        public override SpriteRef Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => default,
                JsonTokenType.String => new SpriteRef(reader.GetString()),
                _ => throw new JsonException("A picture is given by its content key, as a text."),
            };

        public override void Write(Utf8JsonWriter writer, SpriteRef value, JsonSerializerOptions options)
        {
            if (value.isSet) writer.WriteStringValue(value.key);
            else writer.WriteNullValue();
        }
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("A colour is a text: \"#rrggbb\" or \"#rrggbbaa\".");
            string s = reader.GetString()!;
            string hex = s.StartsWith('#') ? s[1..] : s;
            // Only the digits count, so "ff8000" passes without its '#', while "#f80" fails on
            // length. AllowHexSpecifier permits no spaces and no "0x", and eight digits just fit a
            // uint. The parsed number is dropped: this is only a check before FromHex.
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                throw new JsonException($"'{s}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\").");
            return Color.FromHex(hex);
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            // Turns a 0 to 1 channel into a byte: 0.5 gives 127.5, rounded to 128 and written as
            // 80. Values outside the range are clamped, so 1.2 is written as ff and does not read
            // back as 1.2.
            static int B(float f) => Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
            // Alpha is written even when opaque, so white comes out as "#ffffffff".
            writer.WriteStringValue($"#{B(value.r):x2}{B(value.g):x2}{B(value.b):x2}{B(value.a):x2}");
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<double> v = stackalloc double[3];
            int n = readNumbers(ref reader, v, "x", "y", "z");
            // Two numbers are enough because readNumbers zeroes the span first: [3, 4] becomes (3,
            // 4, 0). In the object form the count does not say which were given, so x and z alone
            // also pass and leave y at 0.
            if (n < 2) throw new JsonException("A vector is [x, y] or [x, y, z].");
            return new Vector3((float)v[0], (float)v[1], (float)v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector2IntConverter : JsonConverter<Vector2Int>
    {
        public override Vector2Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<double> v = stackalloc double[2];
            // Exactly two are required. The span of two and the null third name make readNumbers
            // refuse a third value or a "z".
            if (readNumbers(ref reader, v, "x", "y", null) != 2) throw new JsonException("An integer pair is [x, y].");
            // Numbers arrive as doubles, which hold each int exactly, so 3.0 passes and 3.5 fails.
            // The range check must come before the casts below; being symmetric, it also refuses
            // -2147483648.
            if (v[0] != Math.Floor(v[0]) || v[1] != Math.Floor(v[1]) || Math.Abs(v[0]) > int.MaxValue || Math.Abs(v[1]) > int.MaxValue) throw new JsonException("An integer pair holds whole numbers.");
            return new Vector2Int((int)v[0], (int)v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2Int value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.x);
            writer.WriteNumberValue(value.y);
            writer.WriteEndArray();
        }
    }

    // Reads [a, b, c] or {"x": a, "y": b, "z": c}; returns how many numbers were given.
    private static int readNumbers(ref Utf8JsonReader reader, scoped Span<double> into, string n0, string n1, string? n2)
    {
        // Components that are not given stay 0. The reader must stand on the opening bracket or
        // brace, and on return it stands on the matching closing one, as the serializer requires
        // of a converter.
        into.Clear();
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The length test comes before the store, so a surplus value ends in a
                // JsonException and not in an index error.
                if (reader.TokenType != JsonTokenType.Number || i >= into.Length) throw new JsonException("Too many or non-numeric values.");
                into[i++] = reader.GetDouble();
            }
            return i;
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            int count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string name = reader.GetString()!;
                // Steps from the property name to its value; a null, text or nested value is then
                // refused.
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"'{name}' is not a number.");
                // Names match in any letter case and the order is free: {"Y": 2, "x": 1} fills
                // index 1, then index 0. An unknown name gives -1 and is refused, which catches
                // misspellings.
                int idx = name.Equals(n0, StringComparison.OrdinalIgnoreCase) ? 0
                    : name.Equals(n1, StringComparison.OrdinalIgnoreCase) ? 1
                    : n2 != null && name.Equals(n2, StringComparison.OrdinalIgnoreCase) ? 2 : -1;
                if (idx < 0 || idx >= into.Length) throw new JsonException($"'{name}' is not a component.");
                into[idx] = reader.GetDouble();
                count++;
            }
            return count;
        }
        throw new JsonException("Expected an array or an object.");
    }
}
