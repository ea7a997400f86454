/*
 * Passes the model's state through to the scene under the same names, so board and rules work on
 * one set of values and no copy can go stale. The getters and setters add no checks, refunds or
 * redraws: code that assigns here must keep stakes, details, looks and totals in step itself,
 * which the methods of HolvaneBets do on their own. The limits are handed over as a method, which
 * the model calls at each check, so a changed limit applies from the next one.
 */
namespace Velmora.Client.Games.Draw;

// the board's model, named as the scene and the round controller know it

/// <summary>The board's model as the scene knows it; it lives in <see cref="HolvaneBets"/>.</summary>
public sealed partial class TripleBetGridManager
{
    /// <summary>The bet rules behind the board, read with the controller's limits.</summary>
    public HolvaneBets Bets { get; } = new(Limits);

    public TripleStartDetails holvaneData { get => Bets.holvaneData; set => Bets.holvaneData = value; }

    /// <summary>
    /// Indexed by the digit 0 to 9, so a list assigned here needs ten entries. Assigning swaps the
    /// list object; references taken earlier still point to the old one.
    /// </summary>
    public List<int> singlesBet { get => Bets.singlesBet; set => Bets.singlesBet = value; }

    public List<int> singlesBetRePlay { get => Bets.singlesBetRePlay; set => Bets.singlesBetRePlay = value; }

    /// <summary>
    /// Holds the staked cells by their HolvaneKeys key: staking writes the cell's new total, and
    /// taking off removes the key instead of storing zero.
    /// </summary>
    public Dictionary<string, int> singleBetDetails { get => Bets.singleBetDetails; set => Bets.singleBetDetails = value; }

    public Dictionary<string, int> singleBetDetailsRePlay { get => Bets.singleBetDetailsRePlay; set => Bets.singleBetDetailsRePlay = value; }

    /// <summary>
    /// Indexed 0 to 99; a row r starts at 10 r and a column c runs in steps of ten.
    /// </summary>
    public List<int> doubleBet { get => Bets.doubleBet; set => Bets.doubleBet = value; }

    public List<int> doubleBetRePlay { get => Bets.doubleBetRePlay; set => Bets.doubleBetRePlay = value; }

    public Dictionary<string, int> doubleBetDetails { get => Bets.doubleBetDetails; set => Bets.doubleBetDetails = value; }

    public Dictionary<string, int> doubleBetDetailsRePlay { get => Bets.doubleBetDetailsRePlay; set => Bets.doubleBetDetailsRePlay = value; }

    /// <summary>
    /// Ten blocks of a hundred cells: triple cell 347 is tripleBet[3].tripleBetList[47].
    /// </summary>
    public List<tripleBetClass> tripleBet { get => Bets.tripleBet; set => Bets.tripleBet = value; }

    public List<tripleBetClass> tripleBetRePlay { get => Bets.tripleBetRePlay; set => Bets.tripleBetRePlay = value; }

    public Dictionary<string, int> tripleBetDetails { get => Bets.tripleBetDetails; set => Bets.tripleBetDetails = value; }

    public Dictionary<string, int> tripeBetDetailsRePlay { get => Bets.tripeBetDetailsRePlay; set => Bets.tripeBetDetailsRePlay = value; }

    /// <summary>
    /// The shown block, 0 to 9; FillLine multiplies it by 100 to reach the block's cells.
    /// </summary>
    public int tripleBetIndex { get => Bets.tripleBetIndex; set => Bets.tripleBetIndex = value; }

    public HolvaneRoot BetDetails { get => Bets.BetDetails; set => Bets.BetDetails = value; }

    public int currentCoinValue { get => Bets.currentCoinValue; set => Bets.currentCoinValue = value; }

    /// <summary>
    /// Moves opposite to totalAmount: a chip of 5 adds 5 here and to its kind's play amount, and
    /// takes 5 from the balance.
    /// </summary>
    public int totalBetAmount { get => Bets.totalBetAmount; set => Bets.totalBetAmount = value; }

