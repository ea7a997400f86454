/*
 * Runs a repeating betting round as a state machine. The constructor starts the first countdown,
 * and from then on Tick alone moves the stage: countdown, flight, pause after the burst, countdown
 * again. Handle brings in the players' requests: Bet adds to stakes during the countdown, and Jump
 * marks an entry as cashed out during the flight. Burst then writes the round's stakes to the log,
 * won or lost, and empties the table. The burst point is drawn as the countdown starts, before
 * that round's stakes come in.
 */
namespace Velmora.Sim.Rooms;

/// <summary>
/// "Skarn_TIMER": a countdown, a flight whose multiplier rises until a drawn burst point, a short
/// pause and "NextGameStart". Stakes are taken during the countdown; a cash-out pays the stake times
/// the server's multiplier at that moment (never more than the flight has reached).
/// </summary>
public sealed class SkarnRoom : SimRoomGame
{
    public const int InnerMin = 20;
    public const int InnerMax = 5000;
    private readonly Random random;
    private readonly List<double> history = [1.52, 2.10, 1.07, 3.45, 1.88];
    /// <summary>
    /// Keyed by peer id, which limits a peer to one stake a round. A cashed-out stake stays here
    /// until Burst has logged it.
    /// </summary>
    private readonly Dictionary<int, Stake> stakes = [];
    /// <summary>
    /// Seconds left in the countdown or in the pause after a burst; the flight does not use it.
    /// </summary>
    private double left;
    private int lastSecond = -1;
    private double sinceUpdate;
    private int round;
    private double lastBurst = 1.52;

    internal SkarnRoom(SimRoomServer server, Random random, int id) : base(server, "Skarn_TIMER", "SkarnTIMER", id)
    {
        this.random = random;
        // Property defaults are already set when this runs, so the first countdown lasts 40
        // seconds. A later change to CountdownSeconds takes effect from the next round.
        StartCountdown();
    }

    public enum Stage { Countdown, Flight, Burst }

    public Stage Phase { get; private set; }

    public double CountdownSeconds { get; set; } = 40;

    public double BurstPause { get; set; } = 4;

    /// <summary>Multiplier growth per second of flight: m = e^(rate·t).</summary>
    public double Rate { get; set; } = 0.12;

    public double Multiplier { get; private set; } = 1;

    /// <summary>Where this flight bursts; a test may set it during the countdown.</summary>
    public double BurstPoint { get; set; }

    public string GameId => "SK" + round.ToString(CultureInfo.InvariantCulture);

    public int RunningTimer => Phase == Stage.Countdown ? (int)Math.Ceiling(left) : 0;

    private double flight;

    public override void Tick(double seconds)
    {
        switch (Phase)
        {
            case Stage.Countdown:
                left -= seconds;
                var sec = (int)Math.Ceiling(Math.Max(0, left));
                // Announces only a change of whole second: 39.9 and 39.4 left both round up to 40
                // and give one message. A tick that jumps several seconds announces just the one
                // it lands on, and zero is left out because the flight starts then.
                if (sec != lastSecond && sec > 0)
                {
                    lastSecond = sec;
                    foreach (var p in Players)
                    {
                        p.Reply(this, Msg("skarnCountdown"));
                    }
                }

                if (left <= 0)
                {
                    Phase = Stage.Flight;
                    flight = 0;
                    Multiplier = 1;
                    // Above the 0.1 threshold in Flight, so players get the opening 1.00 at once,
                    // unless the burst point is 1.00 and the round ends inside this same call.
                    sinceUpdate = 1;
                    Flight(0);
                }

                break;
            case Stage.Flight:
                Flight(seconds);
                break;
            case Stage.Burst:
                left -= seconds;
                if (left <= 0)
                {
                    foreach (var p in Players)
                    {
                        p.Reply(this, Msg("NextGameStart"));
                    }

                    StartCountdown();
                }

                break;
        }
    }

    private void Flight(double seconds)
    {
        flight += seconds;
        // Computed from the whole flight time, not step by step, so the tick length does not bend
        // the curve. At the default rate, 10 seconds give e^1.2 = 3.32.
        Multiplier = Math.Round(Math.Exp(Rate * flight), 2);
        if (Multiplier >= BurstPoint)
        {
            // A long tick can overshoot, so the round ends on the exact burst point.
            Multiplier = BurstPoint;
            Burst();
            return;
        }

        sinceUpdate += seconds;
        if (sinceUpdate < 0.1)
        {
            return;
        }

        sinceUpdate = 0;
        foreach (var p in Players)
        {
            p.Reply(this, Msg("skarnGameRunningTimer").Set("gameid", GameId)
                .Set("gameRunningTimer", Multiplier.ToString("F2", CultureInfo.InvariantCulture))
                .Set("bustedTime", lastBurst.ToString("F2", CultureInfo.InvariantCulture)));
        }
    }

    private void Burst()
    {
        Phase = Stage.Burst;
        left = BurstPause;
        // Players see this as bustedTime throughout the next flight.
        lastBurst = BurstPoint;
        history.Add(BurstPoint);
        if (history.Count > 10)
        {
            history.RemoveAt(0);
        }

        foreach (var (_, s) in stakes.Where(s => !s.Value.CashedOut))
        {
            Server.Note($"{Name} {GameId} {s.User} lost {s.Amount}");
        }
        // the burst point in hundredths stands for the round's number
        foreach (var s in stakes.Values)
        {
            // A stake that was not cashed out still has Won at 0. This must come before the Clear
            // below. A burst at 2.10 is logged as 210; rounding is needed because the product may
            // fall just short of the whole number.
            Server.Sim.Rounds().Add(Velmora.Sim.History.SimRoundLog.Skarn, s.User, GameId, (int)Math.Round(BurstPoint * 100), s.Amount, s.Won);
        }

        stakes.Clear();
        Server.Note($"{Name} {GameId} burst at {BurstPoint:F2}");
        foreach (var p in Players)
        {
            p.Reply(this, Msg("GameBursted").Set("history", History));
        }
    }

