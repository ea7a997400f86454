/*
 * Switches betting-table cells between a lit and a normal look. The number areas pass their first
 * cell to Each, which walks on by a fixed step and hands every index to Light or Restore; colour
 * groups go through Group, misc cells go directly, and all paths end in Paint. No lit state is
 * remembered, so a normal call must get the same start value as the highlight call it undoes.
 * Awake publishes the component through Instance.
 */
namespace Velmora.Client.Games.Roulette;

// scene data

/// <summary>
/// Lights the number cells a bet area covers while the pointer rests on it. Every call is an immediate
/// swap of sprites and tints; the bindings keep the indexes inside the arrays.
/// </summary>
public sealed class HighlightNumbers : Component
{
    private static HighlightNumbers? instance;

    /// <summary>
    /// Hooked once for the type, so a world reset drops the reference to the component of the old
    /// scene.
    /// </summary>
    static HighlightNumbers()
    {
        World.Resetting += () => instance = null;
    }

    /// <summary>
    /// One index picks the cell, its normal sprite and its lit sprite, so the three arrays must
    /// keep the same order and length.
    /// </summary>
    public Image?[] Numbers = new Image?[37];
    public Sprite?[] normals = new Sprite?[37];
    public Sprite?[] highlights = new Sprite?[37];
    public Image?[] miscBet = [];
    public Sprite?[] miscNormal = [];
    public Sprite?[] miscHighlight = [];
    public Image?[] greenNumbers = [];
    public Sprite?[] greennormals = [];
    public Sprite?[] greenhighlights = [];
    public Image?[] redNumbers = [];
    public Sprite?[] rednormals = [];
    public Sprite?[] redhighlights = [];
    /// <summary>
    /// Both tints start white, so until the scene sets them only the sprite changes.
    /// </summary>
    public Color alphaZero = Color.White;
    public Color alphaOne = Color.White;

    public static HighlightNumbers? Instance => instance;

    public void NumberHighlight(int v) => Light(v);

    public void NumberNormal(int v) => Restore(v);

    /// <summary>
    /// A start of 1 lights 1, 4, 7 up to 34; a start of 3 ends at 36, and a higher one would run
    /// past the array.
    /// </summary>
    public void TwotoOneHighlight(int v) => Each(v, 3, 12, Light);

    public void TwotoOneNormal(int v) => Each(v, 3, 12, Restore);

    public void FirstSecondThrid_12Highlight(int v) => Each(v, 1, 12, Light);

    public void FirstSecondThrid_12Normal(int v) => Each(v, 1, 12, Restore);

    public void NineteenToThirtySixHighlight(int v) => Each(v, 1, 18, Light);

    public void NineteenToThirtySixNormal(int v) => Each(v, 1, 18, Restore);

    /// <summary>
    /// A start of 1 covers the odd cells up to 35, a start of 2 the even ones up to 36.
    /// </summary>
    public void OddOrEvenHighlight(int v) => Each(v, 2, 18, Light);

    public void OddOrEvenNormal(int v) => Each(v, 2, 18, Restore);

    public void GreenHighlight() => Group(greenNumbers, greenhighlights, alphaOne, lit: true);

    public void GreenNormal() => Group(greenNumbers, greennormals, alphaZero, lit: false);

    public void RedHighlight() => Group(redNumbers, redhighlights, alphaOne, lit: true);

    public void RedNormal() => Group(redNumbers, rednormals, alphaZero, lit: false);

    /// <summary>
    /// The cell is read before Paint tests it for null, so v must be in range even where the cell
    /// is empty.
    /// </summary>
    public void MiscHighlight(int v) => Paint(miscBet[v], miscHighlight, v, alphaOne, lit: true);

    public void MiscNormal(int v) => Paint(miscBet[v], miscNormal, v, alphaZero, lit: false);

    /// <summary>Restores every number cell and every other area; the colour groups keep their state.</summary>
    public void OverAllNormal()
    {
        for (var i = 0; i < Numbers.Length; i++)
        {
            Restore(i);
        }

        for (var i = 0; i < miscBet.Length; i++)
        {
            MiscNormal(i);
        }
    }

    protected override void Awake() => instance = this;

    private static void Each(int first, int step, int count, Action<int> act)
    {
        for (var k = 0; k < count; k++)
        {
            act(first + (step * k));
        }
    }

    /// <summary>
    /// Here the index is the position within the group, not the roulette number.
    /// </summary>
    private static void Group(Image?[] images, Sprite?[] sprites, Color tint, bool lit)
    {
        for (var i = 0; i < images.Length; i++)
        {
            Paint(images[i], sprites, i, tint, lit);
        }
    }

    // lighting sets the sprite first, dimming the tint first; a missing cell reads no sprite
    private static void Paint(Image? img, Sprite?[] sprites, int i, Color tint, bool lit)
    {
        if (img is null)
        {
            return;
        }

        if (lit)
        {
            img.Sprite = sprites[i];
            img.Color = tint;
        }
        else
        {
            img.Color = tint;
            img.Sprite = sprites[i];
        }
    }

    private void Light(int v) => Paint(Numbers[v], highlights, v, alphaOne, lit: true);

    private void Restore(int v) => Paint(Numbers[v], normals, v, alphaZero, lit: false);
}
