namespace Felt.Engine;

/// <summary>
/// Marks a non-public field to be stored in templates and copied by spawning; public fields are
/// stored unless marked <see cref="NonSerializedAttribute"/>. <paramref name="name"/> renames the
/// field in template sources (for example "listeners" for "_listeners").
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class StoredFieldAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
