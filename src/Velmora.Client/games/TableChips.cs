namespace Velmora.Client.Games;

/// <summary>The chip values of the roulette and Holvane tables, smallest first.</summary>
public static class TableChips
{
    public static readonly int[] Values = [5, 10, 50, 100, 500, 1000, 5000];
}
