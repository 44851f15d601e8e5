namespace Felt.Engine;

/// <summary>Marks a static method without parameters to run once, after the first scene has loaded.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunOnLoadAttribute : Attribute;
