namespace Facetra.Scenes;

/// <summary>How far <see cref="GameTables.LoadNow"/> goes; each step includes the ones before it.</summary>
public enum GameTablesStep
{
    /// <summary>The table service only: the system table and the properties it keeps.</summary>
    SystemTable,

    /// <summary>Then the game's own tables.</summary>
    GameTables,

    /// <summary>Then the game's set-up over them.</summary>
    Setup,
}
