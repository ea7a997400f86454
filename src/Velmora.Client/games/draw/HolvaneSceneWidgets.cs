using System.Numerics;
using Velmora.Client.Shell;
using Velmora.Engine;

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

/// <summary>The bar under the tab of the triple block on show.</summary>
public sealed class HolvaneShownBlockMarker : Component
{
    private TripleBetGridManager? board;
    private Vector2 origin;
    private float step;
    private int shown = -1;

    public void Bind(TripleBetGridManager b, Vector2 first, float pitch)
    {
        board = b;
        origin = first;
        step = pitch;
    }

    protected override void Update()
    {
        if (board is null || board.tripleBetIndex == shown || RectTransform is not { } rt)
        {
            return;
        }

        shown = board.tripleBetIndex;
        rt.AnchoredPosition = origin + new Vector2(shown * step, 0);
    }
}

/// <summary>A tab's caption dark on the gold picture and light on the plain one, whichever picture the board gives the tab.</summary>
public sealed class TabCaptionContrast : Component
{
    public static readonly Color OnGold = new(0.24f, 0.14f, 0.02f);

    private Image? tab;
    private Text? caption;
    private Sprite? gold;

    public void Bind(Image image, Text label, Sprite goldPicture)
    {
        tab = image;
        caption = label;
        gold = goldPicture;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (tab is null || caption is null)
        {
            return;
        }

        var colour = ReferenceEquals(tab.Sprite, gold) ? OnGold : Ui.Ink;
        if (caption.Color != colour)
        {
            caption.Color = colour;
        }
    }
}
