using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Account;
using VelmoPool.Art;
using VelmoPool.Flow;
using VelmoPool.UI;
using Velmo.Services.Social;

namespace VelmoPool.Scenes;

/// <summary>The title screen with its login choices: play as a guest, with Facebook when it is configured, or offline against the computer.</summary>
public static class StartupScene
{
    private static readonly Vector2 ButtonSize = new(300, 76);

    [SceneBuilder(GameScenes.Startup)]
    public static void Build()
    {
        GameContent.CheckAll();
        var backdrop = new GameObject("Title Backdrop");
        backdrop.AddComponent<TitleBackdrop>();
        new GameObject("Boot").AddComponent<StartupBoot>();
    }

    /// <summary>The managers, the login choices and the start-up logic, over the title already on screen.</summary>
    public static void BuildScreen()
    {
        var settings = StartupSettings.Load();
        new GameObject("Loader").AddComponent<Loader>(l => l.Settings = settings);

        var canvas = UiBuilder.Canvas("Startup", 0);
        var root = UiBuilder.Root(canvas);
        root.Stretch();
        // The social login is there only when a provider is configured; otherwise nothing of it is built.
        var social = SocialLoginSettings.Current();
        float spread = social != null ? ButtonSize.X + 28 : ButtonSize.X / 2 + 14;
        var (guest, _) = UiBuilder.Button(root, "Guest Login", "Play as Guest", UiTheme.Positive, ButtonSize);
        // Measured from the middle, like the title they sit under, so a taller window keeps them together.
        Below(guest.RectTransform, new Vector2(social != null ? 0 : -spread, 540), ButtonSize);
        var (offline, _) = UiBuilder.Button(root, "Offline Mode", "Play Offline", UiTheme.Secondary, ButtonSize);
        Below(offline.RectTransform, new Vector2(spread, 540), ButtonSize);
        Button? facebookButton = null;
        if (social != null)
        {
            (facebookButton, _) = UiBuilder.Button(root, "Facebook Login", "Login with Facebook", FacebookBlue, ButtonSize);
            Below(facebookButton.RectTransform, new Vector2(-spread, 540), ButtonSize);
        }
        var note = UiBuilder.Label(root, "Account Note", AccountNote(), UiTheme.SmallSize - 2, new Color(200, 232, 214, 210), TextAlign.Center, box: new Vector2(600, 26));
        Below(note.RectTransform, new Vector2(0, 630), new Vector2(600, 26));

        FacebookManager? facebook = null;
        DeviceLoginPanel? panel = null;
        if (social != null)
        {
            facebook = FacebookManager.Instance
                ?? new GameObject("FacebookManager").AddComponent<FacebookManager>(m => m.Provider = new GraphSocialClient(social));
            panel = DeviceLoginPanel.Create(root, facebook);
        }

        root.GameObject.AddComponent<Startup>(s =>
        {
            s.Configure(settings);
            s.GuestLoginBtn = guest;
            s.OfflineModeBtn = offline;
            s.FacebookLoginBtn = facebookButton;
            s.DeviceLogin = panel;
        });
    }

    private static readonly Color FacebookBlue = new(24, 119, 242);

    /// <summary>Where the guest account lives: this computer, or the game server the game was pointed at.</summary>
    private static string AccountNote() =>
        Core.GameSession.Current.Part<BackendAddress>().Peek() is { } server
            ? $"Your guest account is kept on the game server at {server.Authority}."
            : "Your guest account is kept on this computer.";

    /// <summary>Places a widget by its top middle at <paramref name="top"/> of the 1280×720 title, kept centred on a canvas of any height.</summary>
    private static void Below(RectTransform rt, Vector2 top, Vector2 size)
    {
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SetAnchor(new Vector2(0.5f, 0.5f), top - new Vector2(0, IRenderer.ReferenceHeight / 2f), size);
    }
}

/// <summary>
/// Lets the title reach the screen before the game's pictures are painted: on its second frame it paints them (on
/// every core, in a window) and builds the rest of the start-up screen.
/// </summary>
public sealed class StartupBoot : Component
{
    private int frames;

    public override void Update()
    {
        if (frames++ < 1)
            return;
        // Once, whatever happens: a screen that fails to build is reported, never built again every frame.
        Destroy(GameObject);
        try
        {
            if (!Engine.IsHeadless)
                GameArt.GenerateAll();
            StartupScene.BuildScreen();
        }
        catch (Exception ex)
        {
            Engine.Scenes.ReportFailure(GameScenes.Startup, ex);
        }
    }
}

