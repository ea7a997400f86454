/*
 * Turns the room's replies into what the crash table shows. The round object makes the decisions
 * (join state, countdown marks, cash-out state, whether a stake was lost) and the methods here
 * only apply its answers to the scene. Every reply passes through OnExtensionResponse in a fixed
 * order: join, countdown display, mark, then the message's own action. A player waiting for the
 * next game stops before that last step. Within a round, Flight repeats, Burst ends it, and
 * NextGameStart puts the scene back.
 */
using Velmora.Client.Net.Rooms;

namespace Velmora.Client.Games.Crash;

/// <summary>The round as the room server drives it: the join, the countdown and its marks, the flight, the burst, the reset.</summary>
public sealed partial class SFS_Connect
{
    // ---- replies ----

    public void OnExtensionResponse(RoomObject p)
    {
        ArgumentNullException.ThrowIfNull(p);
        var message = p.GetUtfString("message");
        // Handled ahead of the shared steps because the same reply also carries a timer: the
        // countdown and waiting checks below then refine the panels and lock set by the join.
        if (message == "skarnstartGamePlay")
        {
            StartGamePlay(p);
        }

        var t = p.GetInt("runningTimer");
        ShowCountdown(t);
        // Comes after ShowCountdown, which writes the same label and would otherwise overwrite the
        // "8".
        if (message == "bet_accepted")
        {
            SetText(timerText, "8");
            SetActive(betAcceptedPanel, true);
        }

        ShowMark(round.Countdown(t));
        // ShowCountdown may just have hidden the panel and released the pad, so both are set again
        // here. Returning keeps flight, burst and settlement away from a player who is not in this
        // game.
        if (isWaitCompletGame)
        {
            SetActive(waitForNextGame, true);
            SetPadLock(true);
            Log.Info("Wait for next game");
            return;
        }

        switch (message)
        {
            case "skarnGameRunningTimer":
                Flight(p);
                break;
            case "GameBursted":
                // round.Burst() runs first and reports whether a stake was lost; the method of the
                // same name here then draws it.
                Burst(round.Burst());
                ShowHistory(p.GetUtfString("history"));
                break;
            case "NextGameStart":
                round.NextGameStart();
                NextGameStart();
                break;
            case "update_winning_amount":
                // Settle goes first, as the label is drawn from totalCoinAmount and not from the
                // reply.
                round.Settle(p.GetDouble("total_coin"));
                SetText(totalAmountText, G(totalCoinAmount));
                break;
        }
    }

    private void StartGamePlay(RoomObject p)
    {
        var join = round.Join(p);
        SetText(InnerMinimumlimit, "Min : " + G(InnerMinimumBet));
        SetText(InnerMaximumlimit, "Max : " + G(InnerMaximumBet));
        // Waiting and Early show the panel and lock the pad, Late locks it without the panel, and
        // any other answer hides the panel and unlocks it.
        switch (join)
        {
            case SkarnJoin.Waiting:
                SetActive(waitForNextGame, true);
                SetPadLock(true);
                break;
            case SkarnJoin.Late:
                SetPadLock(true);
                break;
            default:
                var on = join == SkarnJoin.Early;
                SetActive(waitForNextGame, on);
                SetPadLock(on);
                break;
        }

        ShowHistory(p.GetUtfString("history"));
    }

    private void ShowCountdown(int t)
    {
        // 30 and below is the betting countdown: 30 shows "30", while 0 shows a blank but still
        // applies the other settings. From 31 up the label is blank and the ring stops.
        if (t < 31)
        {
            SetActive(waitForNextGame, false);
            // The lock follows isBet, so a countdown tick does not reopen the pad while that flag
            // is set.
            SetPadLock(isBet);
            SetActive(betButton, true);
            SetActive(collectButton?.GameObject, false);
            SetActive(passenger, false);
            SetText(timerText, t == 0 ? string.Empty : t.ToString(CultureInfo.InvariantCulture));
            SetPlaying(countdownRing, true);
            SetActive(blackScreen, false);
        }
        else
        {
            SetText(timerText, string.Empty);
            SetPlaying(countdownRing, false);
        }
    }

    private void ShowMark(SkarnMark mark)
    {
        // A mark without a case here changes nothing, so this can be called for every reply.
        switch (mark)
        {
            case SkarnMark.Stake:
                // the pad locks whether or not a stake went; history and exit close
                SetActive(blockPanel, true);
                SetActive(blockOverAll, true);
                SetActive(minusBlackScreen, true);
                SetActive(plusBlackScreen, true);
                SetActive(historyPanel, false);
                if (exitPanel is { ActiveSelf: true })
                {
                    // the open leave dialog goes with the lock: say why rather than let it vanish
                    SetActive(exitPanel, false);
                    SetActive(leaveLockedNotice, true);
                }

                break;
            case SkarnMark.NoMoreBets:
                SetActive(nomoreBet, true);
                break;
            case SkarnMark.LastCall:
                SetActive(lastcall, true);
                break;
            case SkarnMark.PlaceChips:
                SetActive(PlaceYourChips, true);
                break;
        }
    }

