namespace Velmora.Client.Games.Slots;

/// <summary>The round as one timed routine: reels, result, win, acknowledgement, bonus pick, free spins, then idle or the next auto spin.</summary>
public sealed partial class SlotManager
{
    /// <summary>The spin button, or the next automatic spin at the end of a round.</summary>
    public void StartGame()
    {
        if (isSpinClick)
        {
            if (RoundRunning)
            {
                return;
            }

            Repeat?.SetActive(false);
            Click();
            if (BetAmount <= 0)
            {
                Notice(NeedBet);
                return;
            }

            HideAllMarkers();
            Bets.StartManualSpin();
            SendBet();
            StartCoroutine(RoundSequence());
            return;
        }

        if (AutoSpinCount <= 0)
        {
            return;
        }

        StartCoroutine(AutoSpinStart());
    }

    /// <summary>The next automatic spin: the replay bet goes on, and 3 s later the request goes out.</summary>
    public IEnumerator AutoSpinStart()
    {
        if (AutoSpinCount <= 0)
        {
            yield break;
        }

        if (!Bets.StartAutoSpin())
        {
            // the balance no longer covers the bet: the auto spins end here
            Notice(MinimumBalance);
            BackToIdle();
            yield break;
        }

        ShowMarkersUpTo(PaylineCount);
        yield return new WaitForSeconds(AutoSpinDelay);
        HideAllMarkers();
        SendBet();
        yield return RoundSequence();
    }

    /// <summary>Runs the five free spins straight away.</summary>
    public void ScatterGameStart()
    {
        ScatterCount = Math.Max(1, ScatterCount);
        StartCoroutine(FreeSpinRoutine());
    }

    private IEnumerator RoundSequence()
    {
        Bets.SpinStarted(isAutoSpin);
        machine?.StartSpin();
        SpinButton?.SetActive(false);
        SpotBonusPannel?.SetActive(false);
        yield return new WaitUntil(() => spinEnd);
        spinEnd = false;
        if (machine is { ResultMissing: true })
        {
            EndWithoutResult();
            yield break;
        }

        ReadResult();
        Bets.ResultRead();
        yield return new WaitForSeconds(1.2f);

        AfetrResult();
        yield return new WaitForSeconds(2f);

        yield return WinAnimation(TotalWinningAmount);

        if (spotbonus > 0)
        {
            SetText(SpotBonusText, SlotText.General(spotbonus));
            SpotBonusPannel?.SetActive(true);
        }

        SpinResult(ScatterCount);
        RoundReset();
        PaylineCount = 0;
        yield return new WaitForSeconds(0.6f);

        yield return BonusPick();

        yield return new WaitForSeconds(1f);

        if (ScatterEnable)
        {
            yield return FreeSpins();
        }

        if (AutoSpinCount > 0)
        {
            isSpinClick = false;
            StartGame();
        }
        else
        {
            BackToIdle();
        }
    }

    /// <summary>The spin's result never came: the stake stays off, the auto spins stop, the player is told.</summary>
    private void EndWithoutResult()
    {
        Notice(NoResultPanel);
        Bets.ResultMissing();
        RoundReset();
        BackToIdle();
    }

    private void BackToIdle()
    {
        OverAllBlock?.SetActive(false);
        SpinButton?.SetActive(true);
        Bets.Idle();
        ShowMarkersUpTo(1);
        if (!Bets.LateResultWanted)
        {
            Receiver.SlotResult = false;
        }

        SetText(HandId, "");
        resultData = JsonRecord.TryFromJson<SlotResultData>(jsonResetData, out var empty) ? empty : SlotResultData.Empty();
        isSpinClick = true;
        Repeat?.SetActive(GameCount > 0);
    }

    /// <summary>Round reset: lines hidden, cells still, no bet.</summary>
    private void RoundReset()
    {
        HideAllMarkers();
        ResetCells();
        Bets.ResetRound();
    }

    private void SendBet()
    {
        // a new spin waits for its own result, not the one still flagged from the last round
        Receiver.SlotResult = false;
        Bets.BetSent();
        SetText(HandId, "");
        SendServerMsg.SendMsg(BetRequest(TotalBet, BetAmount, PaylineCount));
        GameCount++;
    }

    private IEnumerator FreeSpins()
    {
        FreeSpinAnimation?.SetActive(true);
        yield return new WaitForSeconds(1.1f);
        freeSpinSound?.Play();
        FreeSpinDisplay?.SetActive(true);
        yield return new WaitForSeconds(5f);
        FreeSpinAnimation?.SetActive(false);
        ScatterCount = 1;
        yield return FreeSpinRoutine();
    }

    private IEnumerator FreeSpinRoutine()
    {
        while (true)
        {
            Payout.StartFreeSpin();
            machine?.StartSpin();
            yield return new WaitUntil(() => spinEnd);
            spinEnd = false;
            Payout.TakeFreeSpinBonus(resultData, ScatterCount);
            yield return new WaitForSeconds(1.4f);

            ScatterAfterResult();
            yield return new WaitForSeconds(1f);

            yield return WinAnimation(Payout.FreeSpinWin);

            SpinResult(ScatterCount);
            yield return new WaitForSeconds(1f);

            RoundReset();
            PaylineCount = 1;
            yield return new WaitForSeconds(0.4f);

            yield return BonusPick();

            yield return new WaitForSeconds(1.4f);
            ScatterCount++;
            if (ScatterCount > FreeSpinRounds)
            {
                FreeSpinDisplay?.SetActive(false);
                Payout.EndFreeSpins();
                ScatterEnable = false;
                ScatterCount = 0;
                yield break;
            }
        }
    }

    /// <summary>A win above 0 plays its animation for 4 s.</summary>
    private IEnumerator WinAnimation(double amount)
    {
        if (amount <= 0)
        {
            yield break;
        }

        ShowWinAnimation(amount);
        yield return new WaitForSeconds(4f);
        HideWinAnimations();
    }

    /// <summary>The bonus pick, when the spin brought one, until it is closed.</summary>
    private IEnumerator BonusPick()
    {
        if (bonus == 0)
        {
            yield break;
        }

        StartBonus();
        yield return new WaitWhile(() => isBonus);
    }
}