    private void StartCountdown()
    {
        Phase = Stage.Countdown;
        left = CountdownSeconds;
        lastSecond = -1;
        round++;
        // house edge of 1%: P(burst >= x) = 0.99 / x
        var u = random.NextDouble();
        // NextDouble stays below 1, so the divisor is never zero. u = 0.5 gives 198 and a burst at
        // 1.98; u = 0 gives 0.99, raised to 1.00, which bursts at takeoff; u = 0.995 gives about
        // 198.00, cut to 100.
        BurstPoint = Math.Clamp(Math.Floor(99.0 / (1 - u) ) / 100.0, 1.0, 100.0);
    }

    private string History => string.Join(",", history.Select(h => h.ToString("F2", CultureInfo.InvariantCulture)));

    private SimRoomObject Msg(string message) => new SimRoomObject().Set("message", message).Set("runningTimer", RunningTimer);

    internal override void Handle(RoomPeer peer, string request, SimRoomObject args)
    {
        switch (request)
        {
            case "ADD_ME_IN_Skarn_TIMER":
                if (!StartVisit(peer, args))
                {
                    return;
                }

                peer.Reply(this, new SimRoomObject().Set("message", "skarnstartGamePlay").Set("session_id", peer.SessionId)
                    .Set("runningTimer", RunningTimer).Set("inner_min", InnerMin).Set("inner_max", InnerMax).Set("history", History));
                break;
            // When the key check fails, no other case matches and the request ends in the default
            // branch, noted as ignored.
            case "SKARN_BET" when KeyOk(peer, args, request):
                Bet(peer, args.Text("total_bet"));
                break;
            case "player_jump" when KeyOk(peer, args, request):
                Jump(peer, args.Text("jump_time"), args.Text("game_id"));
                break;
            case "SKARN_SFS" when KeyOk(peer, args, request):
                break;
            default:
                Server.Note($"{Name} ignored {request}");
                break;
        }
    }

    private void Bet(RoomPeer peer, string? text)
    {
        var balance = Balance(peer);
        string? refusal = null;
        // "NaN" parses as a double and would slip past the limit checks below, since every
        // comparison with it is false; IsFinite stops it here.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) || !double.IsFinite(amount))
        {
            refusal = "not a number";
        }
        else if (Phase != Stage.Countdown || left < 2)
        {
            refusal = "betting is closed";
        }
        else if (stakes.ContainsKey(peer.Id))
        {
            refusal = "already staked this round";
        }
        else if (amount < InnerMin || amount > InnerMax)
        {
            refusal = "outside the limits";
        }
        else if (amount > balance)
        {
            refusal = "over the balance";
        }

        if (refusal is not null)
        {
            Server.Note($"{Name} {GameId} {peer.UserName} stake {text} refused: {refusal}");
            // the client took the stake off its own figure; the true balance puts it right
            peer.Reply(this, Msg("update_winning_amount").Set("total_coin", balance));
            return;
        }

        // The stake leaves the balance now, so a loss needs no booking later and a win pays back
        // the stake as part of the product.
        SetBalance(peer, balance - amount);
        stakes[peer.Id] = new Stake(peer.UserName!, amount);
        Server.Note($"{Name} {GameId} {peer.UserName} staked {amount}");
        peer.Reply(this, Msg("bet_accepted"));
    }

    private void Jump(RoomPeer peer, string? jumpText, string? gameId)
    {
        // The game id turns away a request meant for another round, and the user test one from a
        // peer whose name has changed since it staked. Writing !(asked > 1) also rejects NaN.
        if (Phase != Stage.Flight || gameId != GameId || !stakes.TryGetValue(peer.Id, out var stake) || stake.User != peer.UserName || stake.CashedOut
            || !double.TryParse(jumpText, NumberStyles.Float, CultureInfo.InvariantCulture, out var asked) || !(asked > 1))
        {
            Server.Note($"{Name} {GameId} {peer.UserName} cash-out at {jumpText} refused");
            return;
        }

        // The lower figure counts. With the flight at 2.10, asking for 2.50 on a stake of 100 pays
        // 210, and asking for 1.80 pays 180.
        var at = Math.Min(asked, Multiplier);
        var win = Math.Round(stake.Amount * at, 2);
        // Makes a second cash-out fail the check above and keeps Burst from noting this stake as
        // lost.
        stake.CashedOut = true;
        stake.Won = win;
        var balance = Balance(peer) + win;
        SetBalance(peer, balance);
        Server.Note($"{Name} {GameId} {peer.UserName} cashed out at {at:F2}: {win}");
        peer.Reply(this, Msg("update_winning_amount").Set("total_coin", Math.Round(balance, 2)));
    }

    private sealed class Stake(string user, double amount)
    {
        public string User { get; } = user;

        public double Amount { get; } = amount;

        public bool CashedOut { get; set; }

        public double Won { get; set; }
    }
}
