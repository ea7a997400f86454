namespace Velmora.Client.History;

// Each game's view and clients by the name its scene knows; the behaviour is all in the base classes.
#pragma warning disable SA1402, SA1649 // one family, one file

public sealed class SkarnHistory() : HistoryView(HistoryGames.Skarn);

public sealed class HolvaneHistory() : HistoryView(HistoryGames.Holvane);

public sealed class ABTimerHistoryReceiver() : HistoryView(HistoryGames.AndarBahar);

public sealed class BaccaaratHistoryReceiver() : HistoryView(HistoryGames.Baccarat);

public sealed class FNTimerHistoryReceiver() : HistoryView(HistoryGames.Fennic);

public sealed class PVHistoryReceiver() : HistoryView(HistoryGames.Pavrel);

public sealed class DRVHistoryReceiver() : HistoryView(HistoryGames.Drevin);

/// <summary>Tomsek.</summary>
public sealed class HistoryReceiver() : HistoryView(HistoryGames.Tomsek);

public sealed class RTHistoryReceiver() : HistoryView(HistoryGames.RouletteTimer);

public sealed class RondexTimerHistoryReceiver() : HistoryView(HistoryGames.Pellax);

public sealed class SkarnSocket() : HistorySocket(HistoryGames.Skarn);

public sealed class HolvaneHistorySocket() : HistorySocket(HistoryGames.Holvane);

public sealed class ABSocketControllerHistory() : HistorySocket(HistoryGames.AndarBahar);

public sealed class BaccaratSocketControllerHistory() : HistorySocket(HistoryGames.Baccarat);

public sealed class FNSocketControllerHistory() : HistorySocket(HistoryGames.Fennic);

public sealed class PVSocketControllerHistory() : HistorySocket(HistoryGames.Pavrel);

public sealed class DRVSocketControllerHistory() : HistorySocket(HistoryGames.Drevin);

/// <summary>Tomsek.</summary>
public sealed class SocketControllerHistory() : HistorySocket(HistoryGames.Tomsek);

public sealed class RTSocketControllerHistory() : HistorySocket(HistoryGames.RouletteTimer);

public sealed class RondexSocketControllerHistory() : HistorySocket(HistoryGames.Pellax);

public sealed class SkarnSocketWebGL() : HistoryWebSocket(HistoryGames.Skarn);

public sealed class HolvaneWebGLSocket() : HistoryWebSocket(HistoryGames.Holvane);

public sealed class ABTimerSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.AndarBahar);

public sealed class FNTimerSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.Fennic);

public sealed class PVSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.Pavrel);

public sealed class DRVSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.Drevin);

/// <summary>Tomsek.</summary>
public sealed class SocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.Tomsek);

public sealed class RTSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.RouletteTimer);

/// <summary>The named components of each game, for the screen builder.</summary>
public static class HistoryMembers
{
    public static HistoryView View(HistoryGame game) => game switch
    {
        _ when game == HistoryGames.Skarn => new SkarnHistory(),
        _ when game == HistoryGames.Holvane => new HolvaneHistory(),
        _ when game == HistoryGames.AndarBahar => new ABTimerHistoryReceiver(),
        _ when game == HistoryGames.Baccarat => new BaccaaratHistoryReceiver(),
        _ when game == HistoryGames.Fennic => new FNTimerHistoryReceiver(),
        _ when game == HistoryGames.Pavrel => new PVHistoryReceiver(),
        _ when game == HistoryGames.Drevin => new DRVHistoryReceiver(),
        _ when game == HistoryGames.Tomsek => new HistoryReceiver(),
        _ when game == HistoryGames.RouletteTimer => new RTHistoryReceiver(),
        _ when game == HistoryGames.Pellax => new RondexTimerHistoryReceiver(),
        _ => new HistoryView(game),
    };

    public static HistorySocket Socket(HistoryGame game) => game switch
    {
        _ when game == HistoryGames.Skarn => new SkarnSocket(),
        _ when game == HistoryGames.Holvane => new HolvaneHistorySocket(),
        _ when game == HistoryGames.AndarBahar => new ABSocketControllerHistory(),
        _ when game == HistoryGames.Baccarat => new BaccaratSocketControllerHistory(),
        _ when game == HistoryGames.Fennic => new FNSocketControllerHistory(),
        _ when game == HistoryGames.Pavrel => new PVSocketControllerHistory(),
        _ when game == HistoryGames.Drevin => new DRVSocketControllerHistory(),
        _ when game == HistoryGames.Tomsek => new SocketControllerHistory(),
        _ when game == HistoryGames.RouletteTimer => new RTSocketControllerHistory(),
        _ when game == HistoryGames.Pellax => new RondexSocketControllerHistory(),
        _ => new HistorySocket(game),
    };

    /// <summary>Null for the games without one (Baccarat, Pellax).</summary>
    public static HistoryWebSocket? WebSocket(HistoryGame game) => !game.HasWebSocket ? null : game switch
    {
        _ when game == HistoryGames.Skarn => new SkarnSocketWebGL(),
        _ when game == HistoryGames.Holvane => new HolvaneWebGLSocket(),
        _ when game == HistoryGames.AndarBahar => new ABTimerSocketControllerHistoryWebGL(),
        _ when game == HistoryGames.Fennic => new FNTimerSocketControllerHistoryWebGL(),
        _ when game == HistoryGames.Pavrel => new PVSocketControllerHistoryWebGL(),
        _ when game == HistoryGames.Drevin => new DRVSocketControllerHistoryWebGL(),
        _ when game == HistoryGames.Tomsek => new SocketControllerHistoryWebGL(),
        _ when game == HistoryGames.RouletteTimer => new RTSocketControllerHistoryWebGL(),
        _ => new HistoryWebSocket(game),
    };
}
