/*
 * Builds the lobby where players on one network find each other's matches. When the scene is
 * built, a discovery component takes the static address settings and game port, and the panel's
 * list holder, message label and row template are handed to one lobby component. That component
 * receives the Host and Back clicks, while Join belongs to the row built from the template. The
 * settings and port are read during the build, so a caller that wants other values must assign
 * them before the scene loads.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using Velmo.Net.Discovery;
using VelmoPool.Account;
using VelmoPool.Flow;
using VelmoPool.Net;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>The local-network lobby: Host, the list of games heard on the network with Join, and Back.</summary>
public static class LobbyLanScene
{
    /// <summary>
    /// Has to stay a compile-time constant because the scene attribute on the build method takes it
    /// as its argument.
    /// </summary>
    public const string Name = "Lobby_LAN";
    public const string Title = "Local Network";
    public const string HostLabel = "Host";
    public const string JoinLabel = "Join";
    public const string BackLabel = "Back";

    /// <summary>
    /// The two sizes depend on each other: the list is 40 narrower than the panel, 720, which
    /// leaves a 700-wide row 10 on either side.
    /// </summary>
    private static readonly Vector2 PanelSize = new(760, 560);
    private static readonly Vector2 RowSize = new(700, 76);

    /// <summary>
    /// Where the lobby listens and announces. The local network's broadcast address in the game; tests point it
    /// at 127.0.0.1 so nothing leaves the machine.
    /// </summary>
    public static DiscoverySettings Settings { get; set; } = new();

    /// <summary>The game port a host here listens on and announces.</summary>
    public static int GamePort { get; set; } = CustomNetworkManager.DefaultPort;

    /// <summary>The row of one game: its host's name, its address and Join.</summary>
    public static Template GameItem { get; } = new("Lan Game Item", go =>
    {
        var rt = RectTransform.Of(go);
        rt.SizeDelta = RowSize;
        var card = go.AddComponent<Image>();
        card.Color = new Color(255, 255, 255, 18);
        card.CornerRadius = 12;
        // Vertical offsets grow downwards: the name takes 8 to 40 and the address 42 to 66 of the
        // row's 76, so a taller font box in one needs the other moved. Both start empty, and the
        // row component gets references to them.
        var name = UiBuilder.Label(rt, "Name", string.Empty, 24, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(460, 32));
        name.RectTransform.Place(Vector2.Zero, new Vector2(20, 8), new Vector2(460, 32));
        var address = UiBuilder.Label(rt, "Address", string.Empty, 16, UiTheme.TextMuted, TextAlign.Left, box: new Vector2(460, 24));
        address.RectTransform.Place(Vector2.Zero, new Vector2(20, 42), new Vector2(460, 24));
        var size = new Vector2(150, 56);
        var (join, _) = UiBuilder.Button(rt, "Join", JoinLabel, UiTheme.Gold, size);
        join.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-size.X / 2 - 12, 0), size);
        go.AddComponent<LanGameItem>(i =>
        {
            i.nameTxt = name;
            i.addressTxt = address;
            i.joinBtn = join;
        });
    });

    [SceneBuilder(Name)]
    public static void Build()
    {
        new GameObject("Loader").AddComponent<Loader>(l => l.Settings = StartupSettings.Load());
        new GameObject("Backdrop").AddComponent<MenuBackdrop>();
        var discovery = new GameObject("Network Discovery").AddComponent<NetworkDiscovery_LAN>(d =>
        {
            d.Settings = Settings;
            d.GamePort = GamePort;
        });

        var canvas = UiBuilder.Canvas("Lobby", 0);
        var root = UiBuilder.Root(canvas);
        root.Stretch();
        var title = UiBuilder.Label(root, "Title", Title, 34, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(500, 46));
        title.RectTransform.Place(Vector2.Zero, new Vector2(40, 26), new Vector2(500, 46));
        title.ShadowColor = UiTheme.TextShadow;
        var rule = UiBuilder.Card(root, "Title Rule", new Vector2(72, 4), UiTheme.Gold, radius: 2);
        rule.RectTransform.Place(Vector2.Zero, new Vector2(42, 76), new Vector2(72, 4));

        var panel = UiBuilder.Panel(root, "Games Panel", PanelSize).RectTransform;
        panel.Place(new Vector2(0.5f, 0), new Vector2(0, 110), PanelSize);
        var heading = UiBuilder.Label(panel, "Games Heading", "Games on your network", 22, UiTheme.Gold, TextAlign.Left, bold: true, box: new Vector2(500, 30));
        heading.RectTransform.Place(Vector2.Zero, new Vector2(30, 20), new Vector2(500, 30));
        UiBuilder.ScrollView(panel, "Games", new Vector2(PanelSize.X - 40, 380), out var holder).RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(PanelSize.X - 40, 380));
        // Shares its centre with the list, so a message sits in the middle of it: the list runs
        // from 60 to 440 and this box from 220 to 280, both centred on 250. Moving or resizing one
        // means adjusting the other.
        var msg = UiBuilder.Label(panel, "Message", string.Empty, 20, UiTheme.TextMuted, TextAlign.Center, box: new Vector2(PanelSize.X - 80, 60));
        msg.Wrap = true;
        msg.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 220), new Vector2(PanelSize.X - 80, 60));

        var size = new Vector2(220, 70);
        var (host, _) = UiBuilder.Button(panel, "Host", HostLabel, UiTheme.Gold, size);
        // The top is 560 - 70 - 26 = 464, which clears the list's end at 440 and leaves 26 below.
        // Offsets of 130 either way with 220-wide buttons leave a gap of 40 between them.
        host.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(130, PanelSize.Y - size.Y - 26), size);
        var (back, _) = UiBuilder.Button(panel, "Back", BackLabel, UiTheme.Secondary, size);
        back.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-130, PanelSize.Y - size.Y - 26), size);

        var lobby = panel.GameObject.AddComponent<LobbyUI_LAN>(l =>
        {
            l.networkDiscovery = discovery;
            l.gameItemPrefab = GameItem;
            l.gamesHolder = holder;
            l.msgTxt = msg;
            if (Settings.ListenAddress.Equals(System.Net.IPAddress.Loopback))
                l.HostListenAddress = System.Net.IPAddress.Loopback;
        });
        // Wired last because the handlers are instance methods of the lobby component, which
        // doesn't exist until the panel's contents are ready to hand over.
        host.OnClick.AddListener(lobby.HostBtn_OnClick);
        back.OnClick.AddListener(lobby.BackBtn_OnClick);
    }
}
