/*
 * Drives the shop's cue rows and table thumbnails in a headless host, clicking them on screen and
 * reading back texts, sprites, colours and callbacks. The constructor sets up audio and a canvas,
 * and xUnit builds a new instance per test, so no item or recorded press carries over. Callbacks
 * write into one shared list, which the tests compare with the presses they expect. Clicks are
 * aimed at screen rectangles, so a test that presses steps the host between creating an item and
 * clicking it.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.Cue;
using VelmoPool.Hud;
using VelmoPool.Shop;
using VelmoPool.UI;
using static VelmoPool.Shop.CueShopItem;

namespace VelmoPool.Tests.Aiming;

public sealed class ShopItemTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RectTransform screen;
    /// <summary>
    /// Holds what the callbacks report, in order of pressing; a press that must do nothing shows up
    /// as a missing entry.
    /// </summary>
    private readonly List<string> pressed = new();

    public ShopItemTests()
    {
        GameObject.Instantiate(AudioManager.Template);
        screen = UiBuilder.Root(UiBuilder.Canvas("Shop Canvas", 0));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Counts over the whole log of played sounds, so a test takes the count before a press and
    /// expects exactly one more after it.
    /// </summary>
    private int ButtonSounds => host.Audio.Played.Count(n => n == GameSounds.ButtonClick.Name);

    /// <summary>
    /// Goes through the host's pointer rather than calling the action, so a button that cannot be
    /// pressed really stays silent.
    /// </summary>
    private void Press(Button button) => host.Click(button.RectTransform.ScreenRect.Center);

    private static int Filled(Meter meter) => meter.pointImages.Count(p => p!.Sprite == meter.pointSpriteFilled);

    [Fact]
    public void A_cue_row_shows_the_cue_its_price_and_its_four_meters()
    {
        var item = CueShopItem.Create(screen);
        var cue = GameArt.Cue(3);

        item.Init("cue_crimson", "Crimson", cue, 12500);
        // The expected 2, 4, 0 and 5 fit five points with halves rounded to the even number: 0.5 ×
        // 5 = 2.5 gives 2 and 0.7 × 5 = 3.5 gives 4. The last two values lie outside 0 to 1 and
        // must stop at the ends of the meter.
        item.SetStats(0.5f, 0.7f, -0.2f, 1.4f);

        Assert.Equal(("cue_crimson", "Crimson", "12.5K"), (item.cueId, item.nameTxt!.Value, item.priceTxt!.Value));
        Assert.Same(cue, item.image!.Sprite);
        Assert.Equal((2, 4, 0, 5), (Filled(item.powerMeter!), Filled(item.spinMeter!), Filled(item.aimMeter!), Filled(item.timeMeter!)));
        // Below a thousand the price is written in full, while 12500 was shortened above.
        item.SetPrice(250);
        Assert.Equal("250", item.priceTxt.Value);
    }

    [Fact]
    public void Owned_or_not_decides_between_the_buy_button_and_the_select_button_and_each_reports_the_cue()
    {
        var item = CueShopItem.Create(screen);
        item.Init("cue_royal", "Royal", GameArt.Cue(2), 500);
        // The text records both arguments, the id and whether the button handed over is the item's
        // own, so one comparison checks them together.
        item.SetBuyBtnAction((id, button) => pressed.Add($"buy {id} {button == item.buyBtn}"));
        item.SetSelectBtnAction((id, button) => pressed.Add($"select {id} {button == item.selectBtn}"));
        host.Step();

        item.ShowBuyOptions(true);
        Assert.True(item.buyOptions!.ActiveSelf && !item.boughtDetails!.ActiveSelf);
        int sounds = ButtonSounds;
        Press(item.buyBtn!);
        Assert.Equal(new[] { "buy cue_royal True" }, pressed);
        Assert.Equal(sounds + 1, ButtonSounds);

        item.ShowBuyOptions(false);
        Assert.True(!item.buyOptions.ActiveSelf && item.boughtDetails.ActiveSelf);
        item.SetSelectBtnOption(SelectButtonOptions.SELECT_ENABLED);
        host.Step();
        Press(item.selectBtn!);
        // The earlier entry is still in the list, so this also shows that the second press did not
        // reach the buy button.
        Assert.Equal(new[] { "buy cue_royal True", "select cue_royal True" }, pressed);
    }

    [Theory]
    [InlineData(SelectButtonOptions.SELECT_ENABLED, true)]
    [InlineData(SelectButtonOptions.SELECT_DISABLED, false)]
    [InlineData(SelectButtonOptions.SELECTED, false)]
    public void The_select_button_takes_the_look_of_its_option_and_can_be_pressed_only_when_enabled(SelectButtonOptions option, bool pressable)
    {
        var item = CueShopItem.Create(screen);
        item.Init("cue_arctic", "Arctic", GameArt.Cue(7), 10000);
        item.SetSelectBtnAction((id, _) => pressed.Add(id));
        item.ShowBuyOptions(false);
        var sprite = option switch
        {
            SelectButtonOptions.SELECT_ENABLED => item.selectSpriteEnabled,
            SelectButtonOptions.SELECT_DISABLED => item.selectSpriteDisabled,
            _ => item.selectedSprite,
        };

        item.SetSelectBtnOption(option);
        host.Step();
        Press(item.selectBtn!);

        Assert.Same(sprite, ((Image)item.selectBtn!.TargetGraphic!).Sprite);
        Assert.Equal(pressable ? new[] { "cue_arctic" } : Array.Empty<string>(), pressed);

        // A value that is none of the three changes nothing.
        item.SetSelectBtnOption((SelectButtonOptions)7);
        Assert.Same(sprite, ((Image)item.selectBtn.TargetGraphic!).Sprite);
        Assert.Equal(pressable, item.selectBtn.Interactable);
    }

    [Fact]
    public void A_table_thumbnail_lights_up_when_selected_and_reports_its_table_when_pressed()
    {
        var item = TableShopItem.Create(screen);
        var look = GameArt.TableThumbnail(2);
        item.Init("table_royal", "Royal Blue", look);
        item.SetClickAction(pressed.Add);
        host.Step();

        Assert.Equal(("table_royal", "Royal Blue"), (item.tableId, item.nameTxt!.Value));
        Assert.Same(look, item.image!.Sprite);
        item.ShowSelection(true);
        Assert.Equal(item.bgClrSelected, item.bgImage!.Color);
        item.ShowSelection(false);
        Assert.Equal(item.bgClrNormal, item.bgImage.Color);
        // Without this, the two colour checks above would pass even if selection changed nothing
        // visible.
        Assert.NotEqual(item.bgClrNormal, item.bgClrSelected);

        int sounds = ButtonSounds;
        host.Click(item.bgImage.RectTransform.ScreenRect.Center);
        Assert.Equal(new[] { "table_royal" }, pressed);
        Assert.Equal(sounds + 1, ButtonSounds);
    }
}
