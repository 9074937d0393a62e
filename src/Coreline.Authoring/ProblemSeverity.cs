namespace Coreline.Authoring;

/// <summary>How bad a content problem is: an error breaks something the player would see; a warning is probably a slip.</summary>
public enum ProblemSeverity
{
    Error,
    Warning,
}
