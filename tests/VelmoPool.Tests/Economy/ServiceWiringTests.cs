/*
 * Runs the menu with the real platform services connected and checks that each kind of output
 * reaches its destination. One pass claims a reward, closes the advertisement and enters the shop,
 * then reads the analytics back; it goes on to deliver a notification and to press a link that
 * cannot be opened. The services must be connected before the menu opens, or its first event would
 * be missed.
 */
using Velmo.Engine.UI;
using VelmoPool.Flow;
using VelmoPool.Platform;
using VelmoPool.Rewards;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Tests.Economy;

/// <summary>The game's screens connected to the desktop's services as the window's game connects them (here with no desktop bus).</summary>
public sealed class ServiceWiringTests : IDisposable
{
    private readonly AccountGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Menu_events_go_to_the_analytics_file_the_reward_notice_to_the_banner_and_links_to_the_opener()
    {
        game.Run();
        using var services = new PlatformServices(game.Folder, game.Host.Engine.MainThread, desktop: false);
        ServiceWiring.Connect(services);
        game.Open("MainMenu");
        Assert.True(game.Host.RunUntil(() => game.Host.Engine.FindObjectOfType<MainMenuUI>()!.timedRewards!.canClaim, 5f));
        game.Click(game.Find<Button>("Timed Reward"));
        // The advertisement after a claim cannot be closed for its first three seconds; half a
        // second more makes sure its button works.
        game.Host.RunFor(3.5f);
        game.Click(((VelmoPool.Ads.HouseAdNetwork)VelmoPool.Ads.AdsManager.Instance!.Network!).Showing!.closeBtn!);
        game.Click(game.Find<Button>("Shop"));

        Assert.Equal(new[] { "game_awake", "four_hour_bonus_collected", "user_entered_shop" }, services.Analytics.ReadAll().Select(e => e.Name));

        // The reward notification: no notification service answers here, so it comes back as the game's banner.
        var handler = LocalNotificationHandler.Instance!;
        handler.Deliver!(handler.CreateNotification(0, null));
        // The answer arrives in real time from outside the frame loop, so frames are stepped until
        // it shows, for ten seconds at most.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            game.Host.Step();
            return handler.Banner!.IsShown;
        }, TimeSpan.FromSeconds(10)));
        Assert.Equal("Hurry Up! Your 4 Hours Reward is ready", handler.Banner!.bodyTxt!.Value);

        game.Open("MainMenu");
        game.Host.Engine.FindObjectOfType<MainMenuUI>()!.ScrollOptionsTo(1f);
        game.Host.Step();
        game.Click(game.Find<Button>("More Games"));
        Assert.True(SpinWait.SpinUntil(() =>
        {
            game.Host.Step();
            return game.Popup() != null;
        }, TimeSpan.FromSeconds(10)));
        // With no desktop the link cannot open, and the player gets the address to copy instead.
        Assert.Equal("Cannot Open Link", game.Popup()!.Value.Heading);
        Assert.EndsWith("\n\nThe address is:\nhttps://velmopool.example/games", game.Popup()!.Value.Message);
    }
}
