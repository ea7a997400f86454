namespace Velmora.Client.Games.Slots;

// scene references named as the scene knows them

/// <summary>The result side of the slot controller: lines won, win texts and animations, the cells and the bonus panel.</summary>
public sealed partial class SlotManager
{
    public const double MegaWinAbove = SlotPayout.MegaWinAbove;
    public const int FreeSpinRounds = SlotPayout.FreeSpinRounds;
    public const int BonusBoxes = SlotPayout.BonusBoxes;

    // ---- result fields ----
    public double TotalWinningAmount { get => Payout.TotalWinningAmount; set => Payout.TotalWinningAmount = value; }

    public double bonus { get => Payout.bonus; set => Payout.bonus = value; }

    public double spotbonus { get => Payout.spotbonus; set => Payout.spotbonus = value; }

    public double ScatterBonus { get => Payout.ScatterBonus; set => Payout.ScatterBonus = value; }

    public string[] winningPaylines { get => Payout.winningPaylines; set => Payout.winningPaylines = value; }

    public string[] WinningAmountWisePayline { get => Payout.WinningAmountWisePayline; set => Payout.WinningAmountWisePayline = value; }

    public bool isBonus { get => Payout.isBonus; set => Payout.isBonus = value; }

    public bool isBonusUserClick { get => Payout.isBonusUserClick; set => Payout.isBonusUserClick = value; }

    public float BonusTimer { get => Payout.BonusTimer; set => Payout.BonusTimer = value; }

    public int FreeSpinCount { get => Payout.FreeSpinCount; set => Payout.FreeSpinCount = value; }

    // ---- scene references ----
    public SlotCellAnimator?[] IconsControllers = new SlotCellAnimator?[SlotResultData.GridSize];
    public Image?[] NormalIcons = new Image?[SlotResultData.GridSize];
    public Image?[] AnimationIcons = new Image?[SlotResultData.GridSize];

    /// <summary>The symbol inside each animated icon.</summary>
    public Image?[] AnimationSymbols = new Image?[SlotResultData.GridSize];
    public Text? YouWinAmount;
    public Text? MegaWinAmount;
    public GameObject? YouWinAnimation;
    public GameObject? MegaWinAnimation;
    public GameObject? FreeSpinAnimation;
    public GameObject? FreeSpinDisplay;
    public GameObject? BonusPanel;
    public Text?[] BonusText = new Text?[BonusBoxes];
    public GameObject?[] BonusIcons = new GameObject?[7];
    public GameObject?[] BonusBoxOpen = new GameObject?[7];
    public GameObject?[] BonusBackground = new GameObject?[7];
    public Text? BonusAmount;
    public Text? BonusTimerText;
    public GameObject? BonusCloseButton;
    public AudioSource? reelWinSound;
    public AudioSource? bonusWinSound;
    public AudioSource? megaWinSound;
    public AudioSource? normalWinSound;
    public AudioSource? freeSpinSound;

    /// <summary>Takes the money of the paid spin's result (round step 2).</summary>
    public void ReadResult()
    {
        Payout.Read(resultData);
        ScatterEnable = resultData.scatter_enable;
        ScatterCount = 0;
    }

    /// <summary>Shows the paid spin's result and takes the balance to what it is before the free spins and picks.</summary>
    public void AfetrResult()
    {
        var r = resultData;
        if (TotalWinningAmount > 0)
        {
            reelWinSound?.Play();
            WinText(TotalWinningAmount);
        }

        ShowMarkersNamed(Payout.SettlePaidSpin(r));
        AnimateWinningCells(name => SlotPayout.PaidCellWins(name, r));
        SetText(WonAmountText, SlotText.Amount(TotalWinningAmount));
        WriteBalance(TotalAmount);
    }

    /// <summary>Shows free spin <see cref="ScatterCount"/>'s result and adds its winnings to the balance.</summary>
    public void ScatterAfterResult()
    {
        var w = Payout.SettleFreeSpin(resultData, ScatterCount);
        if (w > 0)
        {
            reelWinSound?.Play();
            WinText(w);
        }

        ShowMarkersNamed(Payout.FreeSpinLines(resultData, ScatterCount));
        AnimateWinningCells(Payout.FreeCellWins);
        SetText(WonAmountText, SlotText.Amount(w));
        WriteBalance(TotalAmount);
    }

    /// <summary>The acknowledgement of the paid spin (0) or of a free spin (1 to 5, with its winnings).</summary>
    public void SpinResult(int scatter) =>
        SendServerMsg.SendMsg(AckRequest(resultData.hand_id, scatter, Payout.AckWon(scatter)));

    // ---- bonus pick ----

