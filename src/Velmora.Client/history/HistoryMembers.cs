/*
 * Gives the history games their own view, TCP client and WebSocket client types, and creates the
 * right one for a given game. Nearly all of these types only hand their HistoryGame record to a
 * base class, so what differs between games sits in that record. HistoryMembers compares the
 * record it gets with the ones in HistoryGames and returns a new component, or a plain base-class
 * one for a record it does not list. The TCP clients, and Tomsek's WebSocket client, also publish
 * themselves in a static instance that Awake sets and OnDestroy or a world reset clears.
 */
namespace Velmora.Client.History;

// Each game's view and clients by the name its scene knows; the behaviour is all in the base classes.
// one family, one file

public sealed class SkarnHistory() : HistoryView(HistoryGames.Skarn);

/// <summary>
/// Touching HistoryGames here runs its static constructor first, so the round counters and gates
/// are bound before a view receives its record.
/// </summary>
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

/// <summary>
/// The class passes itself as the type argument, which gives it an instance field separate from
/// that of every other TCP client kind.
/// </summary>
public sealed class SkarnSocket() : HistorySocket<SkarnSocket>(HistoryGames.Skarn);

public sealed class HolvaneHistorySocket() : HistorySocket<HolvaneHistorySocket>(HistoryGames.Holvane);

public sealed class ABSocketControllerHistory() : HistorySocket<ABSocketControllerHistory>(HistoryGames.AndarBahar);

public sealed class BaccaratSocketControllerHistory() : HistorySocket<BaccaratSocketControllerHistory>(HistoryGames.Baccarat);

public sealed class FNSocketControllerHistory() : HistorySocket<FNSocketControllerHistory>(HistoryGames.Fennic);

public sealed class PVSocketControllerHistory() : HistorySocket<PVSocketControllerHistory>(HistoryGames.Pavrel);

public sealed class DRVSocketControllerHistory() : HistorySocket<DRVSocketControllerHistory>(HistoryGames.Drevin);

/// <summary>Tomsek.</summary>
public sealed class SocketControllerHistory() : HistorySocket<SocketControllerHistory>(HistoryGames.Tomsek);

public sealed class RTSocketControllerHistory() : HistorySocket<RTSocketControllerHistory>(HistoryGames.RouletteTimer);

public sealed class RondexSocketControllerHistory() : HistorySocket<RondexSocketControllerHistory>(HistoryGames.Pellax);

public sealed class SkarnSocketWebGL() : HistoryWebSocket(HistoryGames.Skarn);

public sealed class HolvaneWebGLSocket() : HistoryWebSocket(HistoryGames.Holvane);

public sealed class ABTimerSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.AndarBahar);

/// <summary>
/// No Baccarat class precedes this one, because that game's record has HasWebSocket false and
/// WebSocket returns null for it.
/// </summary>
public sealed class FNTimerSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.Fennic);

public sealed class PVSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.Pavrel);

/// <summary>
/// Drevin's record turns the WebSocket cipher off and carries its own address, which
/// HistoryGames.Reset restores.
/// </summary>
public sealed class DRVSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.Drevin);

/// <summary>Tomsek; the one WebSocket member with an <see cref="instance"/>.</summary>
public sealed class SocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.Tomsek)
{
    /// <summary>
    /// Runs once, before the first client is created or instance is first read, so the reset
    /// handler is in place before there is anything to clear.
    /// </summary>
    static SocketControllerHistoryWebGL() => World.Resetting += static () => instance = null;

    /// <summary>The client created last (cleared when it goes).</summary>
    public static SocketControllerHistoryWebGL? instance { get; private set; }

    protected override void Awake()
    {
        // Set before the base call, so code that runs during base.Awake can already find this
        // client.
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // A newer client may have taken the place already: if A wakes, then B, and A is destroyed
        // afterwards, instance must stay B.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }
}

public sealed class RTSocketControllerHistoryWebGL() : HistoryWebSocket(HistoryGames.RouletteTimer);

/// <summary>A TCP history client kind with its own static <see cref="instance"/>: the client of that kind created last.</summary>
// the static is per client kind, as the scenes look it up
public abstract class HistorySocket<TSelf>(HistoryGame game) : HistorySocket(game)
    where TSelf : HistorySocket<TSelf>
{
    /// <summary>
    /// A generic type's static constructor runs once per type argument, so each client kind
    /// registers its own handler and clears only its own instance.
    /// </summary>
    static HistorySocket() => World.Resetting += static () => instance = null;

    /// <summary>The client of this kind created last (cleared when it goes).</summary>
    public static TSelf? instance { get; private set; }

    protected override void Awake()
    {
        // The cast holds only while a subclass names itself as TSelf. The constraint does not
        // enforce that: a class deriving from HistorySocket of some other client would compile and
        // then throw InvalidCastException here.
        instance = (TSelf)this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the field, so the late destruction of a replaced client
        // leaves its successor findable.
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }
}

/// <summary>The named components of each game, for the screen builder.</summary>
public static class HistoryMembers
{
    /// <summary>
    /// The records are objects rather than constants, so the arms use guards that compare
    /// references; a second HistoryGame with the same code would match none of them and get the
    /// plain view. A new game needs its arm here, in Socket and, if it has a WebSocket, in
    /// WebSocket.
    /// </summary>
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

    /// <summary>
    /// The fallback is the non-generic base class, so a client made for an unlisted game is not
    /// published in any static instance.
    /// </summary>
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
