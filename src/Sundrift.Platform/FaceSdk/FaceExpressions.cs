/*
 * Turns face landmarks into action units and those into emotion scores. ActionUnits reduces the
 * landmarks to a few distances through Measure, compares them with the same distances on
 * FaceTemplate, and maps each difference to 0..1 with Ramp. Emotions reads only those units, so
 * ActionUnits has to fill them first. The caller owns the output spans, which need room for
 * ActionUnitCount and EmotionCount values.
 */
using System.Numerics;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Action units and emotion scores from the landmark geometry in the face's own frame
/// (centimetres, so the head's pose and distance drop out). Each unit is 0 at the template's
/// neutral shape and 1 at a strong expression.
/// </summary>
public static class FaceExpressions
{
    public const int ActionUnitCount = 9;
    public const int EmotionCount = 8;

    /// <summary>
    /// These indexes address both the units span and ActionUnitNames, so reordering them means
    /// reordering the names too.
    /// </summary>
    public const int JawDrop = 0;
    public const int LipCornerPull = 1;
    public const int LipStretch = 2;
    public const int BrowRaiseLeft = 3;
    public const int BrowRaiseRight = 4;
    public const int EyeClosureLeft = 5;
    public const int EyeClosureRight = 6;
    public const int BrowLower = 7;
    public const int LipPucker = 8;

    public static readonly string[] ActionUnitNames =
        ["jaw_drop", "lip_corner_pull", "lip_stretch", "brow_raise_left", "brow_raise_right", "eye_closure_left", "eye_closure_right", "brow_lower", "lip_pucker"];

    /// <summary>neutral, then e1 … e7.</summary>
    public static readonly string[] EmotionNames = ["neutral", "happy", "surprise", "sad", "angry", "disgust", "fear", "contempt"];

    /// <summary>
    /// Taken by the same Measure as a live face, so the template's own shape gives a difference of
    /// 0 and every unit stays at 0.
    /// </summary>
    private static readonly Measures _neutral = Measure(FaceTemplate.Points);

    public static void ActionUnits(ReadOnlySpan<Vector3> key, Span<float> units)
    {
        var m = Measure(key);
        var n = _neutral;
        units[JawDrop] = Ramp(m.LipGap - n.LipGap, 0.3f, 3.5f);
        units[LipCornerPull] = Ramp((m.CornerLiftLeft + m.CornerLiftRight) / 2 - (n.CornerLiftLeft + n.CornerLiftRight) / 2, 0.1f, 1.0f);
        // A ratio rather than centimetres: a mouth 17% wider than neutral gives (0.17 - 0.04) /
        // 0.26 = 0.5. LipPucker uses the opposite sign, so the two are never above 0 together.
        units[LipStretch] = Ramp(m.MouthWidth / n.MouthWidth - 1, 0.04f, 0.3f);
        // The subject's left is the picture's right: brows 22-26 over eye 42-47.
        units[BrowRaiseLeft] = Ramp(m.BrowLeft - n.BrowLeft, 0.15f, 0.9f);
        units[BrowRaiseRight] = Ramp(m.BrowRight - n.BrowRight, 0.15f, 0.9f);
        // Neutral minus measured, since closing shrinks the opening. Full closure is reached with
        // a fifth of the neutral opening left.
        units[EyeClosureLeft] = Ramp(n.EyeOpenLeft - m.EyeOpenLeft, 0.04f, n.EyeOpenLeft * 0.8f);
        units[EyeClosureRight] = Ramp(n.EyeOpenRight - m.EyeOpenRight, 0.04f, n.EyeOpenRight * 0.8f);
        units[BrowLower] = Ramp(n.InnerBrow - m.InnerBrow, 0.15f, 0.8f);
        units[LipPucker] = Ramp(1 - m.MouthWidth / n.MouthWidth, 0.04f, 0.3f);
    }

