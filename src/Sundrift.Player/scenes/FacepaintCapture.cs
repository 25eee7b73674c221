using Facepaint;
using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Scenes;

/// <summary>What the capture rig gives a face-paint scene to bind its own controls to.</summary>
public sealed record FacepaintCapture(
    NativeShare Share,
    Recorder Recorder,
    RecorderGC RecorderGC,
    Button RecordButton,
    Button ScreenshotButton,
    SceneObject ShareOverlay,
    SceneObject Controls);
