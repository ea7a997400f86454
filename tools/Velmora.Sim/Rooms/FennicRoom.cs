using System.Globalization;

namespace Velmora.Sim.Rooms;

/// <summary>
/// "FN_TIMER": a 90-second countdown, one card of twelve drawn at 0 (card = rank × 4 + suit),
/// then a pause for the reveal. A card cell pays 11 to 1, a suit 3 to 1, a rank 2 to 1.
/// </summary>
public sealed class FennicRoom : SimRoomGame
{
    public const int InnerMin = 5;
    public const int InnerMax = 1000;
    public const int OuterMin = 10;
    public const int OuterMax = 2000;
    private readonly Random _random;
    private readonly List<int> _history = [3, 7, 0, 11, 5, 9];
    private readonly Dictionary<int, Slip> _slips = [];
    private double _left;
    private int _lastSecond = -1;
    private bool _counting;
    private int _round = 1;

    internal FennicRoom(SimRoomServer server, Random random, int id) : base(server, "FN_TIMER", "FENNIC_TIMER", id)
    {
        _random = random;
        _left = CountdownSeconds;
        _counting = true;
    }

    public double CountdownSeconds { get; set; } = 90;

    /// <summary>Seconds from the result to the next countdown (the client's reveal takes 10).</summary>
    public double RevealPause { get; set; } = 14;

    /// <summary>The next card drawn, when a test wants to fix it.</summary>
    public int? NextCard { get; set; }

    public int RunningTimer => _counting ? (int)Math.Ceiling(Math.Max(0, _left)) : 0;

    public string HandId => "FN" + _round.ToString(CultureInfo.InvariantCulture);

    public override void Tick(double seconds)
    {
        _left -= seconds;
        if (!_counting)
        {
            if (_left <= 0)
            {
                _counting = true;
                _left = CountdownSeconds;
                _lastSecond = -1;
                _round++;
                Tick(0);
            }
            return;
        }
        var sec = RunningTimer;
        if (sec != _lastSecond)
        {
            _lastSecond = sec;
            foreach (var p in Players)
                p.Reply(this, new SimRoomObject().Set("message", "fnTimerUpdate").Set("runningTimer", sec));
        }
        if (_left <= 0)
            Draw();
    }

    private void Draw()
    {
        var card = NextCard ?? _random.Next(12);
        NextCard = null;
        _counting = false;
        _left = RevealPause;
        _history.Add(card);
        if (_history.Count > 12)
            _history.RemoveAt(0);
        Server.Note($"{Name} {HandId} drew card {card}");

        // every accepted slip is settled to its player, whether or not the player is still in the room
        var wins = new Dictionary<int, (string User, double Win)>();
        foreach (var (peerId, slip) in _slips)
        {
            var win = slip.Cells[card] * 12 + slip.Suits[card % 4] * 4 + slip.Ranks[card / 4] * 3;
            var staked = slip.Cells.Sum(c => (long)c) + slip.Suits.Sum(c => (long)c) + slip.Ranks.Sum(c => (long)c);
            Server.Sim.SetBalance(slip.User, Math.Round(Server.Sim.GetBalance(slip.User) + win, 2));
            Server.Sim.Rounds().Add(Velmora.Sim.History.SimRoundLog.Fennic, slip.User, HandId, card, staked, win);
            wins[peerId] = (slip.User, win);
        }
        _slips.Clear();

        foreach (var p in Players)
        {
            // the connection may have changed users since it bet
            var win = wins.TryGetValue(p.Id, out var w) && w.User == p.UserName ? w.Win : 0;
            p.Reply(this, new SimRoomObject().Set("message", "fntWinNo").Set("runningTimer", 0).Set("handId", HandId).Set("winningNo", card)
                .Set("totalMoney", Math.Round(Balance(p), 2)).Set("winningMoney", win).Set("history", string.Join(",", _history)).Set("bonus_amount", 0));
        }
    }

    internal override void Handle(RoomPeer peer, string request, SimRoomObject args)
    {
        switch (request)
        {
            case "ADD_ME_IN_FN_TIMER":
                if (!StartVisit(peer, args))
                    return;
                peer.Reply(this, new SimRoomObject().Set("message", "startGamePlay").Set("sessionId", peer.SessionId).Set("runningTimer", RunningTimer)
                    .Set("inner_min", InnerMin).Set("inner_max", InnerMax).Set("outer_min", OuterMin).Set("outer_max", OuterMax)
                    .Set("history", string.Join(",", _history)));
                break;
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
            return null;
        var values = new int[count];
        for (var i = 0; i < count; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out values[i]))
                return null;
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
            refusal = "malformed slip";
        else
        {
            total = cells.Sum(c => (long)c) + suits.Sum(c => (long)c) + ranks.Sum(c => (long)c);
            if (total == 0)
                return; // an empty pad still sends its slip
            if (!_counting || _left < 2)
                refusal = "betting is closed";
            else if (_slips.ContainsKey(peer.Id))
                refusal = "already bet this round";
            else if (cells.Any(c => c != 0 && (c < InnerMin || c > InnerMax)))
                refusal = "a card stake is outside the limits";
            else if (suits.Concat(ranks).Any(c => c != 0 && (c < OuterMin || c > OuterMax)))
                refusal = "an outer stake is outside the limits";
            else if (total > Balance(peer))
                refusal = "over the balance";
        }
        if (refusal is not null)
        {
            Server.Note($"{Name} {HandId} {peer.UserName} slip refused: {refusal}");
            return;
        }
        SetBalance(peer, Balance(peer) - total);
        _slips[peer.Id] = new Slip(peer.UserName!, cells!, suits!, ranks!);
        Server.Note($"{Name} {HandId} {peer.UserName} staked {total}");
        peer.Reply(this, new SimRoomObject().Set("message", "betAccepted").Set("runningTimer", RunningTimer));
    }

    private sealed record Slip(string User, int[] Cells, int[] Suits, int[] Ranks);
}
