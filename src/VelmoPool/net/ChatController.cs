using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.UI;

namespace VelmoPool.Net;

/// <summary>
/// The chat of a networked match: a button opens a panel of preset texts; a tap sends one through this device's
/// player, and the two bubbles show what was sent and what arrived, each for two seconds.
/// </summary>
public sealed class ChatController : Component
{
    public const int ChatCanvasOrder = 25;

    public static readonly string[] DefaultTexts = { "Hi!", "Good luck!", "Nice shot!", "Oops!", "Well played!", "Thanks!", "Good game!" };

    public string[] ChatTexts = DefaultTexts;
    public GameObject? ChatPanel;
    public PoolManager_Net? PmNet;
    public GameObject? ReceiveBubble;
    public Text? ReceiveText;
    public GameObject? SentBubble;
    public Text? SentText;
    public List<Button> Buttons { get; } = new();
    public bool Check;

    public override void Start() => ChatPanel?.SetActive(false);

    public void BindTo(PoolManager_Net driver)
    {
        PmNet = driver;
        driver.ReceiveChatObject = ReceiveBubble;
        driver.ReceiveChatText = ReceiveText;
        driver.ShowSentChatObject = SentBubble;
        driver.SentChatText = SentText;
    }

    public void OpenChatPanel()
    {
        Check = !Check;
        ChatPanel?.SetActive(Check);
    }

    /// <summary>A tap on a preset text: sent through this device's own player.</summary>
    public void Send(string text) => PmNet?.ThisPlayer?.SendChatMsg(text);

    public static ChatController Build()
    {
        var canvas = UiBuilder.Canvas("Chat Canvas", ChatCanvasOrder);
        var root = UiBuilder.Root(canvas);
        var controller = canvas.GameObject.AddComponent<ChatController>();
        // In the margin left of the table, below the pause button's band.
        var (open, _) = UiBuilder.Button(root, "Chat Button", "Chat", UiTheme.Gold, new Vector2(100, 48));
        RectTransform.Of(open.GameObject).Place(Vector2.Zero, new Vector2(12, 610), new Vector2(100, 48));
        open.OnClick.AddListener(controller.OpenChatPanel);

        var panelSize = new Vector2(240, 56 * DefaultTexts.Length + 16);
        var panel = UiBuilder.Panel(root, "Chat Panel", panelSize);
        panel.RectTransform.Place(Vector2.Zero, new Vector2(12, 600 - panelSize.Y), panelSize);
        controller.ChatPanel = panel.GameObject;
        for (int i = 0; i < DefaultTexts.Length; i++)
        {
            string text = DefaultTexts[i];
            var (button, _) = UiBuilder.Button(panel.RectTransform, "Chat " + text, text, UiTheme.Gold, new Vector2(220, 48));
            RectTransform.Of(button.GameObject).Place(Vector2.Zero, new Vector2(10, 12 + i * 56), new Vector2(220, 48));
            button.OnClick.AddListener(() => controller.Send(text));
            controller.Buttons.Add(button);
        }

        // Under each player's card: this device's player on the left, the opponent on the right.
        (controller.SentBubble, controller.SentText) = Bubble(root, "Sent Chat", new Vector2(170, 100));
        (controller.ReceiveBubble, controller.ReceiveText) = Bubble(root, "Received Chat", new Vector2(850, 100));
        return controller;
    }

    private static (GameObject, Text) Bubble(RectTransform root, string name, Vector2 at)
    {
        var card = UiBuilder.Card(root, name, new Vector2(260, 52), new Color(255, 255, 255, 235));
        card.RectTransform.Place(Vector2.Zero, at, new Vector2(260, 52));
        var text = UiBuilder.Label(card.RectTransform, "Text", string.Empty, 22, new Color(30, 30, 30), TextAlign.Center, bold: true);
        text.RectTransform.Stretch(10, 0, 10, 0);
        card.GameObject.SetActive(false);
        return (card.GameObject, text);
    }
}
