namespace Velmora.Client.Games.Draw;

// scene data

/// <summary>
/// A grid of bet cells drawn as one graphic: pictures and number labels straight from the board's stores,
/// with the layout worked out once and moved only when the grid's transform moves. Clicks find their cell
/// by position and go out through the cell glue with the cell's name.
/// </summary>
public sealed class HolvaneCellGrid : Graphic, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public TripleBetGridManager? board;
    public HolvaneKind kind;
    public int rows = 10;
    public int columns = 10;

    /// <summary>The first cell number of the grid (100 b for triple block b).</summary>
    public int first;

    public Vector2 cellSize = new(52, 40);
    public Vector2 pitch = new(55, 44);
    public float labelSize = 20;

    /// <summary>A staked cell's number shrinks to this part of its size to leave the chip room, and stays readable.</summary>
    public const float StakedLabel = 0.75f;
    public Sprite cellSprite = Art.RoundedRect;
    public Color normal1 = Shade.Hex("#F4EAD0");
    public Color normal2 = Shade.Hex("#DCC48E");
    public Color betColor = Shade.Hex("#176B45");
    public Color winningColor = Shade.Hex("#E8B21E");
    public Color redColor = Shade.Hex("#C4161C");
    public Color inkColor = Shade.Hex("#1A1408");
    public Color hoverTint = new(1f, 1f, 0.82f, 1f);
    public Color pressTint = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Row and column of cell n within the grid; singles lay out 5 rows of 2.</summary>
    public Func<int, (int Row, int Col)> place = n => (n / 10, n % 10);

    /// <summary>Clicks with the cell's number: left places, right removes.</summary>
    public Action<int>? onClick;
    public Action<int>? onRightClick;

    private Vector2[] localCenters = [];
    private Vector2[] worldCenters = [];
    private float[] labelWidths = [];
    private string[] labels = [];
    private Matrix3x2 lastMatrix;
    private ITextMeasurer? lastMeasurer;
    private float worldScale = 1;
    private int pressed = -1;

    public int Count => rows * columns;

    public float WorldScale => worldScale;

    /// <summary>Lays the cells out; called once when the grid is built or resized.</summary>
    public void Layout()
    {
        var n = Count;
        localCenters = new Vector2[n];
        worldCenters = new Vector2[n];
        labelWidths = new float[n];
        labels = new string[n];
        var w = ((columns - 1) * pitch.X) + cellSize.X;
        var h = ((rows - 1) * pitch.Y) + cellSize.Y;
        RectTransform?.SetSize(w, h);
        for (var i = 0; i < n; i++)
        {
            var (r, c) = place(i);
            localCenters[i] = new Vector2((-w / 2) + (cellSize.X / 2) + (c * pitch.X), (h / 2) - (cellSize.Y / 2) - (r * pitch.Y));
            labels[i] = HolvaneKeys.Of(kind, first + i);
        }

        lastMeasurer = null;
        lastMatrix = default;
    }

    /// <summary>World centre of a cell, for markers and the chip layer.</summary>
    public Vector2 WorldCenter(int index)
    {
        Refresh();
        return worldCenters[index];
    }

    /// <summary>The cell under a world point, or -1 (gaps between cells hit nothing).</summary>
    public int CellAt(Vector2 world)
    {
        if (RectTransform is not { } rt || localCenters.Length == 0)
        {
            return -1;
        }

        var p = rt.InverseTransformPoint(world);
        var half = cellSize / 2;
        for (var i = 0; i < localCenters.Length; i++)
        {
            var d = new Vector2(p.X, p.Y) - localCenters[i];
            if (MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y)
            {
                return i;
            }
        }

        return -1;
    }

    public override bool HitTest(Vector2 worldPoint) => CellAt(worldPoint) >= 0;

    public void OnPointerClick(PointerEventData data)
    {
        var i = CellAt(data.Position);
        if (i < 0)
        {
            return;
        }

        if (data.Button == MouseButton.Right)
        {
            onRightClick?.Invoke(first + i);
        }
        else if (data.Button == MouseButton.Left)
        {
            onClick?.Invoke(first + i);
        }
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (data.Button == MouseButton.Right)
        {
            pressed = CellAt(data.Position);
        }
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (data.Button == MouseButton.Right)
        {
            pressed = -1;
        }
    }

    private void Refresh()
    {
        if (RectTransform is not { } rt)
        {
            return;
        }

        var m = rt.WorldMatrix;
        var measurer = TextMetrics.Measurer;
        if (m == lastMatrix && ReferenceEquals(measurer, lastMeasurer))
        {
            return;
        }

        lastMatrix = m;
        lastMeasurer = measurer;
        worldScale = new Vector2(m.M11, m.M12).Length();
        for (var i = 0; i < localCenters.Length; i++)
        {
            worldCenters[i] = Vector2.Transform(localCenters[i], m);
            labelWidths[i] = measurer.MeasureWidth(labels[i], labelSize, true);
        }
    }

    public override void Populate(DrawContext context)
    {
        if (board is null || localCenters.Length == 0)
        {
            return;
        }

        Refresh();
        var looks = board.Looks(kind);
        var texture = cellSprite.Texture;
        var size = cellSize * worldScale;
        var hovered = EventSystem.HoveredGraphic == this ? CellAt(Input.MousePosition) : -1;
        var lineHeight = TextMetrics.Measurer.LineHeight(labelSize) * worldScale;
        var fontSize = labelSize * worldScale;
        for (var i = 0; i < localCenters.Length; i++)
        {
            var n = first + i;
            var look = looks[n];
            var (r, c) = place(i);
            var color = look switch
            {
                HolvaneCellLook.Bet => betColor,
                HolvaneCellLook.Winning => winningColor,
                HolvaneCellLook.Red => redColor,
                _ => EmptyPicture(r, c) ? normal2 : normal1,
            };
            if (i == pressed)
            {
                color *= pressTint;
            }
            else if (i == hovered)
            {
                color *= hoverTint;
            }

            var center = worldCenters[i];
            Sliced(context, texture, center, size, color);

            // an empty cell has its number in the middle; a staked one moves it to the top, above the chip
            var staked = look != HolvaneCellLook.Empty;
            var labelColor = staked ? Color.White : inkColor;
            var y = staked ? center.Y + (size.Y / 2) - (0.5f * worldScale) : center.Y + (lineHeight / 2);
            var fs = staked ? fontSize * StakedLabel : fontSize;
            var lw = labelWidths[i] * worldScale * (staked ? StakedLabel : 1f);
            context.AddText(labels[i], new Vector2(center.X - (lw / 2), y), fs, true, 0, labelColor);
        }
    }

    /// <summary>The checkerboard of the empty cells: the second picture where row + column is odd.</summary>
    private bool EmptyPicture(int r, int c) => ((r + c) & 1) == 1;

    private void Sliced(DrawContext context, Texture2D texture, Vector2 center, Vector2 size, Color color)
    {
        var src = cellSprite.Region;
        var b = cellSprite.Border;
        if (b.IsZero)
        {
            context.AddQuad(texture, src, center, size, 0, color);
            return;
        }

        // corners keep their size (shrunk to fit small cells), edges and middle stretch
        var k = MathF.Min(1f, MathF.Min(size.X / (b.Left + b.Right), size.Y / (b.Top + b.Bottom))) * MathF.Min(1f, worldScale);
        float l = b.Left * k, rr = b.Right * k, t = b.Top * k, bo = b.Bottom * k;
        var x0 = center.X - (size.X / 2);
        var y0 = center.Y + (size.Y / 2);
        Span<float> xs = [x0, x0 + l, x0 + size.X - rr, x0 + size.X];
        Span<float> ys = [y0, y0 - t, y0 - size.Y + bo, y0 - size.Y];
        Span<float> us = [src.X, src.X + b.Left, src.X + src.Width - b.Right, src.X + src.Width];
        Span<float> vs = [src.Y, src.Y + b.Top, src.Y + src.Height - b.Bottom, src.Y + src.Height];
        for (var yi = 0; yi < 3; yi++)
        {
            for (var xi = 0; xi < 3; xi++)
            {
                var w = xs[xi + 1] - xs[xi];
                var h = ys[yi] - ys[yi + 1];
                if (w <= 0.01f || h <= 0.01f)
                {
                    continue;
                }

                context.AddQuad(
                    texture,
                    new Rect(us[xi], vs[yi], us[xi + 1] - us[xi], vs[yi + 1] - vs[yi]),
                    new Vector2(xs[xi] + (w / 2), ys[yi] - (h / 2)),
                    new Vector2(w, h),
                    0,
                    color);
            }
        }
    }
}

