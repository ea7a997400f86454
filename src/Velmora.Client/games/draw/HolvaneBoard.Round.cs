/*
 * Drives the board's scene through random picks and round actions. The picks, repeat, double and
 * manual clear return early unless IsOpen; they then let Bets change the stakes and rewrite texts,
 * sprites and headers from the model. SendBetToServer raises betCount, which OfferRepeat needs
 * before a later clear can arm isRepeat for RepeatBet. UpdateResult has to store the round message
 * before WinningPanelDisplay and HighlightWinningNumber read its winning_money. Update keeps the
 * buttons in line with IsOpen and totalBetAmount, whichever action changed them.
 */
using static Velmora.Client.Games.Draw.HolvaneUi;

namespace Velmora.Client.Games.Draw;

/// <summary>The board's random picks and round actions as the scene shows them; the rules are <see cref="HolvaneBets"/>'.</summary>
public sealed partial class TripleBetGridManager
{
    // ---- random picks ----
    public void DoubleRandomNumberClick(int number)
    {
        Log.Info("Number --->" + number.ToString(Inv));
        RandomPick(HolvaneKind.Double, number);
    }

    public void TripleeRandomNumberClick(int number) => RandomPick(HolvaneKind.Triple, number);

    /// <summary>
    /// The order matters: the check comes first, so a refused pick leaves the present stakes alone;
    /// the clear comes before the staking, or it would wipe the new pick. The texts are refreshed
    /// last, from the finished state.
    /// </summary>
    private void RandomPick(HolvaneKind kind, int number)
    {
        // a pick only while betting is open: after the send it would stake cells that never reach the server
        if (!IsOpen || Refused(kind, Bets.CheckPick(kind, number), logLimit: false))
        {
            return;
        }

        if (kind == HolvaneKind.Double)
        {
            DoubleClearBet();
        }
        else
        {
            // Only the shown block is cleared for triples, so stakes in the other nine blocks stay
            // beside the new pick.
            TripleClearBet();
        }

        Bets.StakePick(kind, number);
        if (kind == HolvaneKind.Triple)
        {
            var b = tripleBetIndex;
            // The tab follows the stakes really present after the pick: with b = 3, one non-zero
            // cell among 300 to 399 gives it highlight sprite 3, otherwise normal sprite 3.
            SetSprite(At(tripleHightlightList, b), BlockHasStake(b) ? At(tripleHighlightSprite, b) : At(tripleNormalSprite, b));
        }

        RefreshTotals();
        RefreshPlayText(kind);
        // The clear above blanked this kind's headers, so they are rebuilt from the new stakes;
        // the other kind's headers were not touched.
        if (kind == HolvaneKind.Double)
        {
            RefreshDoubleLeftAndDown();
        }
        else
        {
            RefreshTripleRightAndDown();
        }
    }

    public void DoubleClearBet()
    {
        if (!IsOpen)
        {
            return;
        }

        Play(buttonSound);
        Bets.ClearDoubles();
        RefreshTotals();
        // The headers are blanked directly, without reading the stakes again; RandomPick, which
        // calls this method first, fills them afterwards.
        SetAll(doubleBetLeftButtons, "");
        SetAll(doubleBetDownButtons, "");
    }

    public void TripleClearBet()
    {
        if (!IsOpen)
        {
            return;
        }

        Play(buttonSound);
        Bets.ClearShownBlock();
        RefreshTotals();
        SetAll(tripleBetRightButtons, "");
        SetAll(tripleBetDownButtons, "");
    }

    public static int[] GenerateUniqueRandomNumbers(Random random, int min, int max, int count) =>
        HolvaneBets.GenerateUniqueRandomNumbers(random, min, max, count);

    public void RandomHilight(int num) => SetSprite(At(Chips, num), At(highlights, num));

    public void RandomNormal(int num) => SetSprite(At(Chips, num), At(normals, num));

