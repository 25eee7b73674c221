/*
 * Numbers the kinds of localised element explicitly, so reordering the names keeps their values.
 */
namespace SundriftProgram;

/// <summary>What a localised element shows.</summary>
public enum AllAssets
{
    mediaSaved = 0,
    cyclePoses = 1,
    btnCamera = 2,
    tapToActivate = 3,
    dropdownLabelTxt = 4,
    internetWarningTxt = 5,
    loadingTxt = 6,
    watermark = 7,
}
