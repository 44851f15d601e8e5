/*
 * Turns text from scripts into a boxed enum value by reflection. The one-argument overload splits
 * the text and passes two parts to the other, which finds the type and then the member.
 */
using Framework;

namespace XFramework;

/// <summary>Enumeration members by name, for scripts: "Type.Member" or the two parts. Logs and returns none on failure; never raises.</summary>
public static class EnumUtil
{
    /// <summary>
    /// "A.B.C" yields type A and member B, so a type name that itself contains dots needs the
    /// two-argument overload.
    /// </summary>
    public static Enum? GetEnumByString(string enumType)
    {
        if (string.IsNullOrEmpty(enumType)) return null;
        var parts = enumType.Split('.');
        return parts.Length < 2 ? null : GetEnumByString(parts[0], parts[1]);
    }

    public static Enum? GetEnumByString(string enumType, string enumValue)
    {
        if (string.IsNullOrEmpty(enumType) || string.IsNullOrEmpty(enumValue))
        {
            DDebug.LogError("EnumType:" + enumType + "  enumValue: " + enumValue);
            return null;
        }
        // Searches only this class's own assembly, by full, case-sensitive type name.
        var type = typeof(EnumUtil).Assembly.GetType(enumType, throwOnError: false);
        if (type is null || !type.IsEnum)
        {
            DDebug.LogError("tempType is null");
            return null;
        }
        // Matching declared names first keeps numeric text such as "1", which Enum.Parse would
        // accept, from passing as a member.
        foreach (var name in Enum.GetNames(type))
        {
            if (name != enumValue) continue;
            DDebug.Log("存在枚举 :" + name);
            return (Enum)Enum.Parse(type, name);
        }
        DDebug.LogError("不存在枚举值 :" + enumValue);
        return null;
    }
}