    /// <summary>
    /// The amount RepeatBet requires the balance to cover before it clears the board.
    /// </summary>
    public int totalBetAmountReplay { get => Bets.totalBetAmountReplay; set => Bets.totalBetAmountReplay = value; }

    public double totalAmount { get => Bets.totalAmount; set => Bets.totalAmount = value; }

    /// <summary>
    /// Set by PlaceLine when a cell would pass its maximum, and reset by Update while the board is
    /// open and empty.
    /// </summary>
    public bool limitReach { get => Bets.limitReach; set => Bets.limitReach = value; }

    /// <summary>
    /// The cell within its block, as PlaceLine last staked it: triple cell 347 leaves 47.
    /// </summary>
    public int increaseIndexValue { get => Bets.increaseIndexValue; set => Bets.increaseIndexValue = value; }

    public int TripleStoreBetIndex { get => Bets.TripleStoreBetIndex; set => Bets.TripleStoreBetIndex = value; }

    public int singlePlayAmount { get => Bets.singlePlayAmount; set => Bets.singlePlayAmount = value; }

    public int doublePlayAmount { get => Bets.doublePlayAmount; set => Bets.doublePlayAmount = value; }

    public int triplePlayAmount { get => Bets.triplePlayAmount; set => Bets.triplePlayAmount = value; }

    public int singlePlayAmountReplay { get => Bets.singlePlayAmountReplay; set => Bets.singlePlayAmountReplay = value; }

    public int doublePlayAmountReplay { get => Bets.doublePlayAmountReplay; set => Bets.doublePlayAmountReplay = value; }

    public int triplePlayAmountReplay { get => Bets.triplePlayAmountReplay; set => Bets.triplePlayAmountReplay = value; }

    public int currentTotalAmount { get => Bets.currentTotalAmount; set => Bets.currentTotalAmount = value; }

    public bool isRemove { get => Bets.isRemove; set => Bets.isRemove = value; }

    public double TotalCoin { get => Bets.TotalCoin; set => Bets.TotalCoin = value; }

    public List<int> listOfKeys { get => Bets.listOfKeys; set => Bets.listOfKeys = value; }

    /// <summary>
    /// Holds the answer of the last ShownBlockHasStake call; it does not follow later stakes or a
    /// change of block.
    /// </summary>
    public bool ischeckZero { get => Bets.ischeckZero; set => Bets.ischeckZero = value; }

    public int RandomBetTotal { get => Bets.RandomBetTotal; set => Bets.RandomBetTotal = value; }

    public int rnum { get => Bets.rnum; set => Bets.rnum = value; }

    public bool isRepeat { get => Bets.isRepeat; set => Bets.isRepeat = value; }

    public bool stakeSent { get => Bets.stakeSent; set => Bets.stakeSent = value; }

    public Func<Random>? randomFactory { get => Bets.randomFactory; set => Bets.randomFactory = value; }

    /// <summary>What each cell shows (<see cref="HolvaneCellLook"/>); the grids read it every frame.</summary>
    public byte[] singleLook => Bets.singleLook;

    /// <summary>
    /// The array itself cannot be replaced, but its entries can be written; SetStake keeps each in
    /// line with the cell's stake.
    /// </summary>
    public byte[] doubleLook => Bets.doubleLook;

    public byte[] tripleLook => Bets.tripleLook;

    /// <summary>
    /// The index counts across the whole kind, so triples take 0 to 999 and not a position within
    /// the shown block; an index outside the kind's range throws.
    /// </summary>
    public int Stake(HolvaneKind kind, int index) => Bets.Stake(kind, index);

    public byte[] Looks(HolvaneKind kind) => Bets.Looks(kind);

    public Dictionary<string, int> Details(HolvaneKind kind) => Bets.Details(kind);

    public int PlayAmount(HolvaneKind kind) => Bets.PlayAmount(kind);
}
