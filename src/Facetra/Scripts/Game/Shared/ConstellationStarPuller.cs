using Engine;
using Engine.UI;
using ZelUtil.ObjectPuller;

namespace Facetra.Shared;

/// <summary>
/// The pool of stars every constellation view of a scene shares: made on first use with a
/// hundred copies of the star template, growing beyond that when more are in use.
/// </summary>
public class ConstellationStarPuller : Component
{
    public const int ReadyStarCount = 100;

    /// <summary>The star template (an image); set in the scene.</summary>
    public SceneObject? starTemplate;

    [NonCopied] private TemplatePuller<Image>? starPuller;

    /// <summary>Takes a star, active, from the pool.</summary>
    public Image Get() => pool().GetObject();

    /// <summary>Returns a star: it goes inactive under the pool's own object.</summary>
    public void Pulling(Image star) => pool().PullingObject(star);

    /// <summary>The stars handed out and not yet returned (empty before the first use).</summary>
    public int UsingCount => starPuller?.UsingObjects.Count ?? 0;

    /// <summary>The stars waiting in the pool (empty before the first use).</summary>
    public int FreeCount => starPuller?.PullingObjects.Count ?? 0;

    private TemplatePuller<Image> pool() => starPuller ??= new TemplatePuller<Image>(
        ReadyStarCount,
        starTemplate ?? throw new InvalidOperationException("[ConstellationStarPuller] no star template"),
        star =>
        {
            star.SceneObject.SetActive(false);
            star.SceneObject.SetParent(SceneObject, false);
        },
        star => star.SceneObject.SetActive(true));
}
