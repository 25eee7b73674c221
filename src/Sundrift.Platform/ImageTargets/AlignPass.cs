namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// What one alignment is for, and so how far it reaches (coarser flow levels first), how much
/// detail it works at (the template level's longest side) and whether it settles exactly
/// (the find's window, the backward check, USAC) or quickly (the frame-to-frame step).
/// </summary>
internal sealed record AlignPass(string Name, int FlowLevels, int MaxSide, bool Exact)
{
    /// <summary>Longest template side used frame to frame: a coarser level is plenty there, and several times cheaper.</summary>
    public const int TrackingSide = 360;

    /// <summary>Frame to frame, a guess within a pixel: the window alone reaches it.</summary>
    public static AlignPass Settle { get; } = new("settle", 0, TrackingSide, false);

    /// <summary>Frame to frame, a guess a few pixels off: one coarser level first.</summary>
    public static AlignPass Near { get; } = new("near", 1, TrackingSide, false);

    /// <summary>A guess further off, or the rough pose of a find: two coarser levels first.</summary>
    public static AlignPass Far { get; } = new("far", 2, TrackingSide, false);

    /// <summary>A find settled at full detail, from a pose already close.</summary>
    public static AlignPass Refine { get; } = new("refine", 1, int.MaxValue, true);

    /// <summary>A find settled at full detail from its rough pose, when the far pass could not improve it.</summary>
    public static AlignPass RefineFar { get; } = new("refine far", 2, int.MaxValue, true);

    /// <summary>The frame-to-frame pass for a marker whose corners moved by <paramref name="lastShift"/> pixels last time.</summary>
    public static AlignPass ForShift(double lastShift) => lastShift < 1 ? Settle : lastShift < 3 ? Near : Far;
}
