/*
 * Loads the gallery scene on a headless host and checks the HUD it shows: player 1 on turn with
 * four balls left, and one ball-in-hand marker.
 */
using Velmo.Engine;
using VelmoPool.Art;
using VelmoPool.Match;
using VelmoPool.Scenes;

namespace VelmoPool.Tests.Hud;

public class GalleryHudSceneTests
{
    [Fact]
    public void The_gallery_shows_a_match_in_progress()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine.Scenes);
        host.Engine.Scenes.LoadScene(GalleryHudScene.SceneName);
        host.Steps(3);

        var ui = GameObject.FindObjectOfType<GameUI>()!;
        // Four balls, then empty pictures up to seven slots; the order is compared too.
        Assert.Equal(new Sprite?[] { GameArt.HudBall(2), GameArt.HudBall(4), GameArt.HudBall(6), GameArt.HudBall(7), GameArt.EmptyBall, GameArt.EmptyBall, GameArt.EmptyBall },
            ui.player1UI!.ballImages.Select(i => i.Sprite));
        Assert.Equal("Maya Fernandes", ui.player1UI.nameTxt!.Value);
        Assert.True(ui.player1UI.nameTxt.Color.R > ui.player2UI!.nameTxt!.Color.R, "player 1 is on turn, player 2 waits");
        Assert.Single(GameObject.FindObjectsOfType<SpriteRenderer>(), r => r.Sprite == GameArt.BallInHandMarker);
    }
}
