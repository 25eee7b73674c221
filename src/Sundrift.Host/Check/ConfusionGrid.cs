namespace Sundrift.Host.Check;

/// <summary>
/// Which target each marker's camera views were found as, among the markers one experience
/// loads together: <c>Finds[i, j]</c> of <see cref="Views"/> views of marker i found target j;
/// <see cref="Seconds"/> is how long the views took.
/// </summary>
public sealed record ConfusionGrid(string Group, string[] Names, string[] Items, int Views, int[,] Finds, double Seconds);
