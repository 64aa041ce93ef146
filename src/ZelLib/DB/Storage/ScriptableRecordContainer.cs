using ZelDB.Container;

namespace ZelDB.Storage;

/// <summary>A row of a data asset; copies the values set in the asset into its columns.</summary>
public abstract class ScriptableRecordContainer : RecordContainer
{
    public virtual void ApplyInspectorValue() { }
}
