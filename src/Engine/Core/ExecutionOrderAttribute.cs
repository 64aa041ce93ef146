namespace Engine;

/// <summary>
/// Sets when a component type runs relative to others: lower keys are awakened, started and
/// updated first; equal keys keep creation order. Types without the attribute use 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
