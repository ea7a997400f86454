/*
 * Runs a timed card game as a loop of countdown, draw and reveal pause. Tick drives the loop: it
 * sends the remaining seconds to the players, calls Draw at zero and starts the next round after
 * the pause. Handle takes player requests, and Bet checks a slip, deducts its stake and stores it
 * until the draw. Draw then pays the stored slips, logs them, clears them and sends the result to
 * everyone in the room.
 */
namespace Velmora.Sim.Rooms;

/// <summary>
/// "FN_TIMER": a 90-second countdown, one card of twelve drawn at 0 (card = rank × 4 + suit),
/// then a pause for the reveal. A card cell pays 11 to 1, a suit 3 to 1, a rank 2 to 1.
/// </summary>
public sealed class FennicRoom : SimRoomGame
{
    /// <summary>
    /// Limits apply to each single stake, inner ones to the twelve cards and outer ones to suits
    /// and ranks; a stake of 0 means no bet and is exempt.
    /// </summary>
    public const int InnerMin = 5;
    public const int InnerMax = 1000;
    public const int OuterMin = 10;
    public const int OuterMax = 2000;
    private readonly Random random;
    /// <summary>
    /// Oldest first. It starts with six results and Draw trims it to the latest twelve.
    /// </summary>
    private readonly List<int> history = [3, 7, 0, 11, 5, 9];
    /// <summary>
    /// Accepted slips of the current round by peer id, which limits each connection to one slip per
    /// round.
    /// </summary>
    private readonly Dictionary<int, Slip> slips = [];
    /// <summary>
    /// Seconds to the draw while counting is true, otherwise seconds to the next countdown.
    /// </summary>
    private double left;
    /// <summary>
    /// The value -1 never equals a running timer, so the first tick of a countdown sends an update.
    /// </summary>
    private int lastSecond = -1;
    private bool counting;
    private int round = 1;

    internal FennicRoom(SimRoomServer server, Random random, int id) : base(server, "FN_TIMER", "FENNIC_TIMER", id)
    {
        this.random = random;
        left = CountdownSeconds;
        counting = true;
    }

    /// <summary>
    /// Read when a countdown starts, so a new value takes effect from the next round.
    /// </summary>
    public double CountdownSeconds { get; set; } = 90;

    /// <summary>Seconds from the result to the next countdown (the client's reveal takes 10).</summary>
    public double RevealPause { get; set; } = 14;

    /// <summary>The next card drawn, when a test wants to fix it.</summary>
    public int? NextCard { get; set; }

    /// <summary>
    /// Rounds up, so 0.2 seconds left still shows 1, and 0 appears only when time has run out.
    /// </summary>
    public int RunningTimer => counting ? (int)Math.Ceiling(Math.Max(0, left)) : 0;

    /// <summary>
    /// The round number rises when the next countdown begins, so during the reveal this still names
    /// the hand just drawn.
    /// </summary>
    public string HandId => "FN" + round.ToString(CultureInfo.InvariantCulture);

    public override void Tick(double seconds)
    {
        left -= seconds;
        if (!counting)
        {
            if (left <= 0)
            {
                counting = true;
                // Time beyond the end of the pause is not carried over; each countdown starts at
                // full length.
                left = CountdownSeconds;
                lastSecond = -1;
                round++;
                // Sends the first timer value of the new round at once instead of at the next
                // tick.
                Tick(0);
            }

            return;
        }

        var sec = RunningTimer;
        // Several ticks within one second send one message, and a long tick sends only the second
        // it lands on.
        if (sec != lastSecond)
        {
            lastSecond = sec;
            foreach (var p in Players)
            {
                p.Reply(this, new SimRoomObject().Set("message", "fnTimerUpdate").Set("runningTimer", sec));
            }
        }

        if (left <= 0)
        {
            Draw();
        }
    }

