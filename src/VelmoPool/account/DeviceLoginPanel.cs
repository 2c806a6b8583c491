/*
 * Builds the login panel and redraws it from the login manager's state, holding no login state of
 * its own. Create lays out the widgets, hands them to the component and leaves the object
 * inactive; Awake attaches the two click handlers. A click on Cancel or Close only asks the
 * manager to change stage, and what is on screen follows when Refresh is next called. Refresh
 * therefore has to run after each stage change, or the panel keeps showing the previous one.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Rating;
using VelmoPool.UI;

namespace VelmoPool.Account;

/// <summary>
/// The device-login panel over the start-up screen: the code to type and the page to type it on (opened in the
/// browser on a click), while the game polls; Cancel stops the login. A failed login shows why until closed.
/// </summary>
public sealed class DeviceLoginPanel : Component
{
    public const string Heading = "Log in with Facebook";
    public const string RequestingText = "Asking for a login code…";
    public const string OpenPageLabel = "Open Page";
    public const string CancelLabel = "Cancel";
    public const string CloseLabel = "Close";

    private static readonly Vector2 PanelSize = new(640, 430);
    private static readonly Vector2 ButtonSize = new(220, 70);

    public Text? Instructions;
    public Text? CodeText;
    public Text? AddressText;
    public Button? OpenPageBtn;
    public Button? CancelBtn;
    public Text? CancelBtnText;

    /// <summary>
    /// Set once in Create; the panel reads Stage, Code and Failure from it afresh on each use, so
    /// nothing here can go stale.
    /// </summary>
    private FacebookManager? manager;

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/>, following <paramref name="facebook"/>.</summary>
    public static DeviceLoginPanel Create(RectTransform parent, FacebookManager facebook)
    {
        var rt = UiBuilder.Node("Device Login", parent);
        rt.Stretch();
        UiBuilder.Backdrop(rt, "Dim");
        var panel = UiBuilder.Panel(rt, "Panel", PanelSize).RectTransform;

        var heading = UiBuilder.Label(panel, "Heading", Heading, UiTheme.HeadingSize, UiTheme.TextPrimary, TextAlign.Center, bold: true, box: new Vector2(PanelSize.X - 100, 48));
        heading.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 28), heading.RectTransform.SizeDelta);
        heading.ShadowColor = UiTheme.TextShadow;
        var rule = UiBuilder.Card(panel, "Rule", new Vector2(72, 4), UiTheme.Gold, radius: 2);
        rule.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 84), rule.RectTransform.SizeDelta);

        var instructions = UiBuilder.Label(panel, "Instructions", RequestingText, UiTheme.BodySize, UiTheme.TextSecondary, TextAlign.Center, box: new Vector2(PanelSize.X - 80, 60));
        instructions.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 100), instructions.RectTransform.SizeDelta);
        // The text ranges from one short line to two sentences or a provider's error message, so
        // it wraps within 560 × 60 and has 16 as its smallest font size.
        instructions.Wrap = true;
        instructions.MinFontSize = 16;

        var codeCard = UiBuilder.Card(panel, "Code Card", new Vector2(360, 84), UiTheme.CardStrong);
        codeCard.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 168), codeCard.RectTransform.SizeDelta);
        var code = UiBuilder.Label(codeCard.RectTransform, "Code", string.Empty, 52, UiTheme.Gold, TextAlign.Center, bold: true, box: new Vector2(340, 80));
        code.RectTransform.Stretch();

        var address = UiBuilder.Label(panel, "Address", string.Empty, UiTheme.SmallSize, UiTheme.TextPrimary, TextAlign.Center, box: new Vector2(PanelSize.X - 80, 30));
        address.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 262), address.RectTransform.SizeDelta);
        address.MinFontSize = 12;

        // Both buttons are 220 wide and sit 250 apart (-125 and 125), which leaves a gap of 30
        // between them.
        var (open, _) = UiBuilder.Button(panel, "Open Page", OpenPageLabel, UiTheme.Secondary, ButtonSize);
        open.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(-125, -30), ButtonSize);
        var (cancel, cancelText) = UiBuilder.Button(panel, "Cancel Login", CancelLabel, UiTheme.Neutral, ButtonSize);
        cancel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(125, -30), ButtonSize);

        // The fields are filled in this callback because Awake attaches listeners through them
        // with null checks: a button still null at that point would stay dead without any error.
        var view = rt.GameObject.AddComponent<DeviceLoginPanel>(p =>
        {
            p.Instructions = instructions;
            p.CodeText = code;
            p.AddressText = address;
            p.OpenPageBtn = open;
            p.CancelBtn = cancel;
            p.CancelBtnText = cancelText;
            p.manager = facebook;
        });
        rt.GameObject.SetActive(false);
        return view;
    }

    public override void Awake()
    {
        OpenPageBtn?.OnClick.AddListener(OpenPage);
        CancelBtn?.OnClick.AddListener(CancelOrClose);
    }

    /// <summary>Shows what the manager's stage calls for; called by the start-up screen when the stage changes.</summary>
    public void Refresh()
    {
        if (manager == null)
            return;
        var stage = manager.Stage;
        // LoggingIn hides the panel as Idle does, since the player has nothing left to do; if the
        // profile or picture then fails, the Failed stage brings it back.
        bool shown = stage is SocialLoginStage.RequestingCode or SocialLoginStage.WaitingForPlayer or SocialLoginStage.Failed;
        GameObject.SetActive(shown);
        if (!shown)
            return;
        var code = manager.Code;
        if (Instructions != null)
        {
            Instructions.Value = stage switch
            {
                SocialLoginStage.WaitingForPlayer => "On your phone or computer, go to the page below and enter this code. The game goes on by itself once you confirm.",
                SocialLoginStage.Failed => manager.Failure ?? "The login did not complete.",
                _ => RequestingText,
            };
        }
        // The manager clears Code when a login starts and when it fails, so a null code means
        // either still waiting (an ellipsis) or given up (a dash).
        if (CodeText != null)
            CodeText.Value = code?.UserCode ?? (stage == SocialLoginStage.Failed ? "—" : "…");
        if (AddressText != null)
            AddressText.Value = code?.VerificationUri.AbsoluteUri ?? string.Empty;
        OpenPageBtn?.GameObject.SetActive(code != null);
        if (CancelBtnText != null)
            CancelBtnText.Value = stage == SocialLoginStage.Failed ? CloseLabel : CancelLabel;
    }

    private void OpenPage()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (manager?.Code is { } code)
            LinkOpening.Open(code.VerificationUri.AbsoluteUri);
    }

    private void CancelOrClose()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (manager == null)
            return;
        // The one button serves both cases, and the stage must pick the call: Dismiss acts only in
        // Failed, CancelLogin only while requesting or waiting. Either one returns the stage to
        // Idle, which hides the panel at the next Refresh.
        if (manager.Stage == SocialLoginStage.Failed)
            manager.Dismiss();
        else
            manager.CancelLogin();
    }
}
