namespace Velmora.UI;

/// <summary>The download progress panel: a percentage with two decimals and a bar.</summary>
public sealed class Progress : UIBase
{
    // set when the panel is built
    public Text? progressValueText;

    /// <summary>Stored only.</summary>
    public Action<float>? onProgressUpdate;

    /// <summary>Filled image that follows the value (may be absent).</summary>
    public Image? progressBar;

    /// <summary>Shows value × 100 with two decimals and a percent sign (0.4567 shows "45.67%").</summary>
    public void UpdateProgress(float value)
    {
        if (progressValueText is not null)
        {
            progressValueText.Content = string.Format(CultureInfo.InvariantCulture, "{0:F2}%", value * 100f);
        }

        if (progressBar is not null)
        {
            progressBar.FillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    public void SetProgress(float value) => UpdateProgress(value);

    public void ResetProgress() => UpdateProgress(0);

    public void Show(Action<float>? onProgressUpdate)
    {
        this.onProgressUpdate = onProgressUpdate;
        ResetProgress();
        SetShown(true);
    }

    public void Hide()
    {
        ResetProgress();
        SetShown(false);
    }
}

/// <summary>A full-window "please wait" layer.</summary>
public sealed class Loading : UIBase
{
    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);
}

/// <summary>The no-internet popup; the watcher shows it on a lost edge and hides it on a restored one.</summary>
public sealed class Popup : UIBase
{
    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    /// <summary>Reconnect button: hide, then check again at once (offline shows it again in the same frame).</summary>
    public void OnReconnectClicked()
    {
        Hide();
        InternetChecker.Instance.CheckInternetNow();
    }

    protected override void Awake()
    {
        // a copy of the UI root that is about to destroy itself must not take the watcher from the live one
        if (GameObject.GetComponentInParent<UIController>() is { } owner && UIController.Instance is { } live && !ReferenceEquals(owner, live))
        {
            return;
        }

        var watcher = InternetChecker.Instance;
        watcher.OnInternetLost = Show;
        watcher.OnInternetRestored = Hide;
    }
}
