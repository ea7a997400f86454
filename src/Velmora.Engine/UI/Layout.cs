namespace Velmora.Engine;

/// <summary>Sizes a layout group asks of a child; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }
}

internal static class LayoutSystem
{
    public static void Apply()
    {
    }
}