    private void Flight(RoomObject p)
    {
        SetPlaying(countdownRing, false);
        SetActive(flame, true);
        // Takes the multiplier as text and returns the step that the rest of this method draws, so
        // it must run before anything reads step.
        var step = round.Fly(p.GetUtfString("gameid"), p.GetUtfString("gameRunningTimer"));
        SetText(handidText, totalBet != 0 ? gameId : string.Empty);
        if (jetAnimator is not null)
        {
            jetAnimator.StartFlag = true;
        }

        SetActive(takeOff, true);
        SetPlaying(backgroundAnimator, true);
        // If the text was not parsed there is no sample and the payout stays as it was, though
        // step.Text is still shown below.
        if (step.Parsed)
        {
            jetAnimator?.AddSample((float)step.Multiplier);
            // Once isCollect is set the payout label stops following the multiplier and keeps its
            // amount.
            if (!isCollect)
            {
                SetText(collectAmountText, F2(collectAmount));
            }
        }

        if (totalBet != 0)
        {
            SetActive(betButton, false);
            SetActive(collectButton?.GameObject, true);
            // Disabled on every step with a stake, then enabled below only if the cash-out is
            // Open. The order matters: the other way round the button would never be usable.
            SetInteractable(false);
        }

        SetText(runningTimerText, step.Text + " X");
        if (step.CashOut == SkarnCashOut.Open)
        {
            SetInteractable(true);
            SetSprite(collectButtonImage, collectBlue);
        }
        else if (step.CashOut == SkarnCashOut.Unavailable)
        {
            SetSprite(collectButtonImage, collectOrange);
        }

        SetText(bustedTimeText, p.GetUtfString("bustedTime") ?? string.Empty);
    }

    private void NextGameStart()
    {
        SetActive(waitForNextGame, false);
        SetActive(blackScreen, true);
        SetActive(collectButton?.GameObject, false);
        SetSprite(collectButtonImage, collectNormal);
        SetActive(betButton, true);
        SetPlaying(backgroundAnimator, false);
        if (camReset is not null)
        {
            camReset.LocalPosition = resetPoints;
        }

        // The jet returns to its marker only when both are bound; otherwise it stays where it is.
        if (jet is not null && flightReset is not null)
        {
            jet.Transform.LocalPosition = flightReset.LocalPosition;
            jet.Transform.LocalRotation = flightReset.LocalRotation;
        }

        // Burst hid the jet, so it has to be shown again for the next flight.
        SetActive(jet, true);
        if (flame is not null && flameReset is not null)
        {
            flame.Transform.LocalPosition = flameReset.LocalPosition;
        }

        SetActive(passenger, true);
        SetActive(explosion, false);
        SetActive(minusBlackScreen, true);
        SetActive(plusBlackScreen, true);
        SetText(collectAmountText, string.Empty);
        SetText(runningTimerText, string.Empty);
        SetText(totalBetText, "0");
        // Lifts the cover that the Stake mark put up during the countdown.
        SetActive(blockOverAll, false);
        jetAnimator?.ResetFlight();
    }

    /// <summary>What the payout reads once the rocket burst on a stake that was not cashed out.</summary>
    public const string LostPayout = "<color=#FF6B5C>LOST</color>";

    private void Burst(bool lost)
    {
        // a stake still riding at the burst is lost: its last potential payout must not read as a win
        if (lost)
        {
            SetText(collectAmountText, LostPayout);
        }

        SetActive(jet, false);
        if (explosion is not null && jet is not null)
        {
            // The jet is already hidden but keeps its position, which NextGameStart later resets;
            // the explosion therefore has to be placed now.
            explosion.Transform.LocalPosition = jet.Transform.LocalPosition;
        }

        SetActive(explosion, true);
        SetActive(explosionSound, true);
        SetActive(takeOff, false);
        if (jetAnimator is not null)
        {
            // Stops the animation at the burst point; AfterBurst sets the speed back to 1.
            jetAnimator.Speed = 0;
            jetAnimator.Bursted = true;
        }

        SpaceStop();
        StarsStop();
        SetActive(flame, false);
        StartCoroutine(AfterBurst());
    }

    private System.Collections.IEnumerator AfterBurst()
    {
        // The explosion and the final multiplier stay on screen for 3 seconds before they are
        // cleared.
        yield return new WaitForSeconds(3);
        SetActive(explosion, false);
        SetActive(explosionSound, false);
        if (jetAnimator is not null)
        {
            jetAnimator.StartFlag = false;
            jetAnimator.Speed = 1;
        }

        SetActive(parachute, false);
        SetText(runningTimerText, string.Empty);
    }

    /// <summary>History boxes from "1.52,2.10,...": a value that is not a finite number leaves its box as it was.</summary>
    public void ShowHistory(string? history)
    {
        // Counts boxes, including those for skipped values, so later values keep their place: in
        // "1.52,x,2.10" the last goes to box 2 and box 1 keeps its text.
        var i = 0;
        foreach (var value in SkarnRound.History(history))
        {
            // Values beyond the last box are dropped.
            if (i >= historyTextboxes.Length)
            {
                break;
            }

            if (value is not null)
            {
                historyTextboxes[i].Content = value;
            }

            i++;
        }
    }
}
