using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Pebblewick.Platform;

namespace Wuzu.Save;

/// <summary>
/// Which members of a record go to JSON: its fields, base class first, each class in declaration order;
/// public ones and private ones marked <see cref="SerializeFieldAttribute"/>. Never properties, readonly,
/// static or <see cref="NonSerializedAttribute"/> fields, nor dictionaries (a record keeps parallel arrays
/// instead). A list or array that is null is written as [] and comes back as an empty one.
/// </summary>
public static class RecordContract
{
    private static readonly ConcurrentDictionary<Type, object> _empties = new();

    /// <summary>The options save files use: compact, enumerations as numbers, observable values as {"value": ...}.</summary>
    public static JsonSerializerOptions saveOptions { get; } = createSaveOptions();

    private static JsonSerializerOptions createSaveOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // Korean names stay readable text inside the cipher; the output is never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver(),
        };
        o.Converters.Add(new ObservableValueJsonConverterFactory());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>A reflection resolver with the field rules applied.</summary>
    public static DefaultJsonTypeInfoResolver resolver()
    {
        var r = new DefaultJsonTypeInfoResolver();
        r.Modifiers.Add(apply);
        return r;
    }

    /// <summary>The field rules, as a resolver modifier.</summary>
    public static void apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;

        var byMember = new Dictionary<MemberInfo, JsonPropertyInfo>();
        foreach (var p in info.Properties)
            if (p.AttributeProvider is FieldInfo f) byMember[f] = p;
        info.Properties.Clear();

        List<FieldInfo>? listFields = null;
        foreach (var field in serializedFields(info.Type))
        {
            if (!byMember.TryGetValue(field, out var prop))
            {
                prop = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
                var f = field;
                prop.Get = o => f.GetValue(o);
                prop.Set = (o, v) => f.SetValue(o, v);
            }
            if (isList(field.FieldType))
            {
                (listFields ??= new()).Add(field);
                var get = prop.Get;
                var type = field.FieldType;
                if (get != null) prop.Get = o => get(o) ?? emptyOf(type);
            }
            info.Properties.Add(prop);
        }

        if (listFields != null)
        {
            var fields = listFields.ToArray();
            var previous = info.OnDeserialized;
            info.OnDeserialized = o =>
            {
                for (int i = 0; i < fields.Length; i++)
                    if (fields[i].GetValue(o) == null) fields[i].SetValue(o, newEmpty(fields[i].FieldType));
                previous?.Invoke(o);
            };
        }
    }

    /// <summary>The fields that are written, in the order they are written.</summary>
    public static IEnumerable<FieldInfo> serializedFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        for (int c = chain.Count - 1; c >= 0; c--)
        {
            var fields = chain[c].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order within one class.
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
                if (isSerialized(f)) yield return f;
        }
    }

    private static bool isSerialized(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral) return false;
        if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(JsonIgnoreAttribute))) return false;
        if (f.IsDefined(typeof(CompilerGeneratedAttribute))) return false;
        if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) return false;
        if (typeof(IDictionary).IsAssignableFrom(f.FieldType) || isGenericDictionary(f.FieldType)) return false;
        return true;
    }

    private static bool isGenericDictionary(Type t)
    {
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() is var d &&
                (d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>))) return true;
        return false;
    }

    private static bool isList(Type t) => t.IsArray || (t != typeof(string) && typeof(IList).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract);

    private static object emptyOf(Type t) => _empties.GetOrAdd(t, newEmpty);

    private static object newEmpty(Type t) =>
        t.IsArray ? Array.CreateInstance(t.GetElementType()!, 0) : Activator.CreateInstance(t)!;
}
