using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Kelvarn;

/// <summary>
/// Fills configuration records from JSON: members map to public fields of the same name, nested records and
/// arrays of them are filled the same way, and every <see cref="KvConfig"/> gets its load hook once its fields
/// are set. Reading from the object model walks both models side by side so the hook sees its own value.
/// </summary>
public sealed class ConfigJsonReader
{
    private static readonly JsonSerializerOptions LeafOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public T Read<T>(JsonNode? node) => (T)Read(typeof(T), node, null, false)!;

    public object? Read(Type type, JsonNode? node) => Read(type, node, null, false);

    /// <summary>Reads an object-model value; the records' object-model hooks run.</summary>
    public T Read<T>(JsonData? data) => (T)Read(typeof(T), data)!;

    public object? Read(Type type, JsonData? data)
    {
        ArgumentNullException.ThrowIfNull(type);
        var node = data == null ? null : JsonNode.Parse(data.ToJson(), documentOptions: DocumentOptions);
        return Read(type, node, data, true);
    }

    /// <summary>Reads JSON text through the object model, as the stream tools do.</summary>
    public object? ReadText(Type type, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var data = JsonData.Parse(text);
        var node = JsonNode.Parse(text, documentOptions: DocumentOptions);
        return Read(type, node, data, true);
    }

    /// <summary>Sets the fields of <paramref name="target"/> from the members of an object token; others are left.</summary>
    public void Populate(object target, JsonNode? node)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (node is JsonObject obj)
        {
            FillFields(target, obj, null, false);
        }
    }

    private object? Read(Type type, JsonNode? node, JsonData? data, bool objectModel)
    {
        if (node == null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        if (type.IsArray)
        {
            if (node is not JsonArray array)
            {
                throw new JsonException($"Expected a JSON array for {type.Name}, got {node.GetValueKind()}.");
            }
            var elementType = type.GetElementType()!;
            var result = Array.CreateInstance(elementType, array.Count);
            for (var i = 0; i < array.Count; i++)
            {
                var element = data != null && data.IsArray && i < data.Count ? data[i] : null;
                result.SetValue(Read(elementType, array[i], element, objectModel), i);
            }
            return result;
        }
        if (IsRecord(type))
        {
            var record = Activator.CreateInstance(type, true)!;
            if (node is JsonObject obj)
            {
                FillFields(record, obj, data, objectModel);
            }
            else if (node is not JsonArray)
            {
                throw new JsonException($"Expected a JSON object for {type.Name}, got {node.GetValueKind()}.");
            }
            if (record is KvConfig config)
            {
                if (objectModel)
                {
                    config.ProcessOnLoad(data);
                }
                else
                {
                    config.ProcessOnLoad(node);
                }
            }
            return record;
        }
        return node.Deserialize(type, LeafOptions);
    }

    private void FillFields(object target, JsonObject obj, JsonData? data, bool objectModel)
    {
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || !obj.TryGetPropertyValue(field.Name, out var member))
            {
                continue;
            }
            if (member == null)
            {
                if (!field.FieldType.IsValueType)
                {
                    field.SetValue(target, null);
                }
                continue;
            }
            var memberData = data != null && data.IsObject && data.ContainsKey(field.Name) ? data[field.Name] : null;
            field.SetValue(target, Read(field.FieldType, member, memberData, objectModel));
        }
    }

    /// <summary>Plain classes with fields are filled member by member; strings, collections and structs are leaves.</summary>
    private static bool IsRecord(Type type)
    {
        if (typeof(KvConfig).IsAssignableFrom(type))
        {
            return !type.IsAbstract;
        }
        return type.IsClass && !type.IsAbstract && type != typeof(string) && !type.IsGenericType
            && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
            && type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) != null;
    }
}
