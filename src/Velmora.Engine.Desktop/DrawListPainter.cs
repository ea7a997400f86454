using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Velmora.Engine.Color;
using EngineTexture = Velmora.Engine.Texture2D;
using Num = System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Paints a draw list with one sprite batch (restarted only when the clip rectangle changes) and keeps
/// the GPU copies of the engine's textures.
/// </summary>
internal sealed class DrawListPainter(GraphicsDevice device) : IDisposable
{
    private const int TextureSweepFrames = 60;

    private readonly SpriteBatch batch = new(device);
    private readonly Dictionary<int, GpuTexture> textures = [];
    private readonly RasterizerState scissorState = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private int frame;
    private int sweptAt;
    private bool sceneGone;

    /// <summary>Textures held on the GPU.</summary>
    public int TextureCount => textures.Count;

    /// <summary>A scene went: the next sweep gives freed memory back.</summary>
    public void SceneUnloaded() => sceneGone = true;

    public void Draw(DrawList list, Fonts? fonts, bool drawText, int stepped)
    {
        frame = stepped;
        var sb = batch;
        var items = list.Items;
        var clip = -1;
        var open = false;
        var visible = true;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.ClipIndex != clip)
            {
                if (open)
                {
                    sb.End();
                    open = false;
                }

                clip = item.ClipIndex;
                visible = SetScissor(list, clip);
            }

            if (!visible)
            {
                continue;
            }

            if (!open)
            {
                sb.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, scissorState);
                open = true;
            }

            if (item.Kind == DrawKind.Quad)
            {
                DrawQuad(sb, in item);
            }
            else if (drawText)
            {
                DrawText(sb, in item, fonts);
            }
        }

        if (open)
        {
            sb.End();
        }
    }

    // A texture's GPU copy lives as long as the texture: it goes once its scene released it or nothing
    // holds it any more. Shared art stays uploaded; dropping and uploading it again on every visit
    // would only churn the driver's memory.
    public void SweepTextures(int stepped)
    {
        if (stepped - sweptAt < TextureSweepFrames)
        {
            return;
        }

        var previous = sweptAt;
        sweptAt = stepped;
        List<int>? gone = null;
        foreach (var (id, gpu) in textures)
        {
            // a released texture something still shows stays until it is no longer drawn
            var dead = !gpu.Source.TryGetTarget(out var source) || (source.IsReleased && gpu.LastUsed <= previous);
            if (dead)
            {
                (gone ??= []).Add(id);
            }
        }

        foreach (var id in gone ?? [])
        {
            textures[id].Texture.Dispose();
            textures.Remove(id);
        }

        // after a scene change; once more while its textures are still going
        if (sceneGone)
        {
            NativeHeap.Trim();
            sceneGone = gone is not null;
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            t.Texture.Dispose();
        }

        textures.Clear();
        batch.Dispose();
        scissorState.Dispose();
    }

    private static XnaColor ToXna(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static void DrawText(SpriteBatch sb, in DrawItem item, Fonts? fonts)
    {
        if (string.IsNullOrEmpty(item.Text) || fonts is null)
        {
            return;
        }

        var font = fonts.Get(item.FontSize, item.Bold);
        var pos = CanvasSpace.WorldToScreen(item.Center);
        var at = item.Rotation == 0 ? new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)) : new Vector2(pos.X, pos.Y);
        font.DrawText(sb, item.Text, at, ToXna(item.Color), rotation: -MathHelper.ToRadians(item.Rotation));
    }

    private void DrawQuad(SpriteBatch sb, in DrawItem item)
    {
        if (item.Texture is null)
        {
            return;
        }

        var tex = Upload(item.Texture);
        var s = item.Source;
        var x = (int)MathF.Round(s.X);
        var y = (int)MathF.Round(s.Y);
        var src = new Rectangle(x, y, Math.Max(1, (int)MathF.Round(s.XMax) - x), Math.Max(1, (int)MathF.Round(s.YMax) - y));
        var scale = CanvasSpace.Scale;
        var pos = CanvasSpace.WorldToScreen(item.Center);
        sb.Draw(
            tex,
            new Vector2(pos.X, pos.Y),
            src,
            ToXna(item.Color),
            -MathHelper.ToRadians(item.Rotation),
            new Vector2(src.Width / 2f, src.Height / 2f),
            new Vector2(item.Size.X * scale / src.Width, item.Size.Y * scale / src.Height),
            SpriteEffects.None,
            0f);
    }

    /// <summary>Sets the scissor for a clip; false when nothing of it is on screen.</summary>
    private bool SetScissor(DrawList list, int clip)
    {
        var vp = device.Viewport.Bounds;
        if (clip <= 0 || clip >= list.Clips.Count)
        {
            device.ScissorRectangle = vp;
            return true;
        }

        var r = list.Clips[clip];
        var tl = CanvasSpace.WorldToScreen(new Num.Vector2(r.X, r.YMax));
        var br = CanvasSpace.WorldToScreen(new Num.Vector2(r.XMax, r.Y));
        var x0 = Math.Clamp((int)MathF.Floor(tl.X), vp.Left, vp.Right);
        var y0 = Math.Clamp((int)MathF.Floor(tl.Y), vp.Top, vp.Bottom);
        var x1 = Math.Clamp((int)MathF.Ceiling(br.X), vp.Left, vp.Right);
        var y1 = Math.Clamp((int)MathF.Ceiling(br.Y), vp.Top, vp.Bottom);
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }

        device.ScissorRectangle = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private XnaTexture Upload(EngineTexture t)
    {
        if (!textures.TryGetValue(t.Id, out var gpu))
        {
            gpu = new GpuTexture(new XnaTexture(device, t.Width, t.Height, false, SurfaceFormat.Color), t);
            textures[t.Id] = gpu;
        }

        if (gpu.Version != t.Version)
        {
            // engine pixels are 0xAABBGGRR, the same packing as SurfaceFormat.Color
            gpu.Texture.SetData(t.Pixels);
            gpu.Version = t.Version;
        }

        gpu.LastUsed = frame;
        return gpu.Texture;
    }

    private sealed class GpuTexture(XnaTexture texture, EngineTexture source)
    {
        public XnaTexture Texture { get; } = texture;

        public WeakReference<EngineTexture> Source { get; } = new(source);

        public int Version { get; set; }

        public int LastUsed { get; set; }
    }
}
