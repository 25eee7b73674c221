/*
 * Calls the face tracker's native functions through unmanaged function pointers looked up by name.
 * Each public method asks Bind for an address, casts it to the signature it expects and hands back
 * the native int uninterpreted. Bind takes the address from the current runtime's Resolver when
 * one is set, otherwise from a process-wide cache filled through DefaultResolver. Both routes end
 * in Found, which turns a zero address into an exception, so lookup failures surface at the first
 * call that needs the function.
 */
using Sundrift.Platform.FaceSdk;

/// <summary>
/// Binds the face tracker's flat entry points. Stateless apart from the resolved addresses;
/// records go by address and stay where the caller keeps them. An entry point that cannot be
/// found raises <see cref="NotSupportedException"/> naming it.
/// </summary>
public static unsafe class FaceTrackerBridge
{
    /// <summary>
    /// Holds only addresses from DefaultResolver, shared by every runtime in the process; those
    /// from a replaced Resolver never enter it.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, nint> _bound = new(StringComparer.Ordinal);
    private static readonly Sundrift.Platform.Engine.RuntimeLocal<Func<string, nint>> _resolver = new();

    /// <summary>Where the current runtime's entry points come from (null: the built-in tracker); tests replace it.</summary>
    internal static Func<string, nint>? Resolver
    {
        get => _resolver.Value;
        set => _resolver.Value = value;
    }

    /// <summary>
    /// The options arrive by value, so this copy lives on the stack and its address can be taken
    /// without pinning. That address is valid only until the method returns.
    /// </summary>
    public static int CreateCamera(NativeCaptureOptions options) =>
        ((delegate* unmanaged<nint, int>)Bind("CreateCamera"))((nint)(&options));

    public static int InitializeTracker(ref TrackerInitParams parameters)
    {
        var f = (delegate* unmanaged<nint, int>)Bind("InitializeTracker");
        // The ref may point into a heap object, so it is pinned to keep the collector from moving
        // it while native code holds the address. The pin ends on return, and covers the record
        // itself, not memory its pointer fields refer to.
        fixed (TrackerInitParams* p = &parameters)
        {
            return f((nint)p);
        }
    }

    public static int InitializeSegmentation(ref NetworkInitParams parameters)
    {
        var f = (delegate* unmanaged<nint, int>)Bind("InitializeSegmentation");
        fixed (NetworkInitParams* p = &parameters)
        {
            return f((nint)p);
        }
    }

    public static int InitializeEmotions(ref NetworkInitParams parameters)
    {
        var f = (delegate* unmanaged<nint, int>)Bind("InitializeEmotions");
        fixed (NetworkInitParams* p = &parameters)
        {
            return f((nint)p);
        }
    }

    /// <summary>Writes the newest RGBA frame into a pinned buffer of capture width × height × 4 bytes.</summary>
    public static int GetCameraImage(IntPtr buffer) => ((delegate* unmanaged<nint, int>)Bind("GetCameraImage"))(buffer);

    public static int TrackFaces(ref TrackerImage image, int orientation)
    {
        var f = (delegate* unmanaged<nint, int, int>)Bind("TrackFaces");
        fixed (TrackerImage* p = &image)
        {
            return f((nint)p, orientation);
        }
    }

    public static int GetFaceData(int index, ref NonRigidFaceData data)
    {
        var f = (delegate* unmanaged<int, nint, int>)Bind("GetFaceData");
        // Pinned in place rather than copied, so what the tracker writes lands directly in the
        // caller's record.
        fixed (NonRigidFaceData* p = &data)
        {
            return f(index, (nint)p);
        }
    }

    public static int GetActionUnitCount() => ((delegate* unmanaged<int>)Bind("GetActionUnitCount"))();

    /// <summary>
    /// The address goes through as given, so the caller must keep the buffer pinned for the call.
    /// </summary>
    public static int GetActionUnits(int index, IntPtr buffer) => ((delegate* unmanaged<int, nint, int>)Bind("GetActionUnits"))(index, buffer);

    public static int ProcessEmotions(int index, float filter) => ((delegate* unmanaged<int, float, int>)Bind("ProcessEmotions"))(index, filter);

    public static int ProcessSegmentation(ref TrackerImage image, int orientation)
    {
        var f = (delegate* unmanaged<nint, int, int>)Bind("ProcessSegmentation");
        fixed (TrackerImage* p = &image)
        {
            return f((nint)p, orientation);
        }
    }

    public static int GetSegmentationImage(ref TrackerImage image)
    {
        var f = (delegate* unmanaged<nint, int>)Bind("GetSegmentationImage");
        fixed (TrackerImage* p = &image)
        {
            return f((nint)p);
        }
    }

    public static int PauseTracker(int pause) => ((delegate* unmanaged<int, int>)Bind("PauseTracker"))(pause);

    public static int DeleteCamera() => ((delegate* unmanaged<int>)Bind("DeleteCamera"))();

    public static int ReleaseTracker() => ((delegate* unmanaged<int>)Bind("ReleaseTracker"))();

    public static int GetCaptureWidth() => ((delegate* unmanaged<int>)Bind("GetCaptureWidth"))();

    public static int GetCaptureHeight() => ((delegate* unmanaged<int>)Bind("GetCaptureHeight"))();

    private static nint DefaultResolver(string name) => FaceSdkExports.TryGetEntryPoint(name, out var address) ? address : 0;

    private static nint Bind(string name)
    {
        // Asked on every call and not cached, so setting or clearing Resolver takes effect at the
        // next call.
        if (_resolver.Value is { } resolver)
        {
            return Found(name, resolver(name));
        }
        if (!_bound.TryGetValue(name, out var address))
        {
            // Found throws before the store below, so a failed lookup is not remembered and the
            // next call tries again.
            address = Found(name, DefaultResolver(name));
            _bound[name] = address;
        }
        return address;
    }

    private static nint Found(string name, nint address) =>
        address != 0 ? address : throw new NotSupportedException($"face tracker entry point {name} is not available");
}
