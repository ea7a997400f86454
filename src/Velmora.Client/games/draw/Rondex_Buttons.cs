namespace Velmora.Client.Games.Draw;

// scene-set fields named as the scene knows them

/// <summary>One bet button of the Pellax board: a number "0".."9", or the group "ODD" / "EVEN".</summary>
public sealed class Rondex_Bet : Component
{
    public string betNumber = "";
    public Text? betValueText;
    public Action<Rondex_Bet>? onClick;
    private double value;

    /// <summary>The stake on this button; its text shows it without decimals.</summary>
    public double betValue
    {
        get => value;
        set
        {
            this.value = value;
            if (betValueText is not null)
            {
                betValueText.Content = value.ToString("F0", CultureInfo.InvariantCulture);
            }
        }
    }

    public void Init(Action<Rondex_Bet> onClick)
    {
        this.onClick = onClick;
        var button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => this.onClick?.Invoke(this));
    }
}

/// <summary>One chip of the Pellax board, with its two looks.</summary>
public sealed class Rondex_Chip : Component
{
    public double chipValue;
    public GameObject? normal;
    public GameObject? selected;
    public Action<Rondex_Chip>? onClick;

    public bool IsSelected => selected is not null && selected.ActiveSelf;

    public void Init(Action<Rondex_Chip> onClick)
    {
        this.onClick = onClick;
        var button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => this.onClick?.Invoke(this));
    }

    public void Show(bool isSelected)
    {
        normal?.SetActive(!isSelected);
        selected?.SetActive(isSelected);
    }
}

/// <summary>Hides its object a while after each time it is shown.</summary>
public sealed class Rondex_AutoHide : Component
{
    public float disableTime = 2f;
    private Routine? timer;

    protected override void OnEnable()
    {
        StopCoroutine(timer);
        timer = StartCoroutine(HideLater());
    }

    private System.Collections.IEnumerator HideLater()
    {
        yield return new WaitForSeconds(disableTime);
        GameObject.SetActive(false);
    }
}
