using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client.Games.Slots;

#pragma warning disable CA1051, CA1002, IDE1006, CA1819 // scene references named as the scene knows them

/// <summary>The result side of the slot controller: lines won, win texts, free spins and the bonus pick.</summary>
public sealed partial class SlotManager
{
    public const double MegaWinAbove = 1000;
    public const int FreeSpinRounds = 5;
    public const int BonusBoxes = 6;

    // ---- result fields ----
    public double TotalWinningAmount;
    public double bonus;
    public double spotbonus;
    public double ScatterBonus;
    public string[] winningPaylines = [];
    public string[] WinningAmountWisePayline = [];
    public bool isBonus;
    public bool isBonusUserClick;
    public float BonusTimer = 5f;
    public int FreeSpinCount = FreeSpinRounds;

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

    private double freeSpinWin;
    private int bonusPick;

    /// <summary>Takes the money of the paid spin's result (round step 2).</summary>
    public void ReadResult()
    {
        var r = resultData;
        bonus = r.slot_bonus;
        spotbonus = r.bonus_amount;
        ScatterEnable = r.scatter_enable;
        ScatterCount = 0;
        ScatterBonus = r.scatter_bonus.Sum(SlotText.Number);
        TotalWinningAmount = r.winning_money;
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

        winningPaylines = SlotLines.SplitStringByTilde(r.winning_payline);
        ShowMarkersNamed(winningPaylines);
        for (var i = 0; i < IconsControllers.Length; i++)
        {
            var name = IconsControllers[i]?.ControllerName;
            if ((name == "S10" && r.slot_bonus > 0) || (name == "S11" && r.scatter_enable) || name == "S12")
            {
                AnimateCell(i);
            }
        }

        SetText(WonAmountText, SlotText.Amount(TotalWinningAmount));
        TotalAmount = r.total_money - r.scatterTotalWinningMoney - r.slot_bonus - ScatterBonus;
        WriteBalance(TotalAmount);
    }

    /// <summary>Shows free spin <see cref="ScatterCount"/>'s result and adds its winnings to the balance.</summary>
    public void ScatterAfterResult()
    {
        var r = resultData;
        var c = ScatterCount;
        WinningAmountWisePayline = SlotLines.SplitStringByTilde(Entry(r.scatterPaylineWiseWonAmount, c - 1));
        var w = WinningAmountWisePayline.Where(p => p != "null").Sum(SlotText.Number);
        if (w > 0)
        {
            reelWinSound?.Play();
            WinText(w);
        }

        winningPaylines = SlotLines.SplitStringByTilde(Entry(r.scatterWinningPayline, c - 1));
        ShowMarkersNamed(winningPaylines.Where(p => p != "null"));
        for (var i = 0; i < IconsControllers.Length; i++)
        {
            var name = IconsControllers[i]?.ControllerName;
            if ((name == "S10" && bonus > 0) || name == "S12")
            {
                AnimateCell(i);
            }
        }

        SetText(WonAmountText, SlotText.Amount(w));
        freeSpinWin = w;
        TotalAmount += w;
        WriteBalance(TotalAmount);
    }

    /// <summary>The acknowledgement of the paid spin (0) or of a free spin (1 to 5, with its winnings).</summary>
    public void SpinResult(int scatter) =>
        SendServerMsg.SendMsg(AckRequest(resultData.hand_id, scatter, scatter == 0 ? 0 : freeSpinWin));

    /// <summary>Runs the five free spins straight away.</summary>
    public void ScatterGameStart()
    {
        ScatterCount = Math.Max(1, ScatterCount);
        StartCoroutine(FreeSpinRoutine());
    }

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

