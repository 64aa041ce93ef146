namespace Engine;

/// <summary>Marks a component field that a copy must not share (it starts fresh).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute { }
