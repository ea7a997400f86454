using Velmora.Client.Net.Rooms;

namespace Velmora.Client.Games.Crash;

// the game's model, named as the game knows it

/// <summary>How the first reply found the round: it decides the pad lock and the waiting panel.</summary>
public enum SkarnJoin
{
    /// <summary>Joined during a flight: wait for the next countdown.</summary>
    Waiting,

    /// <summary>Joined with less than 9 s left: locked out of this round.</summary>
    Late,

    /// <summary>Joined before the last 30 s: the countdown shows nothing yet.</summary>
    Early,

    /// <summary>Joined inside the last 30 s, in time to stake.</summary>
    Open,
}

/// <summary>What a countdown value sets off.</summary>
public enum SkarnMark
{
    None,

    /// <summary>The 8-second mark: the stake went (or there was none) and the pad is locked.</summary>
    Stake,
    NoMoreBets,
    LastCall,
    PlaceChips,
}

/// <summary>Why the pad turned a chip down; the game shows the matching panel.</summary>
public enum SkarnRefusal
{
    None,
    Minimum,
    LowBalance,
    Limit,
}

/// <summary>What a multiplier reply did to the cash-out.</summary>
public enum SkarnCashOut
{
    /// <summary>At 1.00 or below: the button stays as it was.</summary>
    Unchanged,

    /// <summary>No stake, or cashed out already.</summary>
    Unavailable,
    Open,
}

/// <summary>One multiplier reply as read: the text as sent, its value, and whether it was a number.</summary>
public readonly record struct SkarnFlightStep(string? Text, double Multiplier, bool Parsed, SkarnCashOut CashOut);

/// <summary>
/// The Skarn round without a scene: the balance and the stake pad, the limits, the countdown marks, the flight's
/// multiplier and cash-out, the settlement and every request the round sends. Requests go to <c>send</c>.
/// </summary>
public sealed class SkarnRound
{
    public const int ChipFloor = 20;
    public static readonly int[] ChipValues = [20, 50, 100, 500, 1000];

    private readonly Action<RoomObject> send;

    public SkarnRound(Action<RoomObject> send)
    {
        ArgumentNullException.ThrowIfNull(send);
        this.send = send;
    }

    public double totalCoinAmount;
    public double currentCoinValue = ChipFloor;
    public int coinindex;
    public double totalBet;
    public double InnerMinimumBet;
    public double InnerMaximumBet;
    public double TotalCoin;
    public double collectAmount;
    public int timer;
    public bool isBetOnce = true;
    public bool isBet;
    public bool isWaitCompletGame = true;
    public string gameId = string.Empty;
    public double gameRuntimer;
    public bool isCollect;
    public bool isJump;

    /// <summary>The game opens: it waits for a round and the first stake is still to go.</summary>
    public void Open(double balance)
    {
        isWaitCompletGame = true;
        isBetOnce = true;
        totalCoinAmount = balance;
        currentCoinValue = ChipFloor;
    }

    // ---- replies ----

    /// <summary>The first reply: the visit's session id, the limits and where the round stands.</summary>
    public SkarnJoin Join(RoomObject p)
    {
        ArgumentNullException.ThrowIfNull(p);
        Globe.SessionKey = p.GetUtfString("session_id") ?? string.Empty;
        var a = p.GetInt("runningTimer");
        InnerMinimumBet = p.GetInt("inner_min");
        InnerMaximumBet = p.GetInt("inner_max");
        SkarnJoin join;
        if (a == 0)
        {
            isWaitCompletGame = true;
            join = SkarnJoin.Waiting;
        }
        else
        {
            isWaitCompletGame = false;
            if (a < 9)
            {
                SFS_Connect.donotClick = true;
                isBet = true;
                join = SkarnJoin.Late;
            }
            else
            {
                join = a > 30 ? SkarnJoin.Early : SkarnJoin.Open;
            }

            Log.Info(join == SkarnJoin.Open ? "panel off" : "panel on");
        }

        Log.Info("isWaitCompletGame" + (isWaitCompletGame ? "True" : "False"));
        return join;
    }

