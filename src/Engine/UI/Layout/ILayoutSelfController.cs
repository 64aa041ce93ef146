namespace Engine.UI;

/// <summary>A controller that sizes its own rect (content size fitters); runs before groups.</summary>
public interface ILayoutSelfController : ILayoutController { }
