using Engine;
using Facetra.Scenes.Admin;
using Facetra.Scenes.CustomEditor;
using Facetra.Scenes.NumberGame;
using Facetra.Scenes.OutGame;
using ZelDB.Core;

namespace Facetra.Scenes;

/// <summary>
/// The game's own scenes by name, as the start option and the screen flow load them. A scene
/// named here before its builder exists is known but not built, and says so.
/// </summary>
public static class GameScenes
{
    public const string Game = "Game";
    public const string Editor = "Editor";
    public const string Admin = "Admin";

    private static readonly (string Name, Action? Build)[] all =
    {
        (StageListScene.Name, StageListScene.Build),
        (Game, buildGame),
        (BoardScene.Name, BoardScene.Build),
        (Editor, EditorScene.Build),
        (Admin, AdminScene.Build),
    };

    /// <summary>The names, built or not.</summary>
    public static string Names => string.Join(", ", all.Select(s => s.Name));

    public static bool Knows(string name) => all.Any(s => s.Name == name);

    public static bool IsBuilt(string name) => all.Any(s => s.Name == name && s.Build != null);

    public static void Register(SceneManager scenes)
    {
        foreach (var (name, build) in all)
            if (build != null) scenes.Register(name, build);
    }

    // Started by name there was no splash to load the tables; after the splash they are loaded.
    // Tables that do not load leave the game nothing to stand on: the start-up's failure screen
    // says so instead, with its way on for a damaged file.
    private static void buildGame()
    {
        if (!TableService.IsLoaded && !StageListScene.LoadGameTables("[Game]"))
        {
            SplashScene.BuildSplash();
            return;
        }
        GameScene.Build();
    }
}
