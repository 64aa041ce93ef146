namespace Kovalu.Developer;

/// <summary>One of the two figures of the review popup.</summary>
public class BrumelController : DeveloperFigure { }
