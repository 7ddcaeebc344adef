namespace Velumbra.Engine.Core;

/// <summary>Marks a non-public field of a component as scene state: cloning copies it like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
