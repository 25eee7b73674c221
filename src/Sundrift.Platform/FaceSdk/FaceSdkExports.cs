/*
 * Publishes the face tracker as a table of names and unmanaged function addresses. A caller gets
 * an address from TryGetEntryPoint and calls it with the matching signature. The stub casts any
 * record address to its typed pointer and forwards to the method of the same name on the current
 * FaceSdkRuntime, inside Guard. The runtime is looked up on each call, so addresses may be fetched
 * before one is current, but calls made then return -1.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The flat entry points of the face tracker, looked up by name as from a native library.
/// Records travel as addresses (nint) and every result is an i32: above 0 for success.
/// Entry points never let an exception out: across an unmanaged call that would end the process.
/// </summary>
public static unsafe class FaceSdkExports
{
    /// <summary>
    /// The addresses belong to static methods, so no delegate has to be kept alive for them. Keys
    /// are case-sensitive. A new entry point needs both a stub below and a row here, and its
    /// function pointer type must match the stub's parameters.
    /// </summary>
    private static readonly Dictionary<string, nint> _entryPoints = new(StringComparer.Ordinal)
    {
        ["CreateCamera"] = (nint)(delegate* unmanaged<nint, int>)&CreateCamera,
        ["InitializeTracker"] = (nint)(delegate* unmanaged<nint, int>)&InitializeTracker,
        ["InitializeSegmentation"] = (nint)(delegate* unmanaged<nint, int>)&InitializeSegmentation,
        ["InitializeEmotions"] = (nint)(delegate* unmanaged<nint, int>)&InitializeEmotions,
        ["GetCameraImage"] = (nint)(delegate* unmanaged<nint, int>)&GetCameraImage,
        ["TrackFaces"] = (nint)(delegate* unmanaged<nint, int, int>)&TrackFaces,
        ["GetFaceData"] = (nint)(delegate* unmanaged<int, nint, int>)&GetFaceData,
        ["GetActionUnitCount"] = (nint)(delegate* unmanaged<int>)&GetActionUnitCount,
        ["GetActionUnits"] = (nint)(delegate* unmanaged<int, nint, int>)&GetActionUnits,
        ["ProcessEmotions"] = (nint)(delegate* unmanaged<int, float, int>)&ProcessEmotions,
        ["ProcessSegmentation"] = (nint)(delegate* unmanaged<nint, int, int>)&ProcessSegmentation,
        ["GetSegmentationImage"] = (nint)(delegate* unmanaged<nint, int>)&GetSegmentationImage,
        ["PauseTracker"] = (nint)(delegate* unmanaged<int, int>)&PauseTracker,
        ["DeleteCamera"] = (nint)(delegate* unmanaged<int>)&DeleteCamera,
        ["ReleaseTracker"] = (nint)(delegate* unmanaged<int>)&ReleaseTracker,
        ["GetCaptureWidth"] = (nint)(delegate* unmanaged<int>)&GetCaptureWidth,
        ["GetCaptureHeight"] = (nint)(delegate* unmanaged<int>)&GetCaptureHeight,
    };

    public static IReadOnlyCollection<string> Names => _entryPoints.Keys;

    /// <summary>
    /// Gives false and a zero address for an unknown name. The address carries no signature, so the
    /// caller must cast it to the exact type listed in the table, as a wrong one is not detected.
    /// </summary>
    public static bool TryGetEntryPoint(string name, out nint address) => _entryPoints.TryGetValue(name, out address);

    /// <summary>
    /// C# code cannot call an UnmanagedCallersOnly method directly, so these stubs are reached only
    /// through their addresses. The cast merely reinterprets the address: the caller must keep a
    /// record of the expected layout there for the whole call, because Guard handles exceptions,
    /// not invalid memory.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int CreateCamera(nint options) => Guard(() => Sdk.CreateCamera((SdkCaptureOptions*)options));

    [UnmanagedCallersOnly]
    private static int InitializeTracker(nint init) => Guard(() => Sdk.InitializeTracker((SdkTrackerInit*)init));

    [UnmanagedCallersOnly]
    private static int InitializeSegmentation(nint init) => Guard(() => Sdk.InitializeSegmentation((SdkNetworkInit*)init));

    [UnmanagedCallersOnly]
    private static int InitializeEmotions(nint init) => Guard(() => Sdk.InitializeEmotions((SdkNetworkInit*)init));

    [UnmanagedCallersOnly]
    private static int GetCameraImage(nint buffer) => Guard(() => Sdk.GetCameraImage(buffer));

    [UnmanagedCallersOnly]
    private static int TrackFaces(nint image, int orientation) => Guard(() => Sdk.TrackFaces((SdkImage*)image, orientation));

    [UnmanagedCallersOnly]
    private static int GetFaceData(int index, nint data) => Guard(() => Sdk.GetFaceData(index, (SdkFaceData*)data));

    /// <summary>
    /// A failure comes back as -1 here too, so check the sign before using the result as a count or
    /// a buffer size.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int GetActionUnitCount() => Guard(() => Sdk.GetActionUnitCount());

    /// <summary>
    /// No length travels with the address, so the caller's float buffer must already be large
    /// enough.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int GetActionUnits(int index, nint units) => Guard(() => Sdk.GetActionUnits(index, (float*)units));

    [UnmanagedCallersOnly]
    private static int ProcessEmotions(int index, float filter) => Guard(() => Sdk.ProcessEmotions(index, filter));

    [UnmanagedCallersOnly]
    private static int ProcessSegmentation(nint image, int orientation) => Guard(() => Sdk.ProcessSegmentation((SdkImage*)image, orientation));

    [UnmanagedCallersOnly]
    private static int GetSegmentationImage(nint image) => Guard(() => Sdk.GetSegmentationImage((SdkImage*)image));

    /// <summary>
    /// The flag is an int because UnmanagedCallersOnly methods accept only blittable arguments,
    /// which bool is not.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int PauseTracker(int pause) => Guard(() => Sdk.PauseTracker(pause));

    [UnmanagedCallersOnly]
    private static int DeleteCamera() => Guard(() => Sdk.DeleteCamera());

    [UnmanagedCallersOnly]
    private static int ReleaseTracker() => Guard(() => Sdk.ReleaseTracker());

    /// <summary>
    /// As with the other getters that return a number, -1 means the call failed and is not a size.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int GetCaptureWidth() => Guard(() => Sdk.GetCaptureWidth());

    [UnmanagedCallersOnly]
    private static int GetCaptureHeight() => Guard(() => Sdk.GetCaptureHeight());

    // A call from outside any runtime finds no tracker, as a native library would before its start.
    private static FaceSdkRuntime Sdk => FaceSdkRuntime.Current ?? throw new InvalidOperationException("no runtime is current");

    /// <summary>
    /// The stubs read Sdk inside the lambda, so a missing runtime is caught here as well. The
    /// compiler fills what with the lambda's source text: DeleteCamera without a runtime logs "face
    /// tracker: () =&gt; Sdk.DeleteCamera() failed: no runtime is current" and returns -1.
    /// </summary>
    private static int Guard(Func<int> call, [CallerArgumentExpression(nameof(call))] string what = "")
    {
        try
        {
            // The runtime's own result passes through unchanged, so a code of 0 or below can also
            // reach the caller without a log line from here.
            return call();
        }
        catch (Exception e)
        {
            Log.Error($"face tracker: {what} failed: {e.Message}");
            return -1;
        }
    }
}