    private void Draw()
    {
        // A fixed card must lie in 0 to 11, because it indexes the stakes below; it is used for
        // one draw and then cleared.
        var card = NextCard ?? random.Next(12);
        NextCard = null;
        counting = false;
        left = RevealPause;
        history.Add(card);
        if (history.Count > 12)
        {
            history.RemoveAt(0);
        }

        Server.Note($"{Name} {HandId} drew card {card}");

        // every accepted slip is settled to its player, whether or not the player is still in the room
        var wins = new Dictionary<int, (string User, double Win)>();
        foreach (var (peerId, slip) in slips)
        {
            // The factors are the odds plus the returned stake. Card 7 is suit 3 and rank 1, so 10
            // on the card, 20 on that suit and 30 on that rank return 120 + 80 + 90 = 290.
            var win = slip.Cells[card] * 12 + slip.Suits[card % 4] * 4 + slip.Ranks[card / 4] * 3;
            var staked = slip.Cells.Sum(c => (long)c) + slip.Suits.Sum(c => (long)c) + slip.Ranks.Sum(c => (long)c);
            // The stake left the balance when the bet was accepted, so only the return is added.
            // Paying by user name works without the connection.
            Server.Sim.SetBalance(slip.User, Math.Round(Server.Sim.GetBalance(slip.User) + win, 2));
            Server.Sim.Rounds().Add(Velmora.Sim.History.SimRoundLog.Fennic, slip.User, HandId, card, staked, win);
            wins[peerId] = (slip.User, win);
        }

        slips.Clear();

        foreach (var p in Players)
        {
            // the connection may have changed users since it bet
            var win = wins.TryGetValue(p.Id, out var w) && w.User == p.UserName ? w.Win : 0;
            // Sent after all slips are settled, so the balance already contains the win.
            p.Reply(this, new SimRoomObject().Set("message", "fntWinNo").Set("runningTimer", 0).Set("handId", HandId).Set("winningNo", card)
                .Set("totalMoney", Math.Round(Balance(p), 2)).Set("winningMoney", win).Set("history", string.Join(",", history)).Set("bonus_amount", 0));
        }
    }

    internal override void Handle(RoomPeer peer, string request, SimRoomObject args)
    {
        switch (request)
        {
            case "ADD_ME_IN_FN_TIMER":
                // When StartVisit returns false, this method sends no game state.
                if (!StartVisit(peer, args))
                {
                    return;
                }

                peer.Reply(this, new SimRoomObject().Set("message", "startGamePlay").Set("sessionId", peer.SessionId).Set("runningTimer", RunningTimer)
                    .Set("inner_min", InnerMin).Set("inner_max", InnerMax).Set("outer_min", OuterMin).Set("outer_max", OuterMax)
                    .Set("history", string.Join(",", history)));
                break;
            // If KeyOk returns false the case does not match, and the request ends in the default
            // branch as ignored.
            case "FENNIC_TIMER_BET" when KeyOk(peer, args, request):
                Bet(peer, args);
                break;
            case "FNT_SFS" when KeyOk(peer, args, request):
                break;
            default:
                Server.Note($"{Name} ignored {request}");
                break;
        }
    }

    /// <summary>Parses "a, b, c" or "a,b,c" into whole non-negative stakes; null when any part is not one.</summary>
    public static int[]? Parse(string? text, int count)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != count)
        {
            return null;
        }

        var values = new int[count];
        for (var i = 0; i < count; i++)
        {
            // NumberStyles.None takes digits only, so signs, decimals and inner spaces fail, as
            // does a number too large for an int.
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
            {
                return null;
            }
        }

        return values;
    }

    private void Bet(RoomPeer peer, SimRoomObject args)
    {
        var cells = Parse(args.Text("inner_bet_array"), 12);
        var suits = Parse(args.Text("face_card"), 4);
        var ranks = Parse(args.Text("flower_card"), 3);
        string? refusal = null;
        long total = 0;
        if (cells is null || suits is null || ranks is null)
        {
            refusal = "malformed slip";
        }
        else
        {
            // Summed as long because the limits are not checked yet, and twelve large int values
            // could overflow an int.
            total = cells.Sum(c => (long)c) + suits.Sum(c => (long)c) + ranks.Sum(c => (long)c);
            if (total == 0)
            {
                return; // an empty pad still sends its slip
            }

            // Betting stops when less than two seconds remain; a slip at exactly 2 is still taken.
            if (!counting || left < 2)
            {
                refusal = "betting is closed";
            }
            else if (slips.ContainsKey(peer.Id))
            {
                refusal = "already bet this round";
            }
            else if (cells.Any(c => c != 0 && (c < InnerMin || c > InnerMax)))
            {
                refusal = "a card stake is outside the limits";
            }
            else if (suits.Concat(ranks).Any(c => c != 0 && (c < OuterMin || c > OuterMax)))
            {
                refusal = "an outer stake is outside the limits";
            }
            else if (total > Balance(peer))
            {
                refusal = "over the balance";
            }
        }

        if (refusal is not null)
        {
            Server.Note($"{Name} {HandId} {peer.UserName} slip refused: {refusal}");
            return;
        }

        // The stake is deducted now, so a losing slip needs no further change at the draw.
        SetBalance(peer, Balance(peer) - total);
        slips[peer.Id] = new Slip(peer.UserName!, cells!, suits!, ranks!);
        Server.Note($"{Name} {HandId} {peer.UserName} staked {total}");
        peer.Reply(this, new SimRoomObject().Set("message", "betAccepted").Set("runningTimer", RunningTimer));
    }

    /// <summary>
    /// Keeps the user name from the time of the bet, so the win goes to that user even if the
    /// connection later changes users.
    /// </summary>
    private sealed record Slip(string User, int[] Cells, int[] Suits, int[] Ranks);
}
