/*
 * Builds the texts for the slot machine's join, bet, acknowledgement and game-name messages; each
 * method only returns a string and leaves the sending to its caller.
 */
namespace Velmora.Client.Games.Slots;

/// <summary>The texts the slot machine sends on the main link.</summary>
public static class SlotRequests
{
    public const string JoinMsg = "add_me_slot";
    public const string BetMsg = "slot_betting_details";
    public const string AckMsg = "slot_ack";
    public const string GameNameMsg = "Sarnix_Slot";

    public static string Join() => Shell.TableRequests.Join(JoinMsg);

    /// <summary>
    /// The amounts and the line count reach the writer as text, not as numbers.
    /// </summary>
    public static string Bet(int totalBet, int betAmount, int paylineCount) => new JsonWriter()
        .Add("msg", BetMsg)
        .Add("session_key", Globe.SessionKey)
        .Add("total_bet", SlotText.Int(totalBet))
        .Add("single_bet", SlotText.General(betAmount))
        .Add("payline", SlotText.Int(paylineCount))
        .Add("CONNECTIVITY_DEVICE", Receiver.connectDevice)
        .Add("soft", Receiver.Software)
        .ToString();

    /// <summary>The acknowledgement, with the server's own irregular spacing.</summary>
    public static string Ack(string handId, int scatter, double scatterWon)
    {
        // The literals put no quotes around the hand id and session key, so AppendString has to
        // supply them.
        var sb = new StringBuilder("{ \"msg\":\"slot_ack\", \"hand_id\":");
        JsonText.AppendString(sb, handId);
        sb.Append(",\"session_key\":");
        JsonText.AppendString(sb, Globe.SessionKey);
        // These two values carry their quotes in the literals: free spin 2 with 50 won ends the
        // text with "scatter":"2"   ,"scatter_won":"50"}.
        sb.Append(" ,\"scatter\":\"").Append(SlotText.Int(scatter)).Append("\"   ,\"scatter_won\":\"").Append(SlotText.General(scatterWon)).Append("\"}");
        return sb.ToString();
    }

    public static string GameName() => new JsonWriter().Add("session_key", Globe.SessionKey).Add("msg", GameNameMsg).ToString();
}