    /// <summary>Every reply's countdown value (0 when the reply has none); a positive one ends the wait and may set off a mark.</summary>
    public SkarnMark Countdown(int runningTimer)
    {
        timer = runningTimer;
        if (timer <= 0)
        {
            return SkarnMark.None;
        }

        isWaitCompletGame = false;
        switch (timer)
        {
            case 8 when isBetOnce:
                SFS_Connect.donotClick = true;
                SendStake();
                isBet = true;
                isBetOnce = false;
                return SkarnMark.Stake;
            case 7:
                return SkarnMark.NoMoreBets;
            case 15:
                return SkarnMark.LastCall;
            case 30:
                return SkarnMark.PlaceChips;
            default:
                return SkarnMark.None;
        }
    }

    /// <summary>The stake goes once per round, at the mark, and only if there is one.</summary>
    private void SendStake()
    {
        if (totalBet == 0)
        {
            return;
        }

        send(RoomSession.Request("SKARN_BET").PutUtfString("total_bet", F2(totalBet)));
        SFS_Connect.betCount++;
    }

    /// <summary>A multiplier reply of the flight: the round id, the payout so far and whether cash-out is open.</summary>
    public SkarnFlightStep Fly(string? id, string? text)
    {
        gameId = id ?? string.Empty;
        Log.Info(gameId);
        // a multiplier that is not a number leaves the last one in place rather than reading as 0
        var parsed = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && float.IsFinite(m);
        if (parsed)
        {
            gameRuntimer = m;
            if (!isCollect)
            {
                collectAmount = totalBet * m;
            }
        }
        else
        {
            Log.Warning("Skarn multiplier is not a number: " + text);
            m = (float)gameRuntimer;
        }

        var cashOut = SkarnCashOut.Unchanged;
        if (m > 1)
        {
            isJump = totalBet != 0 && !isCollect;
            cashOut = isJump ? SkarnCashOut.Open : SkarnCashOut.Unavailable;
        }

        return new SkarnFlightStep(text, m, parsed, cashOut);
    }

    /// <summary>The burst: the balance is kept, and true when a stake still riding was lost (its payout reads 0).</summary>
    public bool Burst()
    {
        WriteBalance(totalCoinAmount);
        if (totalBet == 0 || isCollect)
        {
            return false;
        }

        collectAmount = 0;
        return true;
    }

    /// <summary>The server's balance after a round.</summary>
    public void Settle(double totalCoin)
    {
        totalCoinAmount = totalCoin;
        WriteBalance(totalCoinAmount);
    }

    /// <summary>A new round: the per-round notices go, the pad opens and the stake starts again from 0.</summary>
    public void NextGameStart()
    {
        SendServerMsg.SendMsg(new JsonWriter().Add("session_key", Globe.SessionKey).Add("msg", "Jet_SFS_Game"));
        send(RoomSession.Request("SKARN_SFS"));
        SFS_Connect.donotClick = false;
        isBetOnce = true;
        isBet = false;
        totalBet = 0;
        gameRuntimer = 0;
        isCollect = false;
    }

    /// <summary>Coins added from outside count only while the countdown is between 0 and 30; true when they did.</summary>
    public bool TopUp()
    {
        if (timer is < 0 or > 30 || !Receiver.UserAddCoinMsg)
        {
            return false;
        }

        TotalCoin = totalCoinAmount + Receiver.Coin;
        totalCoinAmount = TotalCoin;
        Log.Info("Total Amount ------> " + G(totalCoinAmount));
        Receiver.UserAddCoinMsg = false;
        return true;
    }

    // ---- pad ----

    /// <summary>Selects a chip; a value that is not one of the five keeps the image it had.</summary>
    public void SetCoinValue(int value)
    {
        currentCoinValue = value;
        var i = Array.IndexOf(ChipValues, value);
        if (i >= 0)
        {
            coinindex = i;
        }
    }

