using Sundrift.Platform.Engine;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The tracker's built-in resources: the face model and its masks, and the settings texts
/// the scene hands to the tracker as its model data.
/// </summary>
public static class FaceSdkResources
{
    /// <summary>The 68-point model file; SUNDRIFT_FACE_MODEL names another file in the same format.</summary>
    public static string ModelPath { get; } =
        Environment.GetEnvironmentVariable("SUNDRIFT_FACE_MODEL") is { Length: > 0 } path ? path : FaceTrackerSettings.DefaultModelPath;

    public static string? CacheDirectory { get; } = FaceTrackerSettings.DefaultCacheDirectory();

    public static void Register()
    {
        BuiltinResources.Register("face-model", () => new FaceModelAsset("face-model", new Dictionary<string, Rendering.Mesh>
        {
            ["default"] = FaceModelAsset.CreateFaceMesh(),
        }));
        for (var i = 1; i <= MaskPainter.Count; i++)
        {
            var number = i;
            BuiltinResources.Register("mask" + number, () => MaskPainter.Paint(number));
        }
        BuiltinResources.Register("models-68-BS", ModelSettings);
        BuiltinResources.Register("rdm_176x128_rec_q", () => SdkSettingsText.Encode([new("segment", "hair")]));
        BuiltinResources.Register("rdm_176x128_rec_q_body", () => SdkSettingsText.Encode([new("segment", "body")]));
        BuiltinResources.Register("rdm_176x128_rec_q_body_robust", () => SdkSettingsText.Encode([new("segment", "body-robust")]));
        BuiltinResources.Register("ENET50-32-EMO-CPU", () => SdkSettingsText.Encode([new("emotions", "action-units")]));
    }

    private static byte[] ModelSettings()
    {
        var values = new List<KeyValuePair<string, string>> { new("model", ModelPath) };
        if (!string.IsNullOrEmpty(CacheDirectory))
        {
            values.Add(new("cache", CacheDirectory));
        }
        return SdkSettingsText.Encode(values);
    }
}
