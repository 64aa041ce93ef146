using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Scenes.Game.Shared;
using Facetra.Shared;
using Facetra.UI;
using ZelUtil.ClassInitializer;
using ZelUtil.UI;

namespace Facetra.Scenes.NumberGame;

/// <summary>
/// The list screens of the "Game" scene with what they stand on: the space background, the
/// lists' canvas, the popups' canvas (common and exit popup), the dim layer and the star pool.
/// </summary>
public sealed class ListScenePieces
{

    public SpaceController Space { get; }
    public SceneObject ListCanvas { get; }
    public SceneObject PopupCanvas { get; }
    public CommonPopup CommonPopup { get; }
    public ExitPopup ExitPopup { get; }
    public DimmedManager Dimmed { get; }
    public ConstellationStarPuller Stars { get; }
    public StaticArtListController ArtList { get; }
    public StaticDioramaListController DioramaList { get; }

    /// <summary>Builds the pieces under the camera already in the scene; nothing is initialised yet.</summary>
    public ListScenePieces()
    {
        Space = SpaceBuilder.Build();
        ListCanvas = UiBuilder.Canvas("ListCanvas", DrawOrders.Screen).SceneObject;
        PopupCanvas = UiBuilder.Canvas("PopupCanvas", DrawOrders.Popups).SceneObject;
        Stars = ConstellationBuilder.BuildPuller(ListCanvas);
        CommonPopup = CommonPopupBuilder.Build(PopupCanvas);
        CommonPopup.Close();
        ExitPopup = ExitPopupBuilder.Build(PopupCanvas);
        Dimmed = DimmedLayerBuilder.Build();
        new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        ArtList = StaticArtListBuilder.Build(ListCanvas, Space, CommonPopup, Stars, () => DioramaList!.Open());
        DioramaList = StaticDioramaListBuilder.Build(ListCanvas, Space, CommonPopup, Stars, () => ArtList.Open());
        // The diorama list has a balance of its own in its header; it follows the balance for the scene.
        var binding = new SceneObject("DioramaGoodsBinding").AddComponent<GoodsViewBinding>();
        binding.view = DioramaList.goodsView;
        Screens = new[] { ExitPopup.SceneObject, ArtList.SceneObject, DioramaList.SceneObject, binding.SceneObject };
    }

    /// <summary>The objects the scene's initializer starts, in their order, and stops when the scene is left.</summary>
    public IReadOnlyList<SceneObject> Screens { get; }

    /// <summary>Initialises the screens in the scene's order, as its class initializer does.</summary>
    public void Initialize()
    {
        foreach (var o in Screens)
            foreach (var c in o.GetComponents<IClassInitializerObject>())
                c.Initialize();
    }
}
