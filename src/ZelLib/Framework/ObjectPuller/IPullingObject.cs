namespace ZelUtil.ObjectPuller;

/// <summary>A pooled object that hears when it is returned and when it is handed out.</summary>
public interface IPullingObject
{
    /// <summary>The object is being returned to its pool.</summary>
    void ReadyPulling();

    /// <summary>The object is being handed out.</summary>
    void ReadyUsing();
}
