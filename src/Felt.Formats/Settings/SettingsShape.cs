using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Felt.Formats.Settings;

/// <summary>
/// Checks a settings file's JSON against the record it is read into, before the serializer sees it, so
/// that an operator reads "Framework.CdnServerPath must be text, not a number" or "unknown key
/// 'AppNam' (did you mean 'AppName'?)" instead of a serializer message naming .NET types. Shared by
/// the client and the dev services so both word their settings errors alike.
/// </summary>
public static partial class SettingsShape
{
    /// <summary>Options that accept what people write by hand: comments and trailing commas.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The first problem of <paramref name="json"/> as a <paramref name="settingsType"/>, or null when it
    /// fits. Keys match properties without regard to case (both programs read them so).
    /// </summary>
    public static string? FindProblem(string json, Type settingsType)
    {
        using var document = Parse(json, settingsType, out var problem);
        return problem;
    }

    /// <summary>The parsed document when it fits <paramref name="settingsType"/>; else null and the problem.</summary>
    private static JsonDocument? Parse(string json, Type settingsType, out string? problem)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON (" + Where(e) + ")";
            return null;
        }
        problem = document.RootElement.ValueKind == JsonValueKind.Object
            ? CheckObject(document.RootElement, settingsType, "")
            : "it must hold one JSON object, not " + Describe(document.RootElement.ValueKind);
        if (problem is null) return document;
        document.Dispose();
        return null;
    }

    private static string? CheckObject(JsonElement obj, Type type, string prefix)
    {
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.GetIndexParameters().Length == 0)
            .ToArray();
        foreach (var member in obj.EnumerateObject())
        {
            var property = Array.Find(properties, p => string.Equals(p.Name, member.Name, StringComparison.OrdinalIgnoreCase));
            var path = prefix + member.Name;
            if (property is null)
            {
                var nearest = Nearest(member.Name, properties.Select(p => p.Name));
                return "unknown key '" + path + "'" + (nearest is null ? "" : " (did you mean '" + prefix + Camel(nearest, member.Name) + "'?)");
            }
            var problem = CheckValue(member.Value, property.PropertyType, path);
            if (problem != null) return problem;
        }
        return null;
    }

    private static string? CheckValue(JsonElement value, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            return underlying != null || typeof(JsonNode).IsAssignableFrom(type) ? null : path + " must be " + Expected(type) + ", not null";
        }
        type = underlying ?? type;
        if (typeof(JsonNode).IsAssignableFrom(type)) return null;
        var fits = value.ValueKind switch
        {
            JsonValueKind.String => type == typeof(string),
            JsonValueKind.True or JsonValueKind.False => type == typeof(bool),
            JsonValueKind.Number => IsWhole(type) ? value.TryGetInt64(out var n) && FitsIn(type, n) : IsNumber(type),
            JsonValueKind.Array => ElementType(type) != null,
            JsonValueKind.Object => IsRecord(type),
            _ => false,
        };
        if (!fits) return path + " must be " + Expected(type) + ", not " + Found(value);
        if (value.ValueKind == JsonValueKind.Object) return CheckObject(value, type, path + ".");
        if (value.ValueKind == JsonValueKind.Array)
        {
            var element = ElementType(type)!;
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                var problem = CheckValue(item, element, path + "[" + i++ + "]");
                if (problem != null) return problem;
            }
        }
        return null;
    }

    private static bool IsWhole(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort);

    private static bool IsNumber(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(decimal);

    private static bool FitsIn(Type t, long n) => t == typeof(long)
        || (t == typeof(int) && n is >= int.MinValue and <= int.MaxValue)
        || (t == typeof(uint) && n is >= 0 and <= uint.MaxValue)
        || (t == typeof(short) && n is >= short.MinValue and <= short.MaxValue)
        || (t == typeof(ushort) && n is >= 0 and <= ushort.MaxValue)
        || (t == typeof(byte) && n is >= 0 and <= byte.MaxValue);

    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t);

    private static Type? ElementType(Type t)
    {
        if (t == typeof(string)) return null;
        if (t.IsArray) return t.GetElementType();
        var list = t.IsGenericType && t.GetGenericArguments().Length == 1 && typeof(IEnumerable).IsAssignableFrom(t) ? t : null;
        return list?.GetGenericArguments()[0];
    }

    private static string Expected(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return "true or false";
        if (IsWhole(t)) return "a whole number";
        if (IsNumber(t)) return "a number";
        if (ElementType(t) is { } e) return "a list of " + Plural(Expected(e));
        return "an object";
    }

    private static string Plural(string kind) => kind switch
    {
        "text" => "texts",
        "true or false" => "true or false values",
        "an object" => "objects",
        _ when kind.StartsWith("a whole number", StringComparison.Ordinal) => "whole numbers",
        _ => "numbers",
    };

    private static string Found(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "the text \"" + Shorten(value.GetString() ?? "") + "\"",
        JsonValueKind.Number => "the number " + value.GetRawText(),
        _ => Describe(value.ValueKind),
    };

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string Where(JsonException e) => e.LineNumber is { } line
        ? "line " + (line + 1) + ", column " + ((e.BytePositionInLine ?? 0) + 1)
        : e.Message;

    /// <summary>The file's own spelling style for a suggested key: "httpPort" in a camel-case file, "HttpPort" otherwise.</summary>
    private static string Camel(string name, string written) =>
        written.Length > 0 && char.IsLower(written[0]) ? char.ToLowerInvariant(name[0]) + name[1..] : name;

    /// <summary>The known name closest to <paramref name="unknown"/>, if it is close enough to be a slip.</summary>
    public static string? Nearest(string unknown, IEnumerable<string> known)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var name in known)
        {
            var d = Distance(unknown.ToLowerInvariant(), name.ToLowerInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = name;
            }
        }
        // More than a third of the word changed is another word, not a typing slip.
        return best != null && bestDistance <= Math.Max(2, unknown.Length / 3) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
