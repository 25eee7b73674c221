using System.Numerics;
using Facepaint;
using Sundrift.Platform.Audio;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Scenes;

/// <summary>
/// The face-paint scene's capture objects: the share overlay with its framed panel, preview
/// and share/close controls; the record and screenshot controls with the recording
/// indicator and the "saved" confirmations; <see cref="NativeShare"/>, <see cref="Recorder"/>
/// (the record control) and <see cref="RecorderGC"/> (the screenshot control).
/// </summary>
public static class FacepaintCaptureRig
{
    public static readonly Color Accent = new(0.98f, 0.62f, 0.1f);
    public static readonly Color Rec = new(0.9f, 0.1f, 0.12f);

    /// <summary>
    /// Adds the capture objects to <paramref name="canvas"/> and records <paramref name="camera"/>.
    /// Pass the scene's own capture and back buttons and control panels to have them bound and
    /// hidden during a snapshot; otherwise set them on the returned <see cref="NativeShare"/>.
    /// A scene with share and close controls and a capture frame of its own (dressed from its
    /// content bundle) passes them too; they move into the overlay in place of the plain ones.
    /// <paramref name="controlsY"/> is the height of the record and photo controls' centres above the bottom edge.
    /// The photo frame, and so the captured area, spans the screen's width between
    /// <paramref name="frameBottom"/> and <paramref name="frameTop"/> (fractions of its height from the bottom).
    /// </summary>
    public static FacepaintCapture Add(SceneObject canvas, Camera3D camera, Button? captureButton = null, Button? backButton = null, SceneObject? topPanel = null, SceneObject? bottomPanel = null,
        Button? shareControl = null, Button? closeControl = null, SceneObject? frame = null, float controlsY = 330f, float frameBottom = 0.25f, float frameTop = 0.75f)
    {
        var runtime = canvas.Runtime;

        // The overlay: drawn over the live picture, and inside the captured area part of the photo.
        var overlay = UiFactory.Fill(canvas, "ShareScreen");
        var overlayGroup = overlay.AddComponent(new PanelGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
        var panel = UiFactory.Rect(overlay, "SharePanel", Vector2.Zero, Vector2.Zero, new Vector2(0f, frameBottom), new Vector2(1f, frameTop));
        if (frame != null)
        {
            frame.SetParent(panel);
        }
        else
        {
            Frame(panel);
        }
        var shadeTop = UiFactory.Rect(overlay, "ShadeTop", Vector2.Zero, Vector2.Zero, new Vector2(0f, frameTop), new Vector2(1f, 1f));
        UiFactory.Panel(shadeTop, new Color(0.05f, 0.05f, 0.07f));
        var shadeBottom = UiFactory.Rect(overlay, "ShadeBottom", Vector2.Zero, Vector2.Zero, new Vector2(0f, 0f), new Vector2(1f, frameBottom));
        UiFactory.Panel(shadeBottom, new Color(0.05f, 0.05f, 0.07f));

        var preview = UiFactory.Fill(canvas, "ShareOrClose");
        var previewGroup = preview.AddComponent(new PanelGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
        var shot = UiFactory.Rect(preview, "ScreenshotImage", Vector2.Zero, Vector2.Zero, new Vector2(0f, frameBottom), new Vector2(1f, frameTop));
        shot.AddComponent(new RawImage { Color = Color.White, RaycastTarget = false });
        var share = Adopt(shareControl, preview) ?? Control(preview, "Share", "SHARE", new Vector2(-250, 230), Accent);
        var close = Adopt(closeControl, preview) ?? Control(preview, "Close", "CLOSE", new Vector2(250, 230), new Color(0.3f, 0.3f, 0.34f));

        // With the scene's bottom panel, so the snapshot hides them with the scene's own controls.
        var controls = UiFactory.Fill(bottomPanel ?? canvas, "CaptureControls");
        var record = Control(controls, "Record", "REC", new Vector2(390, controlsY), Rec, size: new Vector2(220, 130));
        var screenshot = Control(controls, "Screenshot", "PHOTO", new Vector2(-390, controlsY), new Color(0.2f, 0.45f, 0.85f), size: new Vector2(220, 130));

        var indicator = UiFactory.Rect(canvas, "RecordingIndicator", new Vector2(360, 90), new Vector2(-40, -300), new Vector2(1f, 1f), pivot: new Vector2(1f, 1f));
        var lit = UiFactory.Fill(indicator, "Lit");
        UiFactory.Panel(lit, new Color(0f, 0f, 0f, 0.55f)).RaycastTarget = false;
        var dot = UiFactory.Rect(lit, "Dot", new Vector2(36, 36), new Vector2(40, 0), new Vector2(0f, 0.5f), pivot: new Vector2(0f, 0.5f));
        UiFactory.Panel(dot, Rec).RaycastTarget = false;
        var time = UiFactory.Label(UiFactory.Rect(lit, "Time", new Vector2(300, 80), new Vector2(40, 0)), "REC 00:00", 48f, Color.White);
        lit.SetActive(false);

        var videoSaved = UiFactory.Rect(canvas, "VideoSaved", new Vector2(760, 140), new Vector2(0, 0));
        UiFactory.Panel(videoSaved, new Color(0f, 0f, 0f, 0.7f)).RaycastTarget = false;
        UiFactory.Label(UiFactory.Fill(videoSaved, "Text"), "VIDEO SAVED", 60f, Color.White);
        videoSaved.SetActive(false);
        var photoSaved = UiFactory.Rect(canvas, "PhotoSaved", new Vector2(760, 140), new Vector2(0, 0));
        photoSaved.AddComponent(new PanelGroup { Alpha = 0f, Interactable = false, BlocksInput = false });
        UiFactory.Panel(photoSaved, new Color(0f, 0f, 0f, 0.7f)).RaycastTarget = false;
        UiFactory.Label(UiFactory.Fill(photoSaved, "Text"), "PHOTO SAVED", 60f, Color.White);

        var snapshotFailed = UiFactory.Rect(canvas, "SnapshotFailed", new Vector2(900, 200), new Vector2(0, 0));
        UiFactory.Panel(snapshotFailed, new Color(0f, 0f, 0f, 0.7f)).RaycastTarget = false;
        UiFactory.Label(UiFactory.Fill(snapshotFailed, "Text"), "THE PICTURE COULD NOT BE SAVED.\nTRY AGAIN.", 52f, Color.White);
        snapshotFailed.SetActive(false);

        var services = new SceneObject(runtime, "Capture", canvas);
        var microphone = new SceneObject(runtime, "Microphone", services).AddComponent(new AudioSource());
        var nativeShare = services.AddComponent(new NativeShare
        {
            shareScreenCG = overlayGroup,
            shareScreenOrClose = previewGroup,
            clickButton = captureButton,
            backButton = backButton,
            TopPanel = topPanel,
            BottomPanel = bottomPanel,
            failedMessage = snapshotFailed,
        });
        var recorder = services.AddComponent(new Recorder { recordMicrophone = true, microphoneSource = microphone, saved = videoSaved, recordCamera = camera, failedText = "VIDEO NOT SAVED" });
        var recorderGC = services.AddComponent(new RecorderGC { saved = photoSaved, recordCamera = camera, microphoneSource = microphone, failedText = "PHOTO NOT SAVED" });
        recorderGC.HideGOInScreenCapture.AddRange([controls, indicator]);
        var toggle = record.Object.AddComponent(new RecordToggle { recorder = recorder, label = record.Object.GetComponentInChildren<Text>() });
        indicator.AddComponent(new RecordingIndicator { recorder = recorder, shown = lit, time = time });
        services.AddComponent(new ScriptedRecording { recordButton = record });

        share.AddClick(nativeShare.Share);
        close.AddClick(nativeShare.Close);
        record.AddClick(toggle.Toggle);
        screenshot.AddClick(recorderGC.MakeScreenShot);
        captureButton?.AddClick(() => nativeShare.ShareScreenshotWithText(""));
        return new FacepaintCapture(nativeShare, recorder, recorderGC, record, screenshot, overlay, controls);
    }

    /// <summary>
    /// The face-paint scene until the face tracker's scene replaces it: a moving test picture
    /// on the camera, a title, a capture button and the capture rig.
    /// </summary>
    public static void Placeholder(EngineRuntime runtime)
    {
        var cameraObj = new SceneObject(runtime, "Main Camera");
        var camera = cameraObj.AddComponent(new Camera3D());
        cameraObj.AddComponent(new TestPicture { camera = camera });
        var canvas = UiFactory.Canvas(runtime, "FacepaintCanvas");
        var top = UiFactory.Rect(canvas, "TopPanel", new Vector2(0, 260), Vector2.Zero, new Vector2(0f, 1f), new Vector2(1f, 1f), pivot: new Vector2(0.5f, 1f));
        UiFactory.Label(UiFactory.Fill(top, "Title"), "Face paint", 80f, LaunchScene.Accent);
        var back = UiFactory.Rect(top, "Back", new Vector2(140, 140), new Vector2(40, -40), new Vector2(0, 1), pivot: new Vector2(0, 1));
        UiFactory.Panel(back, new Color(0f, 0f, 0f, 0.45f));
        UiFactory.Label(UiFactory.Fill(back, "Arrow"), "<", 96f, Color.White);
        var bottom = UiFactory.Rect(canvas, "BottomPanel", new Vector2(0, 300), Vector2.Zero, new Vector2(0f, 0f), new Vector2(1f, 0f), pivot: new Vector2(0.5f, 0f));
        var capture = UiFactory.Rect(bottom, "Capture", new Vector2(220, 220), new Vector2(0, 0));
        UiFactory.Panel(capture, Color.White);
        var backButton = back.AddComponent(new Button());
        var rig = Add(canvas, camera, capture.AddComponent(new Button()), backButton, top, bottom);
        backButton.AddClick(rig.Share.Back);
    }

    private static void Frame(SceneObject panel)
    {
        const float t = 18f;
        Bar(panel, "FrameTop", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0, t), new Vector2(0.5f, 1f));
        Bar(panel, "FrameBottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0, t), new Vector2(0.5f, 0f));
        Bar(panel, "FrameLeft", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(t, 0), new Vector2(0f, 0.5f));
        Bar(panel, "FrameRight", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(t, 0), new Vector2(1f, 0.5f));
        var tag = UiFactory.Rect(panel, "Hashtag", new Vector2(700, 90), new Vector2(0, 40), new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
        UiFactory.Label(tag, "#SUNDRIFT", 64f, Accent).RaycastTarget = false;
    }

    private static void Bar(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 size, Vector2 pivot) =>
        UiFactory.Panel(UiFactory.Rect(parent, name, size, Vector2.Zero, min, max, pivot), Accent).RaycastTarget = false;

    private static Button? Adopt(Button? control, SceneObject preview)
    {
        control?.Object.SetParent(preview);
        control?.Object.SetActive(true);
        return control;
    }

    private static Button Control(SceneObject parent, string name, string label, Vector2 position, Color color, Vector2? size = null)
    {
        var obj = UiFactory.Rect(parent, name, size ?? new Vector2(380, 140), position, new Vector2(0.5f, 0f));
        var image = UiFactory.Panel(obj, color);
        UiFactory.Label(UiFactory.Fill(obj, "Label"), label, 52f, Color.White).RaycastTarget = false;
        return obj.AddComponent(new Button { TargetGraphic = image });
    }
}
