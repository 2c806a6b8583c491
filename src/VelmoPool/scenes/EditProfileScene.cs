/*
 * Builds the edit-profile screen entirely in code and wires its widgets to the component that runs
 * it. Build creates the EditProfileUI component first, then hands it references to the carousel,
 * labels and name field as they are made, and points the button clicks at its methods. Carousel
 * makes the scrolling strip and gives the screen two templates, AvatarCell and EmptyCell, to fill
 * it with. The last-matches list sits on a canvas of its own, and a PanelRow on the root gets the
 * lists that decide what a narrow window keeps.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Art;
using VelmoPool.Flow;
using VelmoPool.Replay;
using VelmoPool.Screens;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>The edit-profile screen: the avatar carousel and name field on the left, the player's profile card on the right.</summary>
public static class EditProfileScene
{
    /// <summary>
    /// Must stay a compile-time constant, because the SceneBuilder attribute on Build takes it as
    /// its argument.
    /// </summary>
    public const string Name = Core.SceneNames.EditProfile;
    /// <summary>
    /// Width of one carousel slot, shared by the screen's cellWidth and the AvatarCell template.
    /// Change it only here, or the pictures no longer fit the slots the screen reckons with.
    /// </summary>
    private const float CellWidth = 170f;
    /// <summary>
    /// At 170 per cell, a width of 520 shows about three avatars at once (3 x 170 = 510). The name
    /// field below has the same width, so the two line up.
    /// </summary>
    private static readonly Vector2 CarouselSize = new(520, 230);
    private static readonly Vector2 CardSize = new(628, 604);

    [SceneBuilder(Name)]
    public static void Build()
    {
        new GameObject("Loader").AddComponent<Loader>(l => l.Settings = StartupSettings.Load());
        new GameObject("Backdrop").AddComponent<MenuBackdrop>();

        var canvas = UiBuilder.Canvas("Edit Profile", 0);
        var root = UiBuilder.Root(canvas);
        root.Stretch();
        var title = UiBuilder.Label(root, "Title", "Edit Profile", 34, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(500, 46));
        title.RectTransform.Place(Vector2.Zero, new Vector2(40, 26), new Vector2(500, 46));
        title.ShadowColor = UiTheme.TextShadow;
        var rule = UiBuilder.Card(root, "Title Rule", new Vector2(72, 4), UiTheme.Gold, radius: 2);
        rule.RectTransform.Place(Vector2.Zero, new Vector2(42, 76), new Vector2(72, 4));

        var panel = UiBuilder.Panel(root, "Editor Panel", new Vector2(584, 604)).RectTransform;
        panel.Place(Vector2.Zero, new Vector2(28, 98), new Vector2(584, 604));
        // Added before the widgets exist because Carousel and the click listeners below need the
        // instance. Its widget fields are filled in one by one through the rest of Build, so a
        // widget added here that the screen must update has to be assigned to it as well.
        var screen = panel.GameObject.AddComponent<EditProfileUI>(e => e.cellWidth = CellWidth);

        MenuWidgets.Heading(panel, "Your picture", new Vector2(32, 26), 300);
        var scroll = Carousel(panel, screen);
        screen.avatarsScrollRect = scroll;

        // Starts empty, as the text belongs to the chosen avatar; the screen gets the label
        // through avatarNameText.
        var avatarName = UiBuilder.Label(panel, "Avatar Name", string.Empty, 22, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(300, 30));
        avatarName.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(300, 30));
        screen.avatarNameText = avatarName;

        var previous = UiBuilder.IconButton(panel, "Previous Avatar", GameIcon.Previous, UiTheme.Secondary, 56);
        previous.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-200, 288), new Vector2(56, 56));
        previous.OnClick.AddListener(screen.PreviousAvatarBtn_OnClick);
        var next = UiBuilder.IconButton(panel, "Next Avatar", GameIcon.Next, UiTheme.Secondary, 56);
        next.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(200, 288), new Vector2(56, 56));
        next.OnClick.AddListener(screen.NextAvatarBtn_OnClick);

        MenuWidgets.Heading(panel, "Your name", new Vector2(32, 368), 300);
        var field = UiBuilder.InputField(panel, "Name Field", "Type your name", new Vector2(520, 64));
        field.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(520, 64));
        screen.nameField = field;
        var hint = UiBuilder.Label(panel, "Name Hint", string.Empty, 14, UiTheme.TextMuted, TextAlign.Left, box: new Vector2(520, 34));
        hint.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 468), new Vector2(520, 34));
        // The hint box is 34 high for 14-point text, so a longer message can break onto a second
        // line instead of running past the 520 width.
        hint.Wrap = true;
        screen.nameHintText = hint;

        // Two buttons of 250 centred at -134 and 134 leave a gap of 18 between them (268 - 250)
        // and span 518, nearly the width of the name field.
        var buttonSize = new Vector2(250, 72);
        var (cancel, _) = UiBuilder.Button(panel, "Cancel Button", "Cancel", UiTheme.Neutral, buttonSize);
        cancel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-134, -28), buttonSize);
        cancel.OnClick.AddListener(screen.CancelBtn_OnClick);
        var (ok, _) = UiBuilder.Button(panel, "OK Button", "OK", UiTheme.Positive, buttonSize);
        ok.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(134, -28), buttonSize);
        ok.OnClick.AddListener(screen.OkBtn_OnClick);

        var card = UiBuilder.Panel(root, "Profile Card", CardSize).RectTransform;
        // The editor panel ends at 28 + 584 = 612, so starting at 628 leaves a gap of 16. Top and
        // height match the panel's; moving or resizing one means adjusting the other.
        card.Place(Vector2.Zero, new Vector2(628, 98), CardSize);
        var view = ProfileView.Build(card, CardSize);
        card.GameObject.AddComponent<ProfileStats>().Bind(view);

        // The last finished matches, each of which plays again on the table.
        var matches = LastMatchesPanel.Build(UiBuilder.Root(UiBuilder.Canvas("Last Matches Layer", 50)), new ReplayLibrary(Application.PersistentDataPath));
        var (lastMatches, _) = UiBuilder.Button(root, "Last Matches Button", LastMatchesPanel.Title, UiTheme.Secondary, new Vector2(230, 56));
        // Over the editor's right edge, in the title's row: it stays with the editor when a narrow window hides the card.
        lastMatches.RectTransform.Place(Vector2.Zero, new Vector2(612 - 230, 24), new Vector2(230, 56));
        lastMatches.OnClick.AddListener(() =>
        {
            // With no audio manager the click is silent, but the list still opens.
            AudioManager.Instance?.PlayBtnSound();
            matches.Open();
        });

        // A narrow window keeps the editor and lets the profile preview step aside.
        root.GameObject.AddComponent<PanelRow>(r =>
        {
            // These stay in a narrow window, while the card is listed as wide-only. A new element
            // placed directly on the root needs a place in one of the two lists to take part in
            // this layout.
            r.items.AddRange(new[] { title.RectTransform, rule.RectTransform, panel, lastMatches.RectTransform });
            r.wideOnly.Add(card);
        });
    }

    /// <summary>
    /// Builds the viewport and its content strip, and sets the screen's holder and cell templates.
    /// The caller stores the returned ScrollRect on the screen itself.
    /// </summary>
    private static ScrollRect Carousel(RectTransform panel, EditProfileUI screen)
    {
        var view = UiBuilder.Node("Avatars Scroll", panel, CarouselSize);
        view.Place(new Vector2(0.5f, 0), new Vector2(0, 60), CarouselSize);
        view.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 70); i.CornerRadius = 22; });
        // Clips the strip to the viewport, so avatars scrolled beyond its 520 x 230 area are not
        // drawn over the panel.
        view.GameObject.AddComponent<RectMask>();
        var holder = UiBuilder.Node("Avatars Holder", view);
        // Anchored and pivoted at the left middle, the strip keeps its left edge when its width
        // changes and grows to the right only. The size set here is just one viewport's worth.
        holder.AnchorMin = holder.AnchorMax = new Vector2(0, 0.5f);
        holder.Pivot = new Vector2(0, 0.5f);
        holder.SizeDelta = new Vector2(CarouselSize.X, CarouselSize.Y);
        var scroll = view.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = holder;
            s.Horizontal = true;
            s.Vertical = false;
            // The carousel settles by snapping, not by gliding.
            s.Inertia = false;
        });
        view.GameObject.AddComponent<CarouselPointer>(p => p.Screen = screen);
        screen.avatarsHolder = holder;
        screen.avatarItemPrefab = AvatarCell;
        screen.avatarItemEmptyPrefab = EmptyCell;
        return scroll;
    }

    /// <summary>
    /// Has a RectTransform and nothing to draw, so it takes up room in the strip without showing a
    /// picture.
    /// </summary>
    private static readonly Template EmptyCell = new("Avatar Spacer", go => RectTransform.Of(go));

    private static readonly Template AvatarCell = new("Avatar Cell", go =>
    {
        var slot = RectTransform.Of(go);
        // The picture is 14 smaller than its slot, 170 - 14 = 156, which leaves 7 free on each
        // side and 14 between neighbours.
        var cell = UiBuilder.Node("Avatar", slot, new Vector2(CellWidth - 14, CellWidth - 14));
        cell.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CellWidth - 14, CellWidth - 14));
        var picture = cell.GameObject.AddComponent<Image>(i => i.PreserveAspect = true);
        // Lays a side shade over the whole picture. It is a child of the picture's node, so it
        // moves and scales with it.
        Image Shade(string name, bool fromLeft)
        {
            var rt = UiBuilder.Node(name, cell);
            rt.Stretch();
            return rt.GameObject.AddComponent<Image>(i =>
            {
                i.Sprite = MenuArt.SideShade(fromLeft);
                // Fully transparent at first, so the picture shows unshaded until the alpha is
                // raised; white keeps the sprite's own colours when it is.
                i.Color = Color.White with { A = 0 };
                // The shades cover the whole cell even while invisible, so they must not catch
                // pointer input meant for what lies beneath.
                i.RaycastTarget = false;
            });
        }
        var left = Shade("Alpha Left", fromLeft: true);
        var right = Shade("Alpha Right", fromLeft: false);
        cell.GameObject.AddComponent<AvatarItem>(a =>
        {
            a.avatarImg = picture;
            a.alphaLeft = left;
            a.alphaRight = right;
        });
    });
}
