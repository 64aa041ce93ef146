namespace ZelUtil.ClassInitializer;

/// <summary>A component the scene's class initializer starts and stops in its set order.</summary>
public interface IClassInitializerObject
{
    void Initialize();
    void Deinitialize();
}