/// <summary>The chips on a grid's staked cells, on a layer above the cell labels; a stake's text is made only when it changes.</summary>
public sealed class HolvaneChipLayer : Graphic
{
    public HolvaneCellGrid? grid;
    public float chipScale = 0.68f;

    private int[] shown = [];
    private string[] texts = [];
    private float[] widths = [];
    private Sprite?[] sprites = [];

    private static readonly Color Shadow = new(0f, 0f, 0f, 0.85f);

    public HolvaneChipLayer() => RaycastTarget = false;

    /// <summary>The chip picture for a stake: the largest painted chip it reaches.</summary>
    public static int ChipFor(int amount)
    {
        var v = TableChips.Values[0];
        foreach (var c in TableChips.Values)
        {
            if (amount >= c)
            {
                v = c;
            }
        }

        return v;
    }

    public override void Populate(DrawContext context)
    {
        if (grid?.board is not { } board)
        {
            return;
        }

        var n = grid.Count;
        if (shown.Length != n)
        {
            shown = new int[n];
            texts = new string[n];
            widths = new float[n];
            sprites = new Sprite?[n];
        }

        var scale = grid.WorldScale;
        var d = MathF.Min(grid.cellSize.X, grid.cellSize.Y) * chipScale * scale;
        // the amount may run past the chip across the cell: at 1280x720 a chip-wide label is too small to read
        var fontSize = grid.cellSize.Y * 0.5f * scale;
        var room = grid.cellSize.X * 0.94f * scale;
        for (var i = 0; i < n; i++)
        {
            var stake = board.Stake(grid.kind, grid.first + i);
            if (stake == 0)
            {
                continue;
            }

            if (stake != shown[i] || texts[i] is null)
            {
                shown[i] = stake;
                texts[i] = Short(stake);
                var chip = ChipFor(stake);
                sprites[i] = Art.Chip(chip);
                // measured at a working size: a real font measures poorly at one unit
                widths[i] = TextMetrics.Measurer.MeasureWidth(texts[i], 20, true) / 20;
            }

            var center = grid.WorldCenter(i) - new Vector2(0, (grid.cellSize.Y * scale / 2) - (d / 2) - scale);
            var sprite = sprites[i]!;
            context.AddQuad(sprite.Texture, sprite.Region, center, new Vector2(d, d), 0, Color.White);
            var text = texts[i];
            var fs = MathF.Min(fontSize, room / MathF.Max(0.01f, widths[i]));
            var w = widths[i] * fs;
            var at = new Vector2(center.X - (w / 2), center.Y + (TextMetrics.Measurer.LineHeight(fs) / 2));

            // a dark outline keeps the amount readable on every chip colour and on the cell past the chip
            var o = 1.2f * scale;
            context.AddText(text, at + new Vector2(o, -o), fs, true, 0, Shadow);
            context.AddText(text, at + new Vector2(-o, o), fs, true, 0, Shadow);
            context.AddText(text, at + new Vector2(o, o), fs, true, 0, Shadow);
            context.AddText(text, at + new Vector2(-o, -o), fs, true, 0, Shadow);
            context.AddText(text, at, fs, true, 0, Color.White);
        }
    }

    /// <summary>A stake as it fits on a chip: 950, 1.2K, 15K.</summary>
    public static string Short(int amount) => amount switch
    {
        < 1000 => amount.ToString(CultureInfo.InvariantCulture),
        < 10_000 => (amount / 1000.0).ToString("0.#", CultureInfo.InvariantCulture) + "K",
        < 1_000_000 => (amount / 1000).ToString(CultureInfo.InvariantCulture) + "K",
        _ => (amount / 1_000_000.0).ToString("0.#", CultureInfo.InvariantCulture) + "M",
    };
}
