using Engine;
using ZelUtil.ClassInitializer;

namespace Facetra.UI;

/// <summary>
/// Keeps a balance view that no screen binds itself bound while its scene runs: the scene's
/// initializer binds it at the start and unbinds it when the scene is left.
/// </summary>
public sealed class GoodsViewBinding : Component, IClassInitializerObject
{
    public GoodsView? view;

    public void Initialize() => view?.Bind();

    public void Deinitialize() => view?.Unbind();
}
