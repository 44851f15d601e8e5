using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Felt.Formats.Settings;

public static partial class SettingsShape
{
    /// <summary>
    /// Reads <paramref name="json"/> into a <typeparamref name="T"/>: the document is parsed once, checked as
    /// <see cref="FindProblem"/> does, and its members set on records made with their defaults, so a key left
    /// out keeps its default. Null with <paramref name="problem"/> set when it does not fit. A client reads its
    /// settings before its first frame; the serializer's reflection-built readers cost tens of milliseconds
    /// there, and its generated ones cannot keep the defaults of init-only members.
    /// </summary>
    public static T? Read<T>(string json, out string? problem) where T : class, new()
    {
        using var document = Parse(json, typeof(T), out problem);
        if (document is null) return null;
        try
        {
            return (T)Bind(document.RootElement, typeof(T))!;
        }
        catch (FormatException)
        {
            problem = "a number in it is out of range";
            return null;
        }
    }

    /// <summary>The value of a member that <see cref="CheckValue"/> has found to fit <paramref name="type"/>.</summary>
    private static object? Bind(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (typeof(JsonNode).IsAssignableFrom(underlying)) return JsonNode.Parse(value.GetRawText());
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return value.GetString();
            case JsonValueKind.True:
            case JsonValueKind.False:
                return value.GetBoolean();
            case JsonValueKind.Number:
                return Number(value, underlying);
            case JsonValueKind.Array:
                return List(value, type);
        }
        var record = Activator.CreateInstance(underlying)!;
        foreach (var member in value.EnumerateObject())
        {
            var property = underlying.GetProperty(member.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)!;
            property.SetValue(record, Bind(member.Value, property.PropertyType));
        }
        return record;
    }

    private static object Number(JsonElement value, Type type)
    {
        if (type == typeof(int)) return value.GetInt32();
        if (type == typeof(long)) return value.GetInt64();
        if (type == typeof(short)) return value.GetInt16();
        if (type == typeof(byte)) return value.GetByte();
        if (type == typeof(uint)) return value.GetUInt32();
        if (type == typeof(ushort)) return value.GetUInt16();
        if (type == typeof(decimal)) return value.GetDecimal();
        var d = value.GetDouble();
        if (type == typeof(float))
        {
            var f = (float)d;
            return float.IsFinite(f) ? f : throw new FormatException();
        }
        return double.IsFinite(d) ? d : throw new FormatException();
    }

    /// <summary>An array member as the list or array type the record declares.</summary>
    private static object List(JsonElement value, Type type)
    {
        var element = ElementType(type)!;
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var item in value.EnumerateArray()) items.Add(Bind(item, element));
        if (!type.IsArray) return items;
        var array = Array.CreateInstance(element, items.Count);
        items.CopyTo(array, 0);
        return array;
    }
}
