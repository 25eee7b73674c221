/*
 * Runs the marker scene from configuration to exit. OnStart hides the pool and waits for
 * ConfigReady, which subscribes to the onboarding and marker responses and starts the AR session.
 * A marker response binds marker i to controller i and queues its image download; MarkerImageStore
 * loads the target once the bytes arrive. From then on, found and lost events switch the target's
 * children by TrackableType, while the ghost image fades out on a find and back in on a loss.
 */
using System.Globalization;
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.ImageTargets.Scene;
using Sundrift.Platform.Input;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.UI;
using Sundrift.Player;
using SundriftProgram;

/// <summary>
/// The image-target AR scene's controller: binds the marker list to the pool of image-target
/// controllers, downloads and registers each marker image, starts the AR engine, feeds the
/// onboarding overlay, reacts to found and lost markers by their kind, and leaves on the back key.
/// </summary>
public class Mediator : SceneComponent
{
    public const string ChildScale = "0.0014,0.0014,0.0014";
    public const string ChildRotation = "0,0,0";
    public const string ChildPosition = "0,0,0";

    public Onboarding? onboarding;
    public ServerLoadImage? ghostImage;
    public VideoPlayer? videoPlayer;
    public ArSession? arSession;
    /// <summary>
    /// The pool's size caps how many markers can be bound, and its order decides which controller
    /// each marker gets.
    /// </summary>
    public List<MarkerTargetController> imageTargets = new();

    private readonly HashSet<VideoPlayer> _startHandlers = new();

