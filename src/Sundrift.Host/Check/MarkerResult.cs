using Sundrift.Platform.ImageTargets;

namespace Sundrift.Host.Check;

/// <summary>A marker as the report shows it: its rating, a thumbnail and the heat map of its features (PNG).</summary>
public sealed record MarkerResult(string Item, string Name, string Url, TargetRating Rating, byte[] Thumbnail, byte[] HeatMap);
