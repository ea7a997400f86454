namespace Velmora.Engine;

/// <summary>
/// Decides whether a frame has to be drawn. The draw list is what the picture is made of, so comparing
/// it with the one last drawn catches every change that shows: a moved, turned or scaled object, a
/// colour, a sprite, a repainted texture, a text, a clip, an object shown, hidden, added or removed,
/// whatever a tween, animator, routine or hover changed. The screen changing size, or the host saying
/// the window lost its picture, draws too; a low-rate safety draw covers whatever is outside the list
/// (a font the host swapped, say).
/// </summary>
public sealed class RedrawGate
{
    /// <summary>Frames between safety draws: four a second at 60 updates a second.</summary>
    public const int SafetyFrames = 15;

    private DrawItem[] drawn = [];
    private int[] versions = [];
    private Rect[] clips = [];
    private int drawnCount;
    private int clipCount;
    private int width = -1;
    private int height = -1;
    private bool invalid = true;
    private int sinceDrawn;

    /// <summary>Draws every frame (for measuring).</summary>
    public bool Always { get; set; }

    /// <summary>Frames the gate let through.</summary>
    public int Drawn { get; private set; }

    /// <summary>Frames the gate held back.</summary>
    public int Skipped { get; private set; }

    /// <summary>The next frame draws whatever its list holds (the window was exposed or resized).</summary>
    public void Invalidate() => invalid = true;

    /// <summary>Whether this frame's list must be drawn; when it is, it becomes the picture the next frame is compared with.</summary>
    public bool ShouldDraw(DrawList list, int screenWidth, int screenHeight)
    {
        sinceDrawn++;
        var draw = Always || invalid || sinceDrawn >= SafetyFrames || screenWidth != width || screenHeight != height || Differs(list);
        if (!draw)
        {
            Skipped++;
            return false;
        }

        Remember(list);
        width = screenWidth;
        height = screenHeight;
        invalid = false;
        sinceDrawn = 0;
        Drawn++;
        return true;
    }

    private bool Differs(DrawList list)
    {
        var items = list.Items;
        if (items.Count != drawnCount || list.Clips.Count != clipCount)
        {
            return true;
        }

        for (var i = 0; i < clipCount; i++)
        {
            if (list.Clips[i] != clips[i])
            {
                return true;
            }
        }

        for (var i = 0; i < drawnCount; i++)
        {
            var a = items[i];
            ref readonly var b = ref drawn[i];
            if (a.Kind != b.Kind || !ReferenceEquals(a.Texture, b.Texture) || a.Source != b.Source || a.Center != b.Center
                || a.Size != b.Size || a.Rotation != b.Rotation || a.Color != b.Color || a.ClipIndex != b.ClipIndex
                || a.FontSize != b.FontSize || a.Bold != b.Bold || !string.Equals(a.Text, b.Text, StringComparison.Ordinal)
                || (a.Texture is { } t && t.Version != versions[i]))
            {
                return true;
            }
        }

        return false;
    }

    private void Remember(DrawList list)
    {
        var items = list.Items;
        drawnCount = items.Count;
        if (drawn.Length < drawnCount)
        {
            drawn = new DrawItem[Math.Max(drawnCount, drawn.Length * 2)];
            versions = new int[drawn.Length];
        }

        items.CopyTo(drawn);
        for (var i = 0; i < drawnCount; i++)
        {
            versions[i] = drawn[i].Texture?.Version ?? 0;
        }

        // the old tail would keep released textures and long texts alive
        Array.Clear(drawn, drawnCount, drawn.Length - drawnCount);
        clipCount = list.Clips.Count;
        if (clips.Length < clipCount)
        {
            clips = new Rect[Math.Max(clipCount, clips.Length * 2)];
        }

        for (var i = 0; i < clipCount; i++)
        {
            clips[i] = list.Clips[i];
        }
    }
}