    protected override void OnStart()
    {
        foreach (var target in imageTargets)
        {
            target.TargetFound += OnTrackingFound;
            target.TargetLost += OnTrackingLost;
            // Controllers stay hidden until SetImageTargets binds a marker to them, so spare ones
            // never become active here.
            target.Object.SetActive(false);
        }
        // Without a Config instance at this moment nothing below is subscribed, and the AR session
        // is not started from here.
        if (Config.Instance != null)
        {
            Config.Instance.ConfigReady += OnConfigReady;
        }
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.WasPressed(Key.Escape))
        {
            QuitNexa();
        }
    }

    private void OnConfigReady()
    {
        Log.Info("Config Init");
        if (OnboardingFetcher.Instance != null)
        {
            OnboardingFetcher.Instance.ResponseReceived += OnOnboardingReceived;
        }
        if (MarkerDataFetcher.Instance != null)
        {
            MarkerDataFetcher.Instance.ResponseReceived += OnMarkersReceived;
        }
        // The data subscriptions above do not depend on the session, so lists are still handled
        // when arSession is missing.
        if (arSession != null)
        {
            arSession.InitialiseEngine();
            arSession.StartImageTracker();
            arSession.StartCameraDevice();
            arSession.StartSession();
        }
        videoPlayer?.Play();
        videoPlayer?.Stop();
    }

    private void OnOnboardingReceived(OnboardingDataModel model)
    {
        Log.Info("Onboaring fetched");
        if (model.data.Count == 0)
        {
            // Nothing to show: let the overlay go as if its images were empty.
            Log.Warning("The onboarding list is empty");
            onboarding?.HideLoading();
            return;
        }
        // Only the first record is used; later ones are ignored.
        var record = model.data[0];
        Apply(record.splash_image_url, onboarding?.splash);
        Apply(record.instructions_image_url, onboarding?.instructions);
        Apply(record.ghost_image_url, ghostImage);
        onboarding?.HideLoading();
    }

    /// <summary>
    /// An empty address hides the image's object instead of loading anything, and a missing image
    /// is skipped.
    /// </summary>
    private static void Apply(string url, ServerLoadImage? image)
    {
        if (image == null)
        {
            return;
        }
        if (url.Length > 0)
        {
            image.SetAssetUrl(url);
        }
        else
        {
            image.Object.SetActive(false);
        }
    }

    private void OnMarkersReceived(MarkerDataModel model)
    {
        // Binding reads the list from MarkerDataFetcher's Model, not from the argument, so Model
        // must already be set when the event is raised. The loop below uses the argument and also
        // covers markers that found no controller.
        SetImageTargets();
        foreach (var marker in model.data)
        {
            if (marker.ar_image_url.Length > 0 && ImageDownloader.Instance is { } downloader)
            {
                StartTask(downloader.GetTexture2DFromURL(marker.ar_image_url));
            }
        }
    }

    /// <summary>Binds the current marker list to the pool, marker i to controller i.</summary>
    public void SetImageTargets()
    {
        var markers = MarkerDataFetcher.Instance?.Model?.data ?? new List<db_marker>();
        // With 12 markers and 10 controllers, the first 10 are bound and the names of the last two
        // are logged.
        if (markers.Count > imageTargets.Count)
        {
            var left = markers.Skip(imageTargets.Count).Select(m => m.marker_name);
            Log.Warning($"{markers.Count} markers but {imageTargets.Count} image-target controllers; left out: {string.Join(", ", left)}");
        }
        for (var i = 0; i < markers.Count && i < imageTargets.Count; i++)
        {
            var marker = markers[i];
            var target = imageTargets[i];
            // This only starts the download; the target gets its path and loads later, in
            // MarkerImageStore.Save. A name that MarkerFiles refuses is logged and downloads
            // nothing, yet the controller is still filled in and activated below.
            DownloadImageTarget(marker.marker_url, marker.marker_name, target);
            target.SetTargetName(marker.marker_name);
            // Targets rely on child order: child 0 holds the video player, and child 2 is the
            // anchor for models.
            var holder = target.Object.ChildCount > 0 ? target.Object.GetChild(0) : null;
            if (holder != null)
            {
                if (holder.GetComponent<VideoPlayer>() is { } player)
                {
                    player.Url = marker.ar_video_url;
                }
                holder.Transform.LocalScale = ParseVector(ChildScale);
                holder.Transform.LocalEulerAngles = ParseVector(ChildRotation);
                holder.Transform.LocalPosition = ParseVector(ChildPosition);
            }
            target.Object.SetActive(true);
            target.TrackableType = marker.trackable_type;
            target.WebsiteCTA = marker.cta_website_url;
            target.ImageUrl = marker.ar_image_url;
            target.ModelUrl = marker.ar_model_url;
            target.TrackableImage?.SetAssetUrl(marker.ar_image_url);
        }
    }

    /// <summary>
    /// Expects at least three comma-separated numbers; fewer would fail on the index. The invariant
    /// culture keeps the dot a decimal point on devices whose language uses a comma:
    /// "0.0014,0.0014,0.0014" gives 0.0014 on each axis.
    /// </summary>
    private static Vector3 ParseVector(string text)
    {
        var p = text.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }

    public void DownloadImageTarget(string url, string targetName, MarkerTargetController target) => MarkerImageStore.Download(this, url, targetName, target);

    /// <summary>
    /// Takes a finished path, so the name rules of MarkerFiles.PathFor are not applied here.
    /// </summary>
    public void downloadImage(string url, string pathToSave, MarkerTargetController target) => MarkerImageStore.DownloadTo(this, url, pathToSave, target);

    public void saveImage(string path, byte[] imageBytes, MarkerTargetController target) => MarkerImageStore.Save(path, imageBytes, target);

    /// <summary>
    /// Returns null for a missing folder, a missing file or a failed read; only the log tells them
    /// apart.
    /// </summary>
    public byte[]? loadImage(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Log.Warning("Directory does not exist");
            return null;
        }
        if (!File.Exists(path))
        {
            Log.Info("File does not exist");
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            Log.Info("Loaded Data from: " + MarkerFiles.Backslashed(path));
            return bytes;
        }
        catch (Exception e)
        {
            Log.Warning("Failed To Load Data from: " + MarkerFiles.Backslashed(path));
            Log.Warning("Error: " + e.Message);
            return null;
        }
    }

    public void OnTrackingFound(SceneObject targetObject)
    {
        // Fades before the controller check, so the ghost image goes even for an object without a
        // MarkerTargetController.
        FadeGhost(0f);
        var target = targetObject.GetComponent<MarkerTargetController>();
        if (target == null)
        {
            return;
        }
        Log.Info(target.TrackableType);
        var child0 = targetObject.ChildCount > 0 ? targetObject.GetChild(0) : null;
        // The match is exact and has no default: an unknown kind only fades the ghost image and
        // logs its name.
        switch (target.TrackableType)
        {
            case "VIDEO":
                child0?.SetActive(true);
                if (child0?.GetComponent<VideoPlayer>() is { } player)
                {
                    player.Play();
                    var surface = player.Object.ChildCount > 0 ? player.Object.GetChild(0) : null;
                    var fitter = surface?.GetComponent<AspectRatioFitter>();
                    if (fitter != null)
                    {
                        // The width stays fixed and the height follows the ratio, which
                        // OnVideoStarted fills in once the texture's size is known.
                        fitter.Mode = AspectMode.WidthControlsHeight;
                    }
                    // One handler per player, however often the marker is found.
                    if (_startHandlers.Add(player))
                    {
                        player.Started += p => OnVideoStarted(p, surface, fitter);
                    }
                }
                target.TrackableImage?.Object.SetActive(false);
                break;
            case "IMAGE":
                child0?.SetActive(false);
                if (target.TrackableImage is { } image)
                {
                    image.Object.SetActive(true);
                    // If the parent is child 0, which was hidden just above, this switches it on
                    // again.
                    image.Object.Parent?.SetActive(true);
                    Log.Info(image.Object.Name);
                    image.SetAssetUrl(target.ImageUrl);
                }
                break;
            case "CTA_WEBSITE":
                child0?.SetActive(false);
                target.TrackableImage?.Object.SetActive(false);
                // Runs on each find, so losing the marker and finding it again opens the page
                // again.
                Runtime.Host.WebPages.Open(target.WebsiteCTA);
                break;
            case "MODEL":
                child0?.SetActive(false);
                // ModelAssetLoader adds the model only after its download and reading succeed; a
                // find before that shows nothing, and a later find tries again. The count check
                // guards the access to child 2.
                if (ImageDownloader.ModelAssetLookup.TryGetValue(target.ModelUrl, out var model) && targetObject.ChildCount > 2)
                {
                    var anchor = targetObject.GetChild(2);
                    // The local pose is saved and put back round SetParent, so a change of parent
                    // can't disturb the 90 degree tilt that ModelAssetLoader gave the model. The
                    // lookup holds one object per address, so targets with the same address share
                    // it and it moves to the one found last.
                    var (p, r, s) = (model.Transform.LocalPosition, model.Transform.LocalRotation, model.Transform.LocalScale);
                    model.SetParent(anchor);
                    (model.Transform.LocalPosition, model.Transform.LocalRotation, model.Transform.LocalScale) = (p, r, s);
                    // Turns the anchor only while its y angle is exactly 0: the first find makes
                    // it 180, and the next leaves it there. An anchor with another angle keeps it.
                    if (anchor.Transform.LocalEulerAngles.Y == 0f)
                    {
                        anchor.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
                    }
                    model.SetActive(true);
                    anchor.SetActive(true);
                }
                break;
        }
    }

    private void OnVideoStarted(VideoPlayer player, SceneObject? surface, AspectRatioFitter? fitter)
    {
        // Without a texture there is no size to use, so the ratio stays as it was and the surface
        // is not faded in.
        if (player.Texture is not { } texture)
        {
            return;
        }
        if (fitter != null)
        {
            // The cast avoids integer division: 1920 by 1080 gives about 1.78 instead of 1.
            fitter.AspectRatio = (float)texture.Width / texture.Height;
        }
        Log.Info($"{texture.Width}, {texture.Height}");
        if (surface?.GetComponent<RawImage>() is { } raw)
        {
            Runtime.Tweens.Fade(raw, 1f, 0.25f);
        }
    }

    public void OnTrackingLost(SceneObject targetObject)
    {
        FadeGhost(1f);
        var target = targetObject.GetComponent<MarkerTargetController>();
        if (target == null)
        {
            return;
        }
        var child0 = targetObject.ChildCount > 0 ? targetObject.GetChild(0) : null;
        // "CTA_WEBSITE" has no case because a find leaves nothing visible to undo; only the ghost
        // image returns.
        switch (target.TrackableType)
        {
            case "VIDEO":
                if (videoPlayer != null && videoPlayer.Object.ChildCount > 0 && videoPlayer.Object.GetChild(0).GetComponent<RawImage>() is { } raw)
                {
                    Runtime.Tweens.Fade(raw, 0f, 0.25f);
                }
                child0?.GetComponent<VideoPlayer>()?.Stop();
                child0?.SetActive(false);
                target.TrackableImage?.Object.SetActive(false);
                break;
            case "IMAGE":
                child0?.SetActive(false);
                target.TrackableImage?.Object.SetActive(false);
                break;
            case "MODEL":
                if (ImageDownloader.ModelAssetLookup.TryGetValue(target.ModelUrl, out var model))
                {
                    // The model is hidden, not removed: it stays in the lookup and under its
                    // anchor, so the next find shows it without another download.
                    model.SetActive(false);
                }
                break;
        }
    }

    /// <summary>
    /// Prefers the image's rawImage and falls back to a RawImage on the same object; with neither,
    /// nothing fades. Finds pass 0 and losses pass 1.
    /// </summary>
    private void FadeGhost(float to)
    {
        if (ghostImage?.rawImage is { } raw)
        {
            Runtime.Tweens.Fade(raw, to, 0.2f);
        }
        else if (ghostImage?.GetComponent<RawImage>() is { } own)
        {
            Runtime.Tweens.Fade(own, to, 0.2f);
        }
    }

    /// <summary>Bound to the scene's back button.</summary>
    public void OnClickBack() => QuitNexa();

    /// <summary>
    /// The Escape key and the back button both leave through here, so a change to the exit affects
    /// both.
    /// </summary>
    public void QuitNexa() => HostExits.HostDispatcherQuit(Runtime);
}
