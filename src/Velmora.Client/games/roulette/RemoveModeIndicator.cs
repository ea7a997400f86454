namespace Velmora.Client.Games.Roulette;

/// <summary>Lights the remove button while a press on a cell takes its chips off, so the player knows the mode is on.</summary>
public sealed class RemoveModeIndicator : Component
{
    private bool shown;

    public RouletteVariantBetManager? Board { get; set; }

    public Image? ButtonImage { get; set; }

    public Text? Label { get; set; }

    /// <summary>Puts the indicator on a board's remove button.</summary>
    public static void Attach(Button remove, RouletteVariantBetManager board)
    {
        var indicator = remove.GameObject.AddComponent<RemoveModeIndicator>();
        indicator.Board = board;
        indicator.ButtonImage = remove.GetComponent<Image>();
        indicator.Label = Ui.LabelOf(remove);
    }

    protected override void Update()
    {
        var on = Board is not null && Board.isRemoveButtonClicked;
        if (on == shown || ButtonImage is null)
        {
            return;
        }

        shown = on;
        ButtonImage.Sprite = Art.Button(on ? ButtonStyle.Gold : ButtonStyle.Secondary);
        if (Label is not null)
        {
            Label.Color = on ? new Color(0.24f, 0.14f, 0.02f) : new Color(0.96f, 0.95f, 0.92f);
        }
    }
}
