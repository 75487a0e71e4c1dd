namespace Gravelworks.Platform.Engine;

/// <summary>
/// Marks a non-public field (or a property) that scene files may set and template copies carry.
/// Public instance fields are scene fields without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;

/// <summary>Keeps a public field out of scene files and template copies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSceneFieldAttribute : Attribute;
