using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;
using SundriftProgram;

/// <summary>
/// The AR scene's full-screen overlay: download progress, splash and instructions, two
/// warnings. Leaves its loading state when told, lets the splash go after a delay and is
/// dismissed by a tap on the instructions. The continue control answers only once the splash
/// has gone, so a tap during loading does not skip the overlay.
/// </summary>
public class Onboarding : GameScreen
{
    public const float FillSeconds = 0.15f;
    public const float FadeOutSeconds = 0.25f;

    public ServerLoadImage? splash;
    public ServerLoadImage? instructions;
    public PanelGroup? loadingCg;
    public Image? loadingIndicator;
    public Text? warningMessage;
    public Text? ssoWarningMessage;

    /// <summary>The continue control; it waits for the splash to go before it answers.</summary>
    public Button? next;
    public bool is25;
    public bool is50;
    public bool is75;
    public bool is100;

    protected override void OnStart()
    {
        if (next != null)
        {
            next.Interactable = false;
        }
        Invoke(nameof(ShowWarningMessage), 10f);
    }

    /// <summary>True once the overlay waits for the tap on its continue control.</summary>
    public bool WaitsForTap => next?.Interactable ?? false;

    protected override void OnFrame()
    {
        var downloader = ImageDownloader.Instance;
        if (downloader == null || loadingIndicator == null)
        {
            return;
        }
        float ratio;
        if (downloader.TotalImages == 0)
        {
            // Nothing to wait for: the indicator is full.
            ratio = 1f;
        }
        else
        {
            ratio = (float)downloader.ImageDownloaded / downloader.TotalImages;
        }
        if (ratio > 0.25f && ratio < 0.5f && !is25)
        {
            is25 = true;
            Fill(ratio);
        }
        if (ratio > 0.5f && ratio < 0.75f && !is50)
        {
            is50 = true;
            Fill(ratio);
        }
        if (ratio > 0.75f && ratio < 0.95f && !is75)
        {
            is75 = true;
            Fill(ratio);
        }
        if (ratio > 0.95f && !is100)
        {
            is100 = true;
            Fill(ratio);
        }
    }

    private void Fill(float ratio) => Runtime.Tweens.Fill(loadingIndicator!, ratio, FillSeconds);

    public void HideLoading() => Invoke(nameof(DelayedHide), 2f);

    public void StartOnboarding() => HideLoading();

    private void DelayedHide()
    {
        if (loadingCg != null)
        {
            Runtime.Tweens.Fade(loadingCg, 0f, FadeOutSeconds);
        }
        Invoke(nameof(HideSplash), 2f);
    }

    private void HideSplash()
    {
        if (splash?.rawImage is { } raw)
        {
            Runtime.Tweens.Fade(raw, 0f, FadeOutSeconds);
            raw.RaycastTarget = false;
        }
        if (next != null)
        {
            next.Interactable = true;
        }
    }

    /// <summary>Bound to the instructions' continue control.</summary>
    public void OnClickNext()
    {
        if (instructions?.rawImage is { } raw)
        {
            Runtime.Tweens.Fade(raw, 0f, FadeOutSeconds);
        }
        if (screenCG != null)
        {
            screenCG.BlocksInput = false;
            screenCG.Interactable = false;
            Runtime.Tweens.Fade(screenCG, 0f, FadeOutSeconds);
        }
    }

    public void ShowSSOWaarningMessage(string message)
    {
        if (ssoWarningMessage == null)
        {
            return;
        }
        ssoWarningMessage.Value = message;
        Runtime.Tweens.Fade(ssoWarningMessage, 1f, FadeOutSeconds);
    }

    public void ShowWarningMessage()
    {
        if (warningMessage != null)
        {
            Runtime.Tweens.Fade(warningMessage, 1f, FadeOutSeconds);
        }
    }
}