/// <summary>The title screen: a lit cloth with a racked triangle and the game's name.</summary>
public sealed class TitleBackdrop : Renderer
{
    private static readonly Color ClothLit = new(28, 128, 84);
    private static readonly Color ClothDark = new(6, 44, 30);
    private static readonly Color Wood = new(92, 52, 26);
    private static readonly Color WoodLight = new(140, 86, 44);

    // Ball colours of a rack, apex first, in the order a triangle reads row by row.
    private static readonly (Color Color, bool Stripe)[] Rack =
    {
        (new(250, 204, 21), false),
        (new(37, 99, 235), true), (new(220, 38, 38), false),
        (new(124, 58, 237), true), (new(20, 20, 20), false), (new(249, 115, 22), true),
        (new(22, 163, 74), false), (new(153, 27, 27), true), (new(250, 204, 21), true), (new(37, 99, 235), false),
        (new(220, 38, 38), true), (new(124, 58, 237), false), (new(22, 163, 74), true), (new(249, 115, 22), false), (new(153, 27, 27), false),
    };

    public TitleBackdrop() => Space = RenderSpace.Screen;

    public override void Render(IRenderer r)
    {
        float w = Screen.Width, h = Screen.Height;
        // The title block keeps its place in the middle of a taller canvas; the rails stay on its edges.
        float dy = (h - IRenderer.ReferenceHeight) / 2f;
        r.Clear(ClothDark);
        r.DrawCircleGradient(new Vector2(w / 2, h * 0.46f), MathF.Max(h * 0.95f, w * 0.55f), ClothLit, ClothDark);

        // Rails top and bottom, as if the screen sits inside the table.
        r.DrawRectangleGradient(new Rect(0, 0, w, 46), WoodLight, Wood);
        r.DrawRectangleGradient(new Rect(0, h - 46, w, 46), Wood, WoodLight);
        r.DrawRectangle(new Rect(0, 46, w, 6), new Color(0, 0, 0, 90));
        r.DrawRectangle(new Rect(0, h - 52, w, 6), new Color(0, 0, 0, 90));

        DrawRack(r, new Vector2(w / 2, 92 + dy), 24f);

        DrawCentred(r, GameFonts.Bold, "VELMO POOL", 100, new Vector2(w / 2, 368 + dy), new Color(255, 255, 255), shadow: true);
        DrawCentred(r, GameFonts.Regular, "Eight-ball pool", 28, new Vector2(w / 2, 440 + dy), new Color(214, 240, 226), shadow: false);
        r.DrawRoundedRectangle(Rect.FromCenter(new Vector2(w / 2, 486 + dy), new Vector2(240, 4)), 2, new Color(250, 204, 21, 200));
    }

    private static void DrawRack(IRenderer r, Vector2 apex, float radius)
    {
        int i = 0;
        for (int row = 0; row < 5; row++)
        {
            for (int k = 0; k <= row; k++, i++)
            {
                var centre = apex + new Vector2((k - row / 2f) * radius * 2.08f, row * radius * 1.8f);
                DrawBall(r, centre, radius, Rack[i].Color, Rack[i].Stripe);
            }
        }
    }

    private static void DrawBall(IRenderer r, Vector2 c, float radius, Color color, bool stripe)
    {
        r.DrawCircle(c + new Vector2(4, 6), radius, new Color(0, 0, 0, 80));
        if (stripe)
        {
            r.DrawCircle(c, radius, new Color(244, 241, 232));
            r.PushClip(new Rect(c.X - radius, c.Y - radius * 0.55f, radius * 2, radius * 1.1f));
            r.DrawCircle(c, radius, color);
            r.PopClip();
        }
        else
        {
            r.DrawCircle(c, radius, color);
        }
        r.DrawCircle(c, radius * 0.42f, new Color(250, 248, 240));
        r.DrawCircleGradient(c + new Vector2(-radius * 0.35f, -radius * 0.4f), radius * 0.45f, new Color(255, 255, 255, 150), new Color(255, 255, 255, 0));
    }

    private static void DrawCentred(IRenderer r, Font font, string text, float size, Vector2 centre, Color color, bool shadow)
    {
        var extent = r.MeasureText(font, text, size, size * 0.06f);
        var at = centre - extent / 2f;
        if (shadow)
            r.DrawText(font, text, at + new Vector2(0, 5), size, size * 0.06f, new Color(0, 0, 0, 120));
        r.DrawText(font, text, at, size, size * 0.06f, color);
    }
}
