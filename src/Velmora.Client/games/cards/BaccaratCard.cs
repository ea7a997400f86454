namespace Velmora.Client.Games.Cards;

// scene data named as the scene knows it

/// <summary>
/// The card view on one slot: the painted card (face or back) and its baccarat value. A slot whose card
/// name was not in the table shows the blank card on its front.
/// </summary>
public sealed class BaccaratCard : Component
{
    public const float FLIP_DURATION = 0.25f;

    public CardOrientation cardOrientation;
    public CardView? cardView;
    public Image? blankFront;
    public int point;
    public bool isCardOpen;

    private CardFace? face;
    private bool frontShown;

    public CardFace? Face => face;

    public bool FrontShown => frontShown;

    public void SetCard(CardFace? cardFace, int cardPoint)
    {
        face = cardFace;
        point = cardPoint;
        if (face is not null)
        {
            cardView?.Show(face.Rank, face.Suit);
        }

        ShowSide();
    }

    /// <summary>The flip: X to 0, front up, X back to 1. Nothing when the card is already open.</summary>
    public void OpenCard()
    {
        if (isCardOpen)
        {
            return;
        }

        Tweens.Kill(Transform);
        Transform.ScaleXTo(0, FLIP_DURATION).SetEase(Ease.Linear).SetTarget(Transform).SetLink(GameObject).OnComplete(() =>
        {
            EnableCardFront();
            Transform.ScaleXTo(1, FLIP_DURATION).SetEase(Ease.Linear).SetTarget(Transform).SetLink(GameObject).OnComplete(EnableCardFront);
        });
    }

    public void EnableCardFront()
    {
        frontShown = true;
        isCardOpen = true;
        ShowSide();
    }

    public void EnableCardBack()
    {
        Tweens.Kill(Transform);
        var s = Transform.LocalScale;
        Transform.LocalScale = s with { X = 1 };
        frontShown = false;
        isCardOpen = false;
        ShowSide();
    }

    protected override void OnEnable() => isCardOpen = frontShown;

    private void ShowSide()
    {
        var hasFace = face is not null;
        if (cardView is not null)
        {
            cardView.GameObject.SetActive(!frontShown || hasFace);
            cardView.FaceUp = frontShown && hasFace;
        }

        blankFront?.GameObject.SetActive(frontShown && !hasFace);
    }
}
