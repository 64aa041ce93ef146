using Engine;
using Facetra.Admin;
using Facetra.Game.Shared.Data;

namespace Facetra.Desktop.Developer;

/// <summary>Developer screens of the authoring tools: the admin console's picker of uploaded arts over packaged arts.</summary>
public static class ToolScenes
{
    public const string ArtPicker = "dev-art-picker";

    public static readonly string[] All = { ArtPicker };

    public static void Register(SceneManager scenes) => scenes.Register(ArtPicker, BuildArtPicker);

    // Packaged arts stand in for uploaded ones, with made-up ids and creation times, sorted by title once.
    private static void BuildArtPicker()
    {
        var canvas = DeveloperScenes.Screen("Admin");
        var picker = ServerPickerBuilder.BuildArtPicker(canvas);
        var arts = new List<FacetraValue>();
        var ids = new[] { "apple", "balloon", "butterfly", "cactus" };
        for (int i = 0; i < ids.Length; i++)
        {
            var art = new FacetraValue();
            art.MergeCopyBy(StaticArtService.LoadFacetraValueOnResource(ids[i]));
            if (art.Title.AsString.Length == 0) art.Title.AsString = char.ToUpperInvariant(ids[i][0]) + ids[i][1..];
            art.ArtId.AsString = "u" + (1042 + i * 17);
            art.CreatedTimestamp.AsInt = 1765000000 + i * 86400 * 3;
            arts.Add(art);
        }
        picker.SceneObject.AddComponent<DeveloperScenes.ShowcaseStarter>().Begin = () =>
        {
            picker.Initialize();
            picker.Open(arts);
            picker.SortByName();
        };
    }
}
