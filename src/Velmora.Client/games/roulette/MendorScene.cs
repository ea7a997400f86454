/*
 * Builds the Mendor table in one pass: the two components are added first, because the buttons
 * bind to their methods and the labels and pictures made later are stored in their fields. The
 * timer component then writes the clock label, while the chip button only fills the single cell
 * and sends nothing to the server.
 */
namespace Velmora.Client.Games.Roulette;

/// <summary>The Mendor scene: the table's countdown, one chip cell and the way back to the lobby.</summary>
public static class MendorScene
{
    public const string RootName = "MendorRoot";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var (t, game) = GameChrome.Table(scene, RootName, Art.Felt, new Color(0.8f, 0.9f, 1f));
        var timer = game.AddComponent<MendorTimerManager>();
        var bet = game.AddComponent<MendorBetManager>();
        // Replaces the default name, so GoToLobby hands on the name of the scene actually built.
        timer.sceneName = scene.Name;

        var bar = Ui.Panel(t, "TopBar", Ui.Top, new Vector2(0, -8), new Vector2(1900, 116)).Transform;
        Ui.Button(bar, "LobbyButton", "LOBBY", ButtonStyle.Danger, Ui.Center, new Vector2(-850, 0), new Vector2(170, 76), timer.GoToLobby, 30);
        Ui.Label(bar, "Title", "MENDOR", 54, Ui.Center, Vector2.Zero, new Vector2(600, 70), color: Ui.Gold, bold: true);

        var clock = Ui.Panel(t, "Clock", Ui.Center, new Vector2(0, 170), new Vector2(420, 260)).Transform;
        Ui.Label(clock, "Caption", "NEXT ROUND IN", 26, Ui.Center, new Vector2(0, 86), new Vector2(400, 34), color: Ui.Muted, bold: true);
        // The dashes stay until the clock runs, since Update leaves the label alone before that.
        timer.timertext = Ui.Label(clock, "Timer", "--", 120, Ui.Center, new Vector2(0, -20), new Vector2(400, 150), color: Color.White, bold: true);

        var board = Ui.Panel(t, "Board", Ui.Center, new Vector2(0, -190), new Vector2(720, 300), Art.RoundedRect, new Color(0.03f, 0.36f, 0.18f, 1f)).Transform;
        Ui.Label(board, "Note", "Betting on this table opens soon.", 30, Ui.Top, new Vector2(0, -40), new Vector2(680, 44), color: Ui.Ink);
        var cell = Ui.Panel(board, "Cell0", Ui.Center, new Vector2(-150, -30), new Vector2(170, 170), Art.RoundedRect, Art.PocketGreen);
        Ui.Label(cell.Transform, "Number", "0", 60, Ui.Center, new Vector2(0, 40), new Vector2(160, 70), color: Color.White, bold: true);
        var chip = Ui.Picture(cell.Transform, "Chip", Art.Chip(5), Ui.Center, new Vector2(0, -28), new Vector2(84, 84));
        // Hidden until the button is pressed; CoinSpriteUpdate enables the picture once it has a
        // sprite.
        chip.Enabled = false;
        var amount = Ui.Label(chip.Transform, "Amount", string.Empty, 30, Ui.Center, Vector2.Zero, new Vector2(84, 84), color: Color.White, bold: true);
        amount.Wrap = false;
        bet.betNumberButtonImage = [chip];
        bet.betNumberText = [amount];
        // The order must match the index CoinSpriteUpdate gets from ChipTiers.Drevin. An index
        // past the end would pick emptySprite, which is not set here, and so hide the chip.
        bet.coinSprites = [Art.Chip(5), Art.Chip(10), Art.Chip(50), Art.Chip(100), Art.Chip(500), Art.Chip(1000), Art.Chip(5000)];
        Ui.Button(board, "ChipButton", "PLACE 5", ButtonStyle.Gold, Ui.Center, new Vector2(150, -30), new Vector2(260, 96), bet.GetBetData, 32);
    }
}
