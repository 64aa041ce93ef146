namespace Engine.UI;

/// <summary>A controller that places its children (layout groups).</summary>
public interface ILayoutGroup : ILayoutController { }
