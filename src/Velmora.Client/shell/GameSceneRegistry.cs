using Velmora.Client.Games.Roulette;

namespace Velmora.Client.Shell;

/// <summary>
/// Builders of the game scenes, by scene name. A game adds its line here; a game scene that has no
/// builder yet is served by a placeholder with a way back to the lobby.
/// </summary>
public static class GameSceneRegistry
{
    public static IReadOnlyDictionary<string, Action<Scene>> Builders { get; } = new Dictionary<string, Action<Scene>>
    {
        ["RouletteTimer"] = RouletteTimerScene.Build,
        [LobbyScene.MendorScene] = MendorScene.Build,
        [SceneConstants.TOMSEK_APK] = RouletteVariantScene.BuildTomsek,
        [SceneConstants.PAVREL_APK] = RouletteVariantScene.BuildPavrel,
        [LobbyScene.DrevinScene] = RouletteVariantScene.BuildDrevin,
        [SceneConstants.FENNIC] = Games.Cards.FennicScene.Build,
        [Games.Cards.BaccaratSceneConstants.BACCARAT_SCENE] = Games.Cards.BaccaratScene.Build,
        [SceneConstants.SKARN] = Velmora.Client.Games.Crash.SkarnScene.Build,
        [SceneConstants.ANDAR_BAHAR_SCENE] = Games.Cards.AndarBaharScene.Build,
        [SceneConstants.HOLVANE_APK] = Games.Draw.HolvaneScene.Build,
        [Games.Draw.Rondex_SceneConstants.RONDEX_TIMER_SCENE] = Games.Draw.RondexTimerScene.Build,
        [SceneConstants.SLOT_SCENE] = Games.Slots.SlotGameScene.Build,
    };
}
