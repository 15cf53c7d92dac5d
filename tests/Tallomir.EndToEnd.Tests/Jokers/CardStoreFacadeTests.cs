using Tallomir.EndToEnd.Tests.Backend;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Backend;
using Tallomir.Game.League;
using Tallomir.Game.Match;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.EndToEnd.Tests.Jokers;

/// <summary>
/// The card store over the game's own back-end facade, as the shell wires it: the registered match account hands the
/// store the facade's gem calls and its message channel.
/// </summary>
[Collection(GameInThisProcess.Name)]
public sealed class CardStoreFacadeTests
{
    [Fact]
    public async Task Through_the_facade_a_joker_is_paid_and_delivered_and_an_unreachable_back_end_shows_its_text_in_the_store()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Register("Joker_01");
        PhotonController.instance = null;
        GameManager.instance = null;
        MatchAccount.Current = new GameObject("Account").AddComponent<FacadeMatchAccount>();
        try
        {
            var scene = GamePlaySceneBuilder.Build();
            var game = scene.Game;
            run.Host.Step(2);
            // The deal is not what this test is about: the match simply counts as running, with the local seat shown.
            game.gameStarted = true;
            scene.Seats[0].GameObject.SetActive(true);
            scene.Ui.onStoreButtonClicked();

            game.buyCheatingCard(CardNames.RedJoker);
            run.Until(() => scene.Seats[0].HandCards().Any(c => c.CardName == CardNames.RedJoker), "the joker in the hand");
            Assert.False(game.storePanel!.ActiveSelf);
            Assert.False(game.loadingPanel!.ActiveSelf);
            Assert.False(run.LoadingShown);
            Assert.Equal((1, 2), (game.ownedCheatingCards, Prefs.GetInt(GameManager.PriceRateKey)));
            int? gems = null;
            Name.GrantGems("G0", 0, g => gems = g);
            Assert.True(run.CallsBackOrPosts(() => gems != null, "the gem balance"));
            Assert.Equal(20 - 3, gems);

            // The facade calls nothing back when the back-end cannot be reached; its message ends the wait.
            await world.StopServicesAsync();
            run.Host.Step(); // frames run on the thread that goes on after the wait
            scene.Ui.onStoreButtonClicked();
            game.buyCheatingCard(BoardCard.redJack2Name);
            Assert.True(game.loadingPanel.ActiveSelf);
            run.Until(() => game.errorPanel!.ActiveSelf, "the failure in the store");
            Assert.Equal(FacadeRun.Text("InternetConnectionMessage"), game.errorMessage!.Value);
            Assert.Equal("", userManagerPlayfab.serverMessage);
            Assert.False(game.loadingPanel.ActiveSelf);
            Assert.False(run.LoadingShown);
            Assert.All(game.JacksCardsBtns, b => Assert.True(b.Interactable));
            Assert.All(game.JokersCardsBtns, b => Assert.False(b.Interactable));
            Assert.Equal((1, 2), (game.ownedCheatingCards, Prefs.GetInt(GameManager.PriceRateKey)));
            Assert.Single(scene.Seats[0].HandCards());
        }
        finally
        {
            MatchAccount.Current = null;
            GameManager.instance = null;
        }
    }
}
