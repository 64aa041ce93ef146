namespace Engine.UI;

/// <summary>
/// Marker of every pointer handler. Components implement the handler interfaces to receive
/// pointer events: the dispatcher sends each event to the nearest object up the hierarchy from
/// the hit that has a handler, and there to every component of that object implementing it.
/// </summary>
public interface IEventHandler { }
