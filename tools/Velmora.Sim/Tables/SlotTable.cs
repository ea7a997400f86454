/*
 * Runs a slot game whose money is settled the moment a bet arrives, while the answer waits on the
 * sim clock. Handle routes each message; a bet goes to Spin, which checks it, draws the grids,
 * writes the new balance and queues the finished JSON in pending. Tick counts the queued entries
 * down and sends those that are due. Spin also records the connection's latest hand, which TakeAck
 * needs to match an acknowledgement. Closing a connection drops its queued results and its hand,
 * but the balance change stays.
 */
namespace Velmora.Sim.Tables;

public sealed class SlotTableOptions
{
    /// <summary>The bet step ("inner_min").</summary>
    public int InnerMin { get; init; } = 10;

    /// <summary>The cap on a spin's total bet ("inner_max").</summary>
    public int InnerMax { get; init; } = 2000;

    /// <summary>Sim seconds between a bet and its result.</summary>
    public double ResultDelay { get; init; } = 0.4;

    /// <summary>One spin in this many wins a spot bonus of five bet steps; 0 never.</summary>
    public int SpotBonusOneIn { get; init; } = 30;

    /// <summary>
    /// Passed to the SimTable constructor; a table built without options passes null.
    /// </summary>
    public int? Seed { get; init; }
}

/// <summary>
/// The slot machine: the join is answered with the limits; every bet is checked, drawn and settled at once
/// (its five free spins and bonus picks included) and answered after a short delay on the sim clock.
/// </summary>
public sealed class SlotTable(SlotTableOptions? options = null) : SimTable(options?.Seed)
{
    public const string Join = "add_me_slot";
    public const string Limits = "slot_normal_history";
    public const string Bet = "slot_betting_details";
    public const string Result = "slot_result";
    public const string Ack = "slot_ack";
    public const string GameName = "Sarnix_Slot";

    /// <summary>
    /// Due is the sim time still to wait, not a point in time; Tick lowers it.
    /// </summary>
    private readonly List<(double Due, SimConnection Connection, string Json)> pending = [];
    /// <summary>
    /// Latest settled hand by connection id. Each spin overwrites it, so an acknowledgement of an
    /// earlier hand no longer matches.
    /// </summary>
    private readonly Dictionary<int, string> lastHand = [];

    public SlotTableOptions Options { get; } = options ?? new SlotTableOptions();

    /// <summary>
    /// Counts accepted bets only, and each hand id is built from it; a refused bet leaves it
    /// unchanged.
    /// </summary>
    public int Round { get; private set; }

    /// <summary>Test hook: the grids of the next spin (the paid one, then free spins 1 to 5); missing ones are drawn.</summary>
    public Queue<List<string>> NextGrids { get; } = new();

    /// <summary>Test hook: the next bet is settled but its result is never sent.</summary>
    public bool WithholdNextResult { get; set; }

    /// <summary>Test hook: the next spin's spot bonus.</summary>
    public double? NextSpotBonus { get; set; }

    /// <summary>Acknowledgements as received: hand id, free spin number, free spin winnings.</summary>
    public List<(string Hand, int Scatter, double Won)> Acks { get; } = [];

    public override void Tick(double seconds)
    {
        // The entries are value tuples, so each lowered copy has to be written back by index.
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            pending[i] = p with { Due = p.Due - seconds };
        }

