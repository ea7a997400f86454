/*
 * Gives Baccarat tests a loaded table without a server, plus helpers to act on it and read it
 * back. LoadTable puts a user and session key in place before loading the scene; afterwards tests
 * click chips and lanes, feed in replies with Arrive, and advance time with StepFor. Sent recovers
 * the outgoing requests from the log, and Result builds the reply that BetAndDeal leaves the table
 * waiting for.
 */
using System.Globalization;
using Velmora.Client.Games.Cards;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Baccarat;

/// <summary>The Baccarat scene loaded over a boot scene with a logged-in user.</summary>
public abstract class BaccaratTest : ClientTest
{
    protected const float Frame = 1f / 60f;

    protected Baccarat_Manager LoadTable(double balance = 100_000)
    {
        var holder = GameObject.CreateIn(Boot, nameof(DataHandler), ui: false).AddComponent<DataHandler>();
        holder.userDetails = new UserDetails { user_name = "ana", coin_balance = balance };
        // Result writes this same key as its session_id, so the two must change together.
        Globe.SessionKey = "K1";
        SceneManager.Register(Client.Shell.SceneConstants.LOBBY_SCENE, _ => { });
        SceneManager.Register(BaccaratSceneConstants.BACCARAT_SCENE, BaccaratScene.Build);
        SceneManager.LoadScene(BaccaratSceneConstants.BACCARAT_SCENE, LoadSceneMode.Additive);
        World.Step(Frame);
        World.Step(Frame);
        return Manager!;
    }

    /// <summary>
    /// Looked up afresh on each use, so it is null until the scene is loaded and can be polled in a
    /// wait.
    /// </summary>
    protected static Baccarat_Manager? Manager => GameObject.Find(BaccaratScene.RootName + "/Game")?.GetComponent<Baccarat_Manager>();

    protected static double Account => DataHandler.Instance!.userDetails!.coin_balance;

    /// <summary>
    /// Reads the raw log because the kept one masks session keys and cuts lines, which would spoil
    /// the JSON.
    /// </summary>
    protected IReadOnlyList<string> Sent() =>
        RawLog.Messages.Where(l => l.StartsWith("Send to Server :", StringComparison.Ordinal))
            .Select(l => l["Send to Server :".Length..])
            .ToList();

    protected static void Arrive(string json) => Receiver.Deliver(InboundMessage.Parse(json));

    /// <summary>
    /// Single throws when no chip, or more than one, has the value, so a wrong value fails here.
    /// </summary>
    protected static void Chip(Baccarat_Manager m, int value) => m.Chips.Single(c => c.chipValue == value).Click();

    /// <summary>The chip values drawn in a lane's stack, bottom first.</summary>
    protected static List<int> StackOf(RectTransform? placeholder) =>
        [.. placeholder!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<BaccaratStackChip>()!.chipValue)];

    protected static void StepFor(float seconds)
    {
        // Rounding keeps float error from losing a frame: 0.5 seconds is 30 frames even if the
        // division lands just under.
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            World.Step(Frame);
        }
    }

    protected static string Cards(params string[] names) => "[" + string.Join(",", names.Select(n => "\"" + n + "\"")) + "]";

    /// <summary>
    /// The card lists and history go in as ready JSON, so pass the output of Cards. Both point
    /// fields stay 0, and total is independent of win and refund, so a test that checks the account
    /// must supply a matching total.
    /// </summary>
    protected static string Result(string player, string banker, string winner, double win = 0, double refund = 0, double total = 100_000,
        string hand = "BA000001", string history = "[\"1\",\"2\"]", int bonus = 0) =>
        "{\"session_id\":\"K1\",\"msg\":\"baccarat_result\",\"player_cards\":" + player + ",\"player_point\":0,\"banker_cards\":" + banker
        + ",\"banker_point\":0,\"winning_money\":" + N(win) + ",\"refund_money\":" + N(refund) + ",\"total_money\":" + N(total)
        + ",\"winner\":\"" + winner + "\",\"hand_id\":\"" + hand + "\",\"history\":" + history + ",\"bonus_amount\":" + bonus
        + ",\"inner_min\":100,\"inner_max\":50000}";

    /// <summary>
    /// Invariant culture keeps the decimal point a dot; a comma would break the JSON.
    /// </summary>
    protected static string N(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stakes 200 on the banker and sends the hand, so a result is awaited.</summary>
    protected static void BetAndDeal(Baccarat_Manager m)
    {
        Chip(m, 100);
        m.OnBankerBetClicked();
        m.OnBankerBetClicked();
        m.OnBetSend();
    }
}
