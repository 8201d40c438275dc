namespace Nimbel.Engine;

/// <summary>
/// Marks a non-public field as data: scene and template files may set it, and copies of an object
/// carry it over. Public instance fields are data without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeAttribute : Attribute;

/// <summary>Keeps a public field out of scene data and out of copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute;
