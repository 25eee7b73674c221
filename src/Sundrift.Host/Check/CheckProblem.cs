namespace Sundrift.Host.Check;

/// <summary>
/// One finding: what it concerns (<see cref="Item"/>, the key the report groups it under),
/// the document it was read from and the JSON path in it, and what is wrong.
/// </summary>
public sealed record CheckProblem(Severity Severity, string Item, string Document, string Path, string Message)
{
    /// <summary>"document $.path", or whichever of them is known.</summary>
    public string Place => Document.Length == 0 ? Path : Path.Length == 0 ? Document : Document + " " + Path;
}
