using FontStashSharp;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The regular and bold faces. Text is rasterised at its size in window pixels, so it stays crisp at
/// any window size; layout measures at the same pixel size, so measured and drawn widths agree.
/// </summary>
public sealed class Fonts : IDisposable
{
    private readonly FontSystem regular;
    private readonly FontSystem bold;

    public Fonts(string regularPath, string boldPath, IReadOnlyList<string>? fallbacks = null)
    {
        RegularPath = regularPath;
        BoldPath = boldPath;

        // one blend state for sprites and glyphs: straight alpha
        var settings = new FontSystemSettings { PremultiplyAlpha = false };
        regular = new FontSystem(settings);
        regular.AddFont(File.ReadAllBytes(regularPath));
        bold = new FontSystem(settings);
        bold.AddFont(File.ReadAllBytes(boldPath));
        foreach (var path in fallbacks ?? [])
        {
            var data = File.ReadAllBytes(path);
            regular.AddFont(data);
            bold.AddFont(data);
        }
    }

    public string RegularPath { get; }

    public string BoldPath { get; }

    public static int PixelSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize * CanvasSpace.Scale), 1, 500);

    public DynamicSpriteFont Get(float fontSize, bool isBold) => (isBold ? bold : regular).GetFont(PixelSize(fontSize));

    /// <summary>A measurer for the current window scale. Labels cache layouts per measurer, so a new one after a resize re-lays them.</summary>
    public ITextMeasurer MeasurerForScale() => new Measurer(this, CanvasSpace.Scale);

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }
}

/// <summary>Measures with the drawing fonts at the pixel sizes used for one window scale.</summary>
internal sealed class Measurer(Fonts fonts, float scale) : ITextMeasurer
{
    public float Scale { get; } = scale;

    public float MeasureWidth(string text, float fontSize, bool bold) =>
        string.IsNullOrEmpty(text) ? 0 : fonts.Get(fontSize, bold).MeasureString(text).X / CanvasSpace.Scale;

    public float LineHeight(float fontSize) => fonts.Get(fontSize, false).LineHeight / CanvasSpace.Scale;
}