    public void StartBonus()
    {
        if (bonus == 0)
        {
            return;
        }

        if (BonusTimerText is not null)
        {
            BonusTimerText.GameObject.SetActive(true);
        }

        Payout.StartBonus();
        BonusPanel?.SetActive(true);
    }

    /// <summary>Opens box 0 to 5: it holds the bonus, the others show decoys. One pick per bonus.</summary>
    public void SlotBonus(int box)
    {
        var a = bonus;
        if (Payout.Pick(box, n => RandomSource.Range(0, n)) is not { } boxes)
        {
            // a second click, or a box after the panel closed, must not pay again
            return;
        }

        if (BonusTimerText is not null)
        {
            BonusTimerText.GameObject.SetActive(false);
        }

        for (var i = 0; i < BonusBoxes; i++)
        {
            SetText(BonusText[i], SlotText.General(boxes[i]));
        }

        SetAll(BonusIcons, false);
        SetAll(BonusBoxOpen, true);
        bonusWinSound?.Play();
        SetText(BonusAmount, "Bonus Amount: " + SlotText.General(a));
        if (BonusBackground[box] is { } bg)
        {
            bg.SetActive(true);
        }

        WriteBalance(TotalAmount);
        BonusCloseButton?.SetActive(true);
        var pick = Payout.BonusPickNumber;
        Invoke(() =>
        {
            // only this pick's own close; the player may have closed it and a new pick begun
            if (pick == Payout.BonusPickNumber && isBonus)
            {
                BonusClose();
            }
        }, 3f);
    }

    public void BonusClose()
    {
        Click();
        BonusPanel?.SetActive(false);
        SetText(BonusAmount, "");
        Payout.CloseBonus();
        BonusCloseButton?.SetActive(false);
        SetAll(BonusIcons, true);
        SetAll(BonusBoxOpen, false);
        SetAll(BonusBackground, false);
    }

    // ---- texts, markers and cells ----

    private void WinText(double amount) =>
        SetText(SlotPayout.IsMegaWin(amount) ? MegaWinAmount : YouWinAmount, SlotText.Amount(amount));

    private void ShowWinAnimation(double amount)
    {
        if (SlotPayout.IsMegaWin(amount))
        {
            MegaWinAnimation?.SetActive(true);
            megaWinSound?.Play();
        }
        else
        {
            YouWinAnimation?.SetActive(true);
            normalWinSound?.Play();
        }
    }

    private void HideWinAnimations()
    {
        YouWinAnimation?.SetActive(false);
        MegaWinAnimation?.SetActive(false);
    }

    private void AnimateWinningCells(Func<string?, bool> wins)
    {
        for (var i = 0; i < IconsControllers.Length; i++)
        {
            if (wins(IconsControllers[i]?.ControllerName))
            {
                AnimateCell(i);
            }
        }
    }

    /// <summary>Cell i plays its win: the still icon gives way to the animated one.</summary>
    private void AnimateCell(int i)
    {
        if (NormalIcons[i] is { } still)
        {
            if (AnimationSymbols[i] is { } symbol)
            {
                symbol.Sprite = still.Sprite;
                symbol.Color = still.Color;
                symbol.RectTransform!.SetSize(still.RectTransform!.Size.X, still.RectTransform.Size.Y);
                Tweens.Kill(symbol.Transform);
                symbol.Transform.LocalScale = Vector3.One;
                symbol.Transform.ScaleTo(1.15f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(symbol.Transform);
            }

            still.GameObject.SetActive(false);
        }

        AnimationIcons[i]?.GameObject.SetActive(true);
    }

    /// <summary>Every cell back to its still icon.</summary>
    public void ResetCells()
    {
        for (var i = 0; i < SlotResultData.GridSize; i++)
        {
            NormalIcons[i]?.GameObject.SetActive(true);
            AnimationIcons[i]?.GameObject.SetActive(false);
            if (AnimationSymbols[i] is { } symbol)
            {
                Tweens.Kill(symbol.Transform);
                symbol.Transform.LocalScale = Vector3.One;
            }
        }
    }

    private void Marker(int index, bool on)
    {
        if ((uint)index < (uint)paylines.Count)
        {
            paylines[index].SetActive(on);
        }
    }

    private void ShowMarkersUpTo(int count)
    {
        for (var i = 0; i < paylines.Count; i++)
        {
            paylines[i].SetActive(i < count);
        }
    }

    private void HideAllMarkers() => ShowMarkersUpTo(0);

    /// <summary>Shows every marker whose name is exactly one of the names.</summary>
    private void ShowMarkersNamed(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            foreach (var p in paylines)
            {
                if (p.Name == name)
                {
                    p.SetActive(true);
                }
            }
        }
    }

    private static void SetAll(GameObject?[] objects, bool on)
    {
        foreach (var o in objects)
        {
            o?.SetActive(on);
        }
    }
}
