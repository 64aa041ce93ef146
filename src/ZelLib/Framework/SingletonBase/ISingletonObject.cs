/*
 * Set-up step SingletonBase runs on each instance it makes.
 */
namespace ZelUtil.SingletonBase;

public interface ISingletonObject
{
    /// <summary>
    /// Called after Instance is stored, so it can read Instance.
    /// </summary>
    void Initialize();
}