    // ---- round actions ----
    public void SendBetToServer()
    {
        isUserAlreadyBet = false;
        // An empty board is sent too; only a send with a stake counts in betCount and sets
        // isHandId.
        if (totalBetAmount != 0)
        {
            betCount++;
            isHandId = true;
        }
        else
        {
            isHandId = false;
        }

        var json = JsonRecord.ToJson(Bets.BetMessage(Globe.SessionKey));
        Log.Info(json);
        SendServerMsg.SendMsg(json);
        // The model is told only after SendMsg has returned, so an exception while building or
        // sending the message leaves it unmarked.
        Bets.Sent();
        SetSprite(repeatButton, repeatButtonNormlaSprite);
        SetSprite(clreatButton, clearButtonNormlaSprite);
        SetActive(clreatButtonEmptySprite, true);
        SetActive(doubleButtonEmptySprite, true);
        SetSprite(doubleUpButton, doubleButtonNormlaSprite);
        SetSprite(infoButton, infoButtonNormlaSprite);
        // Blocks RepeatBet until OfferRepeat sets the flag again at the next clear.
        isRepeat = false;
    }

    public void GetCopyOfBetDetails() => Bets.KeepForRepeat();

    public void RepeatBet()
    {
        if (!isRepeat || !IsOpen)
        {
            return;
        }

        // Tested before ClearBet, so a refusal leaves the board as it was. Stakes now on the board
        // are already out of the balance and do not count towards it here.
        if (!Bets.Covers(totalBetAmountReplay))
        {
            SetActive(lowBalancePanel, true);
            return;
        }

        // Must come before Bets.Repeat, or it would clear the repeated stakes. It also calls
        // OfferRepeat, which may show the repeat button, so the button changes further down have
        // to follow it.
        ClearBet();
        Play(buttonSound);
        Bets.Repeat();
        RefreshTotals();
        // ClearBet has set the ten tabs to normal, so only the blocks that received a repeated
        // stake need lighting.
        for (var b = 0; b < 10; b++)
        {
            if (BlockHasStake(b))
            {
                SetSprite(At(tripleHightlightList, b), At(tripleHighlightSprite, b));
            }
        }

        SetSprite(repeatButton, repeatButtonNormlaSprite);
        SetSprite(clreatButton, clearButtonHighLightSprite);
        SetSprite(doubleUpButton, doubleButtonHighLightSprite);
        SetActive(clreatButtonEmptySprite, false);
        SetActive(doubleButtonEmptySprite, false);
        ShowRepeatInsteadOfDouble(false);
        RefreshAfterAll();
    }

    public void DoubleUp()
    {
        // CheckDouble runs before anything changes, so a refusal leaves the stakes, totals and
        // texts as they were.
        if (!IsOpen || Refused(HolvaneKind.Single, Bets.CheckDouble()))
        {
            return;
        }

        Play(buttonSound);
        Bets.DoubleAll();
        RefreshTotals();
        RefreshAfterAll();
    }

    public void ClearBet()
    {
        if (!IsOpen)
        {
            return;
        }

        Play(buttonSound);
        Bets.Clear();
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
        // An empty stake total is shown as blank, while the play and win texts are set to "0" by
        // ZeroPlayTexts.
        SetText(totalBetAmountText, "");
        AllTabsNormal();
        OfferRepeat();
        SetSprite(clreatButton, clearButtonNormlaSprite);
        SetActive(clreatButtonEmptySprite, true);
        SetActive(doubleButtonEmptySprite, true);
        SetSprite(doubleUpButton, doubleButtonNormlaSprite);
        EmptyHeaders();
        ZeroPlayTexts();
    }

    /// <summary>
    /// Unlike ClearBet this runs whether or not betting is open; IsOpen only decides whether the
    /// balance is logged here.
    /// </summary>
    public void AutoClearBet()
    {
        Bets.AutoClear();
        if (IsOpen)
        {
            Log.Info("totalAmount clear auto --->" + JsonText.Number(totalAmount));
        }

        SetText(totalBetAmountText, "");
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
        // Done after Bets.AutoClear, so the user record receives the balance as it stands once the
        // board is cleared. It is skipped when there is no DataHandler instance or no user
        // details.
        if (DataHandler.Instance?.GetUserDetails() is { } user)
        {
            user.coin_balance = totalAmount;
        }

        AllTabsNormal();
        OfferRepeat();
        SetSprite(infoButton, infoButtonHighLightSprite);
        EmptyHeaders();
        ZeroPlayTexts();
    }

