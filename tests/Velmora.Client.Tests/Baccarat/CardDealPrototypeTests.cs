/*
 * Runs the card-dealing prototype scenes frame by frame and checks where cards end up, how many
 * are dealt and what is logged. Load registers the scenes, adds the wanted one and steps two
 * frames, so objects are looked up only after that. Movement is judged by stepping to a moment
 * before or after its expected end, which ties the waits here to the durations in the prototypes.
 */
using System.Numerics;
using Velmora.Client.Games.Cards.Prototypes;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Baccarat;

/// <summary>
/// Shares a collection with the other engine tests so that xUnit doesn't run them in parallel,
/// since the world, input and scene manager are static.
/// </summary>
[Collection("engine")]
public class CardDealPrototypeTests : ClientTest
{
    private const float Frame = 1f / 60f;

    private static Scene Load(string name)
    {
        CardDealPrototypeScenes.Register();
        SceneManager.Register(Client.Shell.SceneConstants.LOBBY_SCENE, _ => { });
        SceneManager.LoadScene(name, LoadSceneMode.Additive);
        World.Step(Frame);
        World.Step(Frame);
        return SceneManager.GetSceneByName(name)!;
    }

    private static void StepFor(float seconds)
    {
        // Rounds to whole frames, so 0.25 seconds is 15 steps.
        for (var i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            World.Step(Frame);
        }
    }

    [Theory]
    [InlineData(Key.A, "Andar")]
    [InlineData(Key.B, "Bahar")]
    public void KeysDealToTheirPointInHalfASecond(Key key, string point)
    {
        Load(CardDealPrototypeScenes.KeyDealScene);
        var target = GameObject.Find("CardDealKeysRoot/" + point)!.Transform;
        // The press is seen by exactly one stepped frame before the release; held longer, the key
        // might deal again.
        Input.BeginFrame();
        Input.PressKey(key);
        World.Step(Frame);
        Input.BeginFrame();
        Input.ReleaseKey(key);
        // The name filter matters because the Andar point also holds FirstCard, thrown without a
        // key.
        var card = Assert.Single(target.Children, c => c.GameObject.Name == "Card");
        // About 16 frames after the press the card must still be travelling; the 18 more below
        // take it past the 30 frames of half a second.
        StepFor(0.25f);
        Assert.NotEqual(target.Position, card.Position);
        StepFor(0.3f);
        Assert.Equal(target.Position, card.Position);
    }

    [Fact]
    public void TheFirstFrameThrowReachesTheAndarPile()
    {
        Load(CardDealPrototypeScenes.KeyDealScene);
        StepFor(0.6f);
        var rest = GameObject.Find("CardDealKeysRoot/AndarRest")!.Transform;
        var card = GameObject.Find("CardDealKeysRoot/Andar/FirstCard")!.Transform;
        Assert.True(Vector3.Distance(rest.Position, card.Position) < 0.01f);
        // Exactly one message shows that the throw finishes once and doesn't report again on later
        // frames.
        Assert.Single(LogSink.Messages, m => m == "Card reached Andar position!");
    }

    [Fact]
    public void TheHandGetsThreeDistinctCardsOneEveryHalfSecondAndTurns()
    {
        Load(CardDealPrototypeScenes.HandScene);
        var game = GameObject.Find("CardDealHandRoot")!.GetComponent<GameController>()!;
        Assert.Equal(25, game.listcard.Count);
        // One card is already in hand when the list is counted at 25, so the two dealt in the next
        // 1.1 seconds, at half-second intervals, leave 23.
        Assert.Single(game.playercard);
        StepFor(1.1f);
        Assert.Equal(3, game.playercard.Count);
        Assert.Equal(23, game.listcard.Count);
        Assert.Equal(3, game.playercard.Select(c => c.img_cards!.Rank + c.img_cards.Suit).Distinct().Count());
        // The third card has only just been dealt, so it needs this time to reach the hand.
        StepFor(0.5f);
        var hand = GameObject.Find("CardDealHandRoot/Hand")!.Transform;
        Assert.All(game.playercard, c => Assert.Equal(hand.Position, c.Transform.Position));

        game.showCard();
        StepFor(0.45f);
        Assert.All(game.playercard, c => Assert.False(c.img_cards!.FaceUp));
        // The turn ends with the card mirrored at an X scale of -1, compared to three decimals
        // because the scale is animated.
        Assert.All(game.playercard, c => Assert.Equal(-1, c.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void OnlyTheFirstFaceHolderStays()
    {
        Load(CardDealPrototypeScenes.HandScene);
        var first = SpriteGame.instance!;
        var second = GameObject.Create("Another", null).AddComponent<SpriteGame>();
        // The duplicate is checked after a frame has passed, while the first instance must remain
        // the registered one.
        World.Step(Frame);
        Assert.Same(first, SpriteGame.instance);
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void PausedMovesNeedTwoPointsAndTheIconIsMissing()
    {
        Load(CardDealPrototypeScenes.HandScene);
        var push = GameObject.Find("CardDealHandRoot")!.GetComponent<arraypush>()!;
        // Loading the scene alone logs this twice, before the test calls anything.
        Assert.Equal(2, LogSink.Messages.Count(m => m == "1 msg"));
        push.imageRead();
        Assert.Contains("Image not found!", LogSink.Messages);

        // A bare component has no path points, so the move must end in a logged message, not an
        // exception.
        var ab = GameObject.Create("Lone", null).AddComponent<AB>();
        ab.MoveWithPauses();
        Assert.Contains("Add at least two path points!", LogSink.Messages);
    }

    [Fact]
    public void ThrowPathAndLoopingPauses()
    {
        Load(CardDealPrototypeScenes.ThrowScene);
        var ab = GameObject.Find("CardDealThrowRoot/Start/Card")!.GetComponent<AB>()!;
        ab.MoveAlongPath();
        // The margin of 0.1 seconds covers the frame rounding at the end of the move.
        StepFor(ab.duration + 0.1f);
        Assert.True(Vector3.Distance(ab.pathPoints[^1].Position, ab.card!.Position) < 0.01f);
        Assert.Contains("Movement Complete!", LogSink.Messages);

        ab.MoveWithPauses();
        StepFor(ab.duration + 0.05f);
        StepFor(0.1f);
        // Shortly after a full pass the card has left the last point again, which shows that the
        // paused move loops, unlike MoveAlongPath.
        Assert.NotEqual(ab.pathPoints[^1].Position, ab.card.Position);
        StepFor(ab.duration * 2);
        Assert.Contains("Movement Complete!", LogSink.Messages);

        ab.ThrowCard();
        StepFor(0.5f);
        // The throw must also reparent the card to the holder, not merely move it there.
        Assert.Same(ab.andarHolder, ab.card.Parent);
        Assert.True(Vector3.Distance(ab.andarHolder!.Position, ab.card.Position) < 0.01f);
        Assert.Contains("Card reached Andar position!", LogSink.Messages);
    }
}