    /// <summary>Scores of the eight emotions from the action units; they need not sum to 1.</summary>
    public static void Emotions(ReadOnlySpan<float> u, Span<float> e)
    {
        var browRaise = (u[BrowRaiseLeft] + u[BrowRaiseRight]) / 2;
        // A lowered brow takes away up to half: a corner pull of 0.8 with a brow lower of 0.5
        // gives 0.8 * 0.75 = 0.6.
        e[1] = u[LipCornerPull] * (1 - 0.5f * u[BrowLower]);
        e[2] = Math.Min(1, browRaise * 0.6f + u[JawDrop] * 0.6f) * (1 - u[LipCornerPull]);
        e[3] = u[BrowLower] * 0.3f * (1 - u[LipCornerPull]) + u[LipPucker] * 0.4f + (u[EyeClosureLeft] + u[EyeClosureRight]) * 0.15f;
        e[4] = u[BrowLower] * (1 - u[JawDrop]) * (1 - u[LipCornerPull]);
        e[5] = Math.Min(1, u[BrowLower] * 0.5f + u[LipPucker] * 0.5f) * (1 - u[LipCornerPull]);
        e[6] = Math.Min(1, browRaise * 0.5f + u[LipStretch] * 0.7f) * (1 - u[LipCornerPull]);
        // Scores asymmetry between the two sides and peaks at 0.6.
        e[7] = Math.Abs(u[BrowRaiseLeft] - u[BrowRaiseRight]) * 0.3f + Math.Abs(u[EyeClosureLeft] - u[EyeClosureRight]) * 0.3f;
        var strongest = 0f;
        for (var i = 1; i < EmotionCount; i++)
        {
            e[i] = Math.Clamp(e[i], 0, 1);
            strongest = Math.Max(strongest, e[i]);
        }
        // Neutral is what the strongest emotion leaves over, so this must follow the loop: a top
        // score of 0.6 gives 0.4.
        e[0] = 1 - strongest;
    }

    /// <summary>
    /// Values up to start count as 0, which keeps small landmark jitter out. Needs full above
    /// start. For the jaw, a gap 1.9 cm over neutral gives (1.9 - 0.3) / 3.2 = 0.5.
    /// </summary>
    private static float Ramp(float value, float start, float full) => Math.Clamp((value - start) / (full - start), 0, 1);

    private readonly record struct Measures(
        float LipGap, float MouthWidth, float CornerLiftLeft, float CornerLiftRight,
        float BrowLeft, float BrowRight, float EyeOpenLeft, float EyeOpenRight, float InnerBrow);

    /// <summary>
    /// Reads points up to index 66. Y grows downwards, so lower minus upper gives a positive
    /// height.
    /// </summary>
    private static Measures Measure(ReadOnlySpan<Vector3> p)
    {
        // Both ends are inclusive. The span is a parameter because a local function cannot capture
        // one from its enclosing method.
        float Mean(ReadOnlySpan<Vector3> q, int from, int to, Func<Vector3, float> f)
        {
            float s = 0;
            for (var i = from; i <= to; i++)
            {
                s += f(q[i]);
            }
            return s / (to - from + 1);
        }
        var lipMid = (p[51].Y + p[57].Y) / 2;
        var eyeLeftY = Mean(p, 42, 47, v => v.Y);
        var eyeRightY = Mean(p, 36, 41, v => v.Y);
        return new Measures(
            LipGap: p[66].Y - p[62].Y,
            MouthWidth: Vector3.Distance(p[48], p[54]),
            CornerLiftLeft: lipMid - p[54].Y,
            CornerLiftRight: lipMid - p[48].Y,
            BrowLeft: eyeLeftY - Mean(p, 22, 26, v => v.Y),
            BrowRight: eyeRightY - Mean(p, 17, 21, v => v.Y),
            EyeOpenLeft: (Vector3.Distance(p[43], p[47]) + Vector3.Distance(p[44], p[46])) / 2,
            EyeOpenRight: (Vector3.Distance(p[37], p[41]) + Vector3.Distance(p[38], p[40])) / 2,
            InnerBrow: (p[39].Y + p[42].Y) / 2 - (p[21].Y + p[22].Y) / 2);
    }
}