    /// <summary>
    /// Replaces the round data as a whole; when the message cannot be parsed, the previous
    /// holvaneData stays in place and a warning is logged.
    /// </summary>
    public void UpdateResult(string jsonMessage)
    {
        if (JsonRecord.TryFromJson<TripleStartDetails>(jsonMessage, out var data))
        {
            holvaneData = data;
        }
        else
        {
            Log.Warning("Holvane: round message could not be read");
        }
    }

    public void WinningPanelDisplay(int winningNumber)
    {
        Log.Info("WinningPanelDisplay==============" + winningNumber.ToString(Inv));
        // The cast folds two range checks into one: -1 becomes 4294967295 and fails, so only 0 to
        // 999 pass. With a number out of range or no winnings, the win texts keep their contents.
        if ((uint)winningNumber < 1000 && holvaneData.winning_money != 0)
        {
            SetText(winningAmountText, JsonText.Fixed2(holvaneData.winning_money));
            if (ShowWin(HolvaneKind.Single, winningNumber, singleBetWinAmountText, singleWinAmountText) is { } single)
            {
                Log.Info("singleBetWinAmountText ----> " + single);
            }

            ShowWin(HolvaneKind.Double, winningNumber, doubleBetWinAmountText, doubleWinAmountText);
            ShowWin(HolvaneKind.Triple, winningNumber, tripleBetWinAmountText, tripleWinAmountText);
        }

        // Runs even when no win was shown, and before the balance text is written, so the text
        // shows the settled amount.
        Bets.Settle();
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
    }

    /// <summary>The kind's win in its two texts; null when its drawn cell held no stake.</summary>
    private string? ShowWin(HolvaneKind kind, int winningNumber, Text? bet, Text? total)
    {
        var win = Bets.Win(kind, winningNumber);
        if (win == 0)
        {
            return null;
        }

        var s = win.ToString(Inv);
        SetText(bet, s);
        SetText(total, s);
        return s;
    }

    public void HighlightWinningNumber(int winningNumber)
    {
        if ((uint)winningNumber >= 1000)
        {
            return;
        }

        // One drawn number names a cell in each grid: 347 gives block 3, double cell 47 and single
        // cell 7, while the triple cell is 347 itself.
        int b = winningNumber / 100, m = winningNumber % 100, d = winningNumber % 10;
        Log.Info(b.ToString(Inv));
        Log.Info(m.ToString(Inv));
        Log.Info(d.ToString(Inv));
        Mark(HolvaneKind.Triple, winningNumber, winningNumberAnimation1);
        Mark(HolvaneKind.Double, m, winningNumberAnimation2);
        Mark(HolvaneKind.Single, d, winningNumberAnimation3);
        // Leaves just the drawn block's image active, so the marked triple cell is in view.
        for (var i = 0; i < 10; i++)
        {
            SetActive(At(tripleBetImages, i), i == b);
        }

        Bets.Settle();
        SetText(totalAmountText, JsonText.Fixed2(totalAmount));
        Log.Info("winning_money ----> " + JsonText.Number(holvaneData.winning_money));
        // Makes the drawn block the shown one in the model as well, matching the image; after 347,
        // FillLine offsets triple lines by 300.
        tripleBetIndex = b;
    }

    /// <summary>
    /// The cell's look is marked in the model even without a marker object or a known position. The
    /// marker is moved before it is activated, so it does not appear at its former place.
    /// </summary>
    private void Mark(HolvaneKind kind, int index, GameObject? marker)
    {
        Bets.MarkWinning(kind, index);
        if (marker is not null && cellPosition?.Invoke(kind, index) is { } p)
        {
            marker.Transform.Position = new System.Numerics.Vector3(p, 0);
            marker.SetActive(true);
        }
    }

    public void BetAcceptedFromServer() => SetActive(betAcceptSuccesfully, true);