        // The tolerance absorbs rounding: 0.4 less four ticks of 0.1 leaves about 3e-17, which
        // must count as due. ToList takes a snapshot because the loop removes from pending.
        foreach (var p in pending.Where(p => p.Due <= 1e-9).ToList())
        {
            pending.Remove(p);
            if (p.Connection.IsOpen)
            {
                Send(p.Connection, p.Json);
            }
        }
    }

    /// <summary>
    /// True means the message was one of this table's, even when the bet or acknowledgement in it
    /// was refused.
    /// </summary>
    public override bool Handle(SimConnection connection, SimRequest request)
    {
        switch (request.Msg)
        {
            case Join:
                Send(connection, new JsonObject { ["msg"] = Limits, ["inner_min"] = Options.InnerMin, ["inner_max"] = Options.InnerMax }.ToJsonString());
                return true;
            case Bet:
                Spin(connection, request);
                return true;
            case Ack:
                TakeAck(connection, request);
                return true;
            case GameName:
                Note($"#{connection.Id} slot game name");
                return true;
            default:
                return false;
        }
    }

    public override void ConnectionClosed(SimConnection connection)
    {
        pending.RemoveAll(p => p.Connection.Id == connection.Id);
        lastHand.Remove(connection.Id);
    }

    private void Spin(SimConnection connection, SimRequest request)
    {
        var server = Server!;
        if (connection.UserName is not { } user)
        {
            LogRefusal(connection, "not logged in");
            return;
        }

        // Each of the three must be a whole number, but negatives and zero get through here and
        // are left to the checks below.
        if (!Whole(request, "total_bet", out var total) || !Whole(request, "single_bet", out var single) || !Whole(request, "payline", out var lines))
        {
            LogRefusal(connection, "unreadable bet");
            return;
        }

        // At least 1, so the remainder below never divides by zero.
        var step = Math.Max(1, Options.InnerMin);
        // The first failing check gives the reason. Lines are bounded before the product is taken,
        // so with values up to 1e12 it cannot overflow. With a step of 10, 20 per line on 5 lines
        // needs a total of exactly 100, while 15 per line is refused.
        var why = lines is < 1 or > 20 ? "lines out of range"
            : single <= 0 || single % step != 0 ? "bet per line not a multiple of the step"
            : total != single * lines ? "total is not bet per line times lines"
            : total > Options.InnerMax ? $"total above {Options.InnerMax}"
            : total > server.GetBalance(user) ? $"balance below {total}"
            : null;
        if (why is not null)
        {
            LogRefusal(connection, why);
            return;
        }

        Round++;
        var hand = HandIdOf("SL", Round);
        // Test grids are taken only after the bet has passed its checks, so a refused bet uses
        // none up.
        var grid = NextGrids.Count > 0 ? NextGrids.Dequeue() : SlotPaytable.Draw(Random);
        var wins = SlotPaytable.LineWins(grid, (int)lines, single);
        var win = wins.Sum(w => w.Win);
        var scatterEnable = grid.Count(s => s == SlotPaytable.Scatter) >= 3;
        var slotBonus = SlotPaytable.BonusFor(grid.Count(s => s == SlotPaytable.Bonus), total);
        // A set hook wins over the draw, and 0 forces no bonus. Otherwise a step of 10 gives a
        // spot bonus of 50.
        var spot = NextSpotBonus ?? (Options.SpotBonusOneIn > 0 && Random.Next(Options.SpotBonusOneIn) == 0 ? 5 * step : 0);
        NextSpotBonus = null;

        var freeGrids = new JsonArray[SlotPaytable.FreeSpins];
        var freeLines = new JsonArray();
        var freeAmounts = new JsonArray();
        var freeBonus = new JsonArray();
        double freeTotal = 0, freeBonusTotal = 0;
        for (var f = 0; f < SlotPaytable.FreeSpins; f++)
        {
            // Without three scatters the five reels are still sent, as empty arrays, and the free
            // spin lists stay empty.
            if (!scatterEnable)
            {
                freeGrids[f] = [];
                continue;
            }

            // Free spins use the paid bet's lines and stake but cost nothing, and their own
            // scatters are not counted, so they cannot start more.
            var g = NextGrids.Count > 0 ? NextGrids.Dequeue() : SlotPaytable.Draw(Random);
            var w = SlotPaytable.LineWins(g, (int)lines, single);
            var b = SlotPaytable.BonusFor(g.Count(s => s == SlotPaytable.Bonus), total);
            freeGrids[f] = Strings(g);
            // A losing spin adds the text "null", which keeps entry f of each list belonging to
            // free spin f.
            freeLines.Add(w.Count == 0 ? "null" : string.Join("~", w.Select(x => x.Line)));
            freeAmounts.Add(w.Count == 0 ? "null" : string.Join("~", w.Select(x => Number(x.Win))));
            freeBonus.Add(Number(b));
            freeTotal += w.Sum(x => x.Win);
            freeBonusTotal += b;
        }

        // The stake comes off once. From 1000, a bet of 100 with a line win of 40 and a spot bonus
        // of 50 leaves 990.
        var balance = server.GetBalance(user) - total + win + spot + slotBonus + freeTotal + freeBonusTotal;
        server.SetBalance(user, balance);
        lastHand[connection.Id] = hand;
        Ledger.Add($"#{connection.Id} {hand} stake {total}: lines {win.ToString(CultureInfo.InvariantCulture)}, free {freeTotal.ToString(CultureInfo.InvariantCulture)}, bonus {(slotBonus + freeBonusTotal).ToString(CultureInfo.InvariantCulture)}, spot {spot.ToString(CultureInfo.InvariantCulture)}");

        // Serialized now, so the balance and session key are those at settlement, even if another
        // bet is settled before this is sent.
        var json = new JsonObject
        {
            ["msg"] = Result,
            ["session_id"] = connection.CurrentKey,
            ["total_winning"] = win + spot + slotBonus + freeTotal + freeBonusTotal,
            ["winning_money"] = win,
            ["reel"] = Strings(grid),
            ["scatterReel1"] = freeGrids[0],
            ["scatterReel2"] = freeGrids[1],
            ["scatterReel3"] = freeGrids[2],
            ["scatterReel4"] = freeGrids[3],
            ["scatterReel5"] = freeGrids[4],
            ["scatter_enable"] = scatterEnable,
            ["hand_id"] = hand,
            ["winning_scatter"] = Strings(grid.Select((s, i) => (s, i)).Where(x => x.s == SlotPaytable.Scatter).Select(x => x.i.ToString(CultureInfo.InvariantCulture))),
            ["winning_payline"] = string.Join("~", wins.Select(w => w.Line)),
            ["bonus_amount"] = spot,
            ["slot_bonus"] = slotBonus,
            ["scatterWinningPayline"] = freeLines,
            ["paylineWiseWonAmount"] = string.Join("~", wins.Select(w => Number(w.Win))),
            ["scatterPaylineWiseWonAmount"] = freeAmounts,
            ["scatterTotalWinningMoney"] = freeTotal,
            ["total_money"] = balance,
            ["scatter_bonus"] = freeBonus,
            ["soft"] = request.GetString("soft") ?? "",
        }.ToJsonString();

        // The balance and last hand are already set, so a withheld hand can still be acknowledged.
        if (WithholdNextResult)
        {
            WithholdNextResult = false;
            Ledger.Add($"#{connection.Id} {hand} withheld");
            return;
        }

        // Even a delay of zero waits for the next Tick.
        pending.Add((Options.ResultDelay, connection, json));
    }

    private void TakeAck(SimConnection connection, SimRequest request)
    {
        var hand = request.GetString("hand_id") ?? "";
        // Unreadable text becomes -1, which the range check below rejects. Unreadable winnings
        // become NaN and are still recorded.
        var scatter = int.TryParse(request.GetString("scatter"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
        var won = double.TryParse(request.GetString("scatter_won"), NumberStyles.Float, CultureInfo.InvariantCulture, out var w) ? w : double.NaN;
        if (!lastHand.TryGetValue(connection.Id, out var last) || last != hand || scatter is < 0 or > SlotPaytable.FreeSpins)
        {
            Ledger.Add($"#{connection.Id} odd ack: {request.Text}");
            return;
        }

        // Only recorded; no money moves here, and repeats for the same hand are added again.
        Acks.Add((hand, scatter, won));
    }

    /// <summary>A whole number sent as text (or as a number).</summary>
    private static bool Whole(SimRequest request, string key, out long value)
    {
        value = 0;
        var text = request.GetString(key) ?? (request.Body[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d.ToString(CultureInfo.InvariantCulture) : null);
        // "20.0" and "1e3" pass, "2.5" and missing text fail. The 1e12 bound keeps the cast to
        // long exact.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !double.IsFinite(x) || x != Math.Floor(x) || Math.Abs(x) > 1e12)
        {
            return false;
        }

        value = (long)x;
        return true;
    }

    private static JsonArray Strings(IEnumerable<string> items) => new([.. items.Select(s => (JsonNode)s)]);

    /// <summary>
    /// Fifteen digits hide binary rounding, so 0.1 + 0.2 is written as 0.3.
    /// </summary>
    private static string Number(double v) => v.ToString("G15", CultureInfo.InvariantCulture);
}
