namespace Velmora.Client.Games.Draw;

/// <summary>Turns its object slowly (the coin burst).</summary>
public sealed class HolvaneSpin : Component
{
    public float degreesPerSecond = 40;

    protected override void Update() => Transform.LocalRotation += degreesPerSecond * Time.DeltaTime;
}

/// <summary>The ring behind the selected chip; hidden in remove mode.</summary>
public sealed class HolvaneChipSelection : Component
{
    private TripleBetGridManager? board;
    private int[] values = [];
    private Vector2[] positions = [];
    private int shownValue = int.MinValue;
    private bool shownRemove;
    private Image? image;

    public void Bind(TripleBetGridManager b, int[] chipValues, Vector2[] at)
    {
        board = b;
        values = chipValues;
        positions = at;
    }

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (board is null || (board.currentCoinValue == shownValue && board.isRemove == shownRemove))
        {
            return;
        }

        shownValue = board.currentCoinValue;
        shownRemove = board.isRemove;
        var i = Array.IndexOf(values, shownValue);
        if (image is not null)
        {
            image.Enabled = i >= 0 && !shownRemove;
        }

        if (i >= 0 && RectTransform is { } rt)
        {
            rt.AnchoredPosition = positions[i];
        }
    }
}

/// <summary>
/// A block tab drawn as selected, dark on gold, while its block is on show, however the block was set: the first
/// frame, a tab click, a reconnect or the draw.
/// </summary>
public sealed class HolvaneShownTab : Component
{
    public static readonly Color OnGold = new(0.24f, 0.14f, 0.02f);

    private TripleBetGridManager? board;
    private int block;
    private GameObject? selected;
    private Text? caption;
    private bool? lit;

    public void Bind(TripleBetGridManager b, int tabBlock, GameObject selectedLayer, Text label)
    {
        board = b;
        block = tabBlock;
        selected = selectedLayer;
        caption = label;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (board is null || selected is null || caption is null)
        {
            return;
        }

        var shown = board.tripleBetIndex == block;
        if (lit == shown)
        {
            return;
        }

        lit = shown;
        selected.SetActive(shown);
        caption.Color = shown ? OnGold : Ui.Ink;
    }
}