    protected override void Update()
    {
        UserCoin = totalAmount;
        UserBetAmount = totalBetAmount;
        // Three states: open with a stake enables double, clear and remove; open without one
        // disables them; closed touches only remove, leaving double and clear as the last action
        // set them.
        if (IsOpen && totalBetAmount != 0)
        {
            SetSprite(doubleUpButton, doubleButtonHighLightSprite);
            SetSprite(clreatButton, clearButtonHighLightSprite);
            SetActive(doubleButtonEmptySprite, false);
            SetActive(clreatButtonEmptySprite, false);
            SetSprite(removeButton, removeButtonHighLightSprite);
            SetActive(removeButtonEmptySprite, false);
            ShowIf(SinglePlayBackround, singlePlayAmount != 0, showOnly: true);
            ShowIf(DoublePlayBackround, doublePlayAmount != 0, showOnly: true);
            ShowIf(TriplePlayBackround, triplePlayAmount != 0, showOnly: true);
        }
        else if (IsOpen)
        {
            SetSprite(doubleUpButton, doubleButtonNormlaSprite);
            SetSprite(clreatButton, clearButtonNormlaSprite);
            // With no stake on an open board no cell can be at its limit, so a flag left by an
            // earlier PlaceLine is dropped.
            limitReach = false;
            SetActive(clreatButtonEmptySprite, true);
            SetActive(doubleButtonEmptySprite, true);
            SetSprite(removeButton, removeButtonNormlaSprite);
            SetActive(removeButtonEmptySprite, true);
            ShowIf(SinglePlayBackround, singlePlayAmount != 0, showOnly: false);
            ShowIf(DoublePlayBackround, doublePlayAmount != 0, showOnly: false);
            ShowIf(TriplePlayBackround, triplePlayAmount != 0, showOnly: false);
        }
        else
        {
            SetSprite(removeButton, removeButtonNormlaSprite);
            SetActive(removeButtonEmptySprite, true);
        }

        if (HolvaneManager.isUserCion && Receiver.UserAddCoinMsg)
        {
            Bets.TopUp(Receiver.Coin);
            SetText(totalAmountText, JsonText.Fixed2(TotalCoin));
            Log.Info("Total Amount ------> " + JsonText.Number(TotalCoin));
            Log.Info("totalAmount ------> " + JsonText.Number(totalAmount));
            // The flag marks one pending top-up; left set, the same message would be handled again
            // on the next Update.
            Receiver.UserAddCoinMsg = false;
        }
    }

    /// <summary>
    /// Offers the repeat only once a send with a stake has been counted, so a clear before the
    /// first such send leaves the double button in place.
    /// </summary>
    private void OfferRepeat()
    {
        if (betCount != 0)
        {
            isRepeat = true;
            SetSprite(repeatButton, repeatButtonHighLightSprite);
            ShowRepeatInsteadOfDouble(true);
        }
    }

    /// <summary>
    /// The two buttons exclude each other: when both exist, one call activates one and deactivates
    /// the other.
    /// </summary>
    private void ShowRepeatInsteadOfDouble(bool repeat)
    {
        SetActive(repeatButton?.GameObject, repeat);
        SetActive(doubleUpButton?.GameObject, !repeat);
    }

    private void AllTabsNormal()
    {
        for (var b = 0; b < 10; b++)
        {
            SetSprite(At(tripleHightlightList, b), At(tripleNormalSprite, b));
        }
    }

    private void EmptyHeaders()
    {
        SetAll(doubleBetLeftButtons, "");
        SetAll(doubleBetDownButtons, "");
        SetAll(tripleBetRightButtons, "");
        SetAll(tripleBetDownButtons, "");
    }

    /// <summary>After a change to every kind at once: the headers and the three play amounts.</summary>
    private void RefreshAfterAll()
    {
        RefreshDoubleLeftAndDown();
        RefreshTripleRightAndDown();
        RefreshPlayText(HolvaneKind.Single);
        RefreshPlayText(HolvaneKind.Double);
        RefreshPlayText(HolvaneKind.Triple);
    }

    private void ZeroPlayTexts()
    {
        foreach (var t in new[]
        {
            singleWinAmountText, doubleWinAmountText, tripleWinAmountText, singleTotalAmountText, doubleTotalAmountText,
            tripleTotalAmountText, singleBetWinAmountText, doubleBetWinAmountText, tripleBetWinAmountText,
        })
        {
            SetText(t, "0");
        }
    }

    /// <summary>
    /// Acts in two of four cases: amount 20 with showOnly true activates the background, amount 0
    /// with showOnly false deactivates it. In the other two the background keeps its state.
    /// </summary>
    private static void ShowIf(GameObject? go, bool nonZero, bool showOnly)
    {
        // open with a stake: show the backgrounds that have one; open without: hide those that have none
        if (showOnly ? nonZero : !nonZero)
        {
            SetActive(go, showOnly);
        }
    }
}