        isBonus = true;
        isBonusUserClick = false;
        BonusTimer = 5f;
        BonusPanel?.SetActive(true);
    }

    /// <summary>Opens box 0 to 5: it holds the bonus, the others show decoys. One pick per bonus.</summary>
    public void SlotBonus(int box)
    {
        if (!isBonus || isBonusUserClick || (uint)box >= BonusBoxes)
        {
            // a second click, or a box after the panel closed, must not pay again
            return;
        }

        var a = bonus;
        if (BonusTimerText is not null)
        {
            BonusTimerText.GameObject.SetActive(false);
        }

        var decoys = new List<double>(SlotLines.Decoys(a));
        for (var i = 0; i < BonusBoxes; i++)
        {
            if (i == box)
            {
                SetText(BonusText[i], SlotText.General(a));
                continue;
            }

            var k = RandomSource.Range(0, decoys.Count);
            SetText(BonusText[i], SlotText.General(decoys[k]));
            decoys.RemoveAt(k);
        }

        SetAll(BonusIcons, false);
        SetAll(BonusBoxOpen, true);
        bonusWinSound?.Play();
        SetText(BonusAmount, "Bonus Amount: " + SlotText.General(a));
        if (BonusBackground[box] is { } bg)
        {
            bg.SetActive(true);
        }

        TotalAmount += a;
        WriteBalance(TotalAmount);
        isBonusUserClick = true;
        BonusCloseButton?.SetActive(true);
        var pick = ++bonusPick;
        Invoke(() =>
        {
            // only this pick's own close; the player may have closed it and a new pick begun
            if (pick == bonusPick && isBonus)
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
        isBonus = false;
        BonusCloseButton?.SetActive(false);
        SetAll(BonusIcons, true);
        SetAll(BonusBoxOpen, false);
        SetAll(BonusBackground, false);
    }

    private void AutoBonusPick()
    {
        if (isBonus && !isBonusUserClick && Math.Round(BonusTimer, MidpointRounding.ToEven) == 0)
        {
            BonusTimer = 5f;
            SlotBonus(RandomSource.Range(0, BonusBoxes));
        }
    }

    // ---- free spins ----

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
            FreeSpinCount -= 1;
            machine?.StartSpin();
            yield return new WaitUntil(() => spinEnd);
            spinEnd = false;
            bonus = SlotText.Number(Entry(resultData.scatter_bonus, ScatterCount - 1));
            yield return new WaitForSeconds(1.4f);

            ScatterAfterResult();
            yield return new WaitForSeconds(1f);

            if (freeSpinWin > 0)
            {
                ShowWinAnimation(freeSpinWin);
                yield return new WaitForSeconds(4f);
                HideWinAnimations();
            }

            SpinResult(ScatterCount);
            yield return new WaitForSeconds(1f);

            RoundReset();
            PaylineCount = 1;
            yield return new WaitForSeconds(0.4f);

            if (bonus != 0)
            {
                StartBonus();
                yield return new WaitWhile(() => isBonus);
            }

            yield return new WaitForSeconds(1.4f);
            ScatterCount++;
            if (ScatterCount > FreeSpinRounds)
            {
                FreeSpinDisplay?.SetActive(false);
                FreeSpinCount = FreeSpinRounds;
                ScatterEnable = false;
                ScatterCount = 0;
                yield break;
            }
        }
    }

    // ---- texts and cells ----

    private void WinText(double amount)
    {
        if (amount <= MegaWinAbove)
        {
            SetText(YouWinAmount, SlotText.Amount(amount));
        }
        else
        {
            SetText(MegaWinAmount, SlotText.Amount(amount));
        }
    }

    private void ShowWinAnimation(double amount)
    {
        if (amount <= MegaWinAbove)
        {
            YouWinAnimation?.SetActive(true);
            normalWinSound?.Play();
        }
        else
        {
            MegaWinAnimation?.SetActive(true);
            megaWinSound?.Play();
        }
    }

    private void HideWinAnimations()
    {
        YouWinAnimation?.SetActive(false);
        MegaWinAnimation?.SetActive(false);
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

    /// <summary>Entry i of a per-free-spin list; a missing one counts as "null".</summary>
    private static string Entry(List<string> list, int i) => (uint)i < (uint)list.Count ? list[i] : "null";

    private static void SetAll(GameObject?[] objects, bool on)
    {
        foreach (var o in objects)
        {
            o?.SetActive(on);
        }
    }
}