    /// <summary>Adds the selected chip if the minimum, the balance and the maximum allow it.</summary>
    public SkarnRefusal BetIncrease()
    {
        if (currentCoinValue < InnerMinimumBet && totalBet < InnerMinimumBet)
        {
            return SkarnRefusal.Minimum;
        }

        if (currentCoinValue > totalCoinAmount)
        {
            return SkarnRefusal.LowBalance;
        }

        if (InnerMaximumBet < totalBet + currentCoinValue)
        {
            return SkarnRefusal.Limit;
        }

        totalBet += currentCoinValue;
        totalCoinAmount -= currentCoinValue;
        return SkarnRefusal.None;
    }

    /// <summary>Takes the selected chip off; what is left under the smallest chip goes back too.</summary>
    public void BetDecrease()
    {
        if (totalBet >= currentCoinValue)
        {
            totalBet -= currentCoinValue;
            totalCoinAmount += currentCoinValue;
        }
        else
        {
            totalCoinAmount += totalBet;
            totalBet = 0;
        }

        if (totalBet < ChipFloor)
        {
            totalCoinAmount += totalBet;
            totalBet = 0;
        }
    }

    /// <summary>Returns the whole stake; false when there was none.</summary>
    public bool ClearBet()
    {
        if (totalBet == 0)
        {
            return false;
        }

        totalCoinAmount += totalBet;
        collectAmount = 0;
        totalBet = 0;
        return true;
    }

    /// <summary>Locks the pad early; the stake still goes at the mark. False when there is no stake.</summary>
    public bool SendBetBefore()
    {
        if (totalBet == 0)
        {
            return false;
        }

        isBet = true;
        return true;
    }

    /// <summary>Cashes out at the current multiplier, once per flight; false (nothing sent) when cash-out is not open.</summary>
    public bool PlayerJump()
    {
        if (!isJump)
        {
            return false;
        }

        isCollect = true;
        // one cash-out per flight: a second press before the next reply must not send again
        isJump = false;
        send(new RoomObject()
            .PutUtfString("request", "player_jump")
            .PutUtfString("jump_time", F2(gameRuntimer))
            .PutUtfString("game_id", gameId)
            .PutUtfString("sessionId", Globe.SessionKey));
        Log.Info("JumpTime:" + F2(gameRuntimer) + "GameId" + gameId);
        return true;
    }

    // ---- leaving ----

    /// <summary>Leaving for the lobby: the count of stakes restarts, the leave message goes, an idle balance is kept.</summary>
    public void Leave()
    {
        SFS_Connect.betCount = 0;
        SendServerMsg.SendMsg(new JsonWriter().Add("msg", "leave_me_from_Skarn_TIMER").Add("session_key", Globe.SessionKey)
            .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice).Add("soft", Receiver.Software));
        if (totalBet == 0)
        {
            WriteBalance(totalCoinAmount);
        }
    }

    /// <summary>Logging out: the count of stakes restarts; the message carries the game's own device tag.</summary>
    public static string Logout(string connectDevice)
    {
        SFS_Connect.betCount = 0;
        return new JsonWriter().Add("msg", "logout_me").Add("session_key", Globe.SessionKey)
            .Add("CONNECTIVITY_DEVICE", connectDevice).Add("soft", Receiver.Software).ToString();
    }

    private static void WriteBalance(double balance)
    {
        if (DataHandler.Instance?.GetUserDetails() is { } u)
        {
            u.coin_balance = balance;
        }
    }

    /// <summary>The history boxes' values from "1.52,2.10,...": null where a value is not a finite number.</summary>
    public static IEnumerable<string?> History(string? history)
    {
        if (history is null)
        {
            yield break;
        }

        foreach (var part in history.Split(','))
        {
            yield return double.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
                ? F2(v)
                : null;
        }
    }

    internal static string F2(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

    internal static string G(double v) => v.ToString(CultureInfo.InvariantCulture);
}
