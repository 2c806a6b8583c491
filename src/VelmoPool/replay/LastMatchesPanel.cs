/*
 * Builds and runs the list of saved matches as a panel that starts hidden. Build lays out the node
 * tree once and hands the new component its library, root, content and empty label. Open then
 * throws away the old rows, reads the library again and makes one row per entry, while Close just
 * hides the root and leaves the rows in place until the next Open. Each row's button passes its
 * recording to MatchReplay.
 */
using System.Globalization;
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Art;
using VelmoPool.UI;

namespace VelmoPool.Replay;

/// <summary>
/// "Last matches" on the profile screen: the saved matches, newest first, each with its date, players, result and
/// length and a button that plays it; a file that cannot be played shows why, and the rest of the list is unaffected.
/// </summary>
public sealed class LastMatchesPanel : Component, IEscapeAnswer
{
    public const string Title = "Last matches";
    /// <summary>
    /// The 20 is typed into the text and does not follow any limit set elsewhere.
    /// </summary>
    public const string EmptyText = "No saved matches yet. Every match you finish is kept here, the last 20 of them.";

    public static readonly Vector2 PanelSize = new(820, 560);
    /// <summary>
    /// Works out at 744 wide, inside the 772 of the list. Static fields initialise in textual
    /// order, so this must stay below PanelSize, or it would read a zero size.
    /// </summary>
    private static readonly Vector2 RowSize = new(PanelSize.X - 76, 78);

    public ReplayLibrary? library;
    public GameObject? root;
    public RectTransform? content;
    public Text? empty;

    /// <summary>What the list shows, in order; filled each time the panel opens.</summary>
    public List<ReplayEntry> Entries { get; } = new();

    /// <summary>The play buttons of <see cref="Entries"/>, in the same order.</summary>
    public List<Button> PlayButtons { get; } = new();

    /// <summary>The problem line of each entry that cannot be played, by row.</summary>
    public List<Text> Lines { get; } = new();

    public bool IsOpen => root is { ActiveSelf: true };

    public int EscapeRank => EscapeKey.Panels;

    /// <summary>
    /// Gives null and changes nothing while closed; gives true once it has closed the panel.
    /// </summary>
    public bool? AnswerEscape()
    {
        if (!IsOpen)
            return null;
        Close();
        return true;
    }

    public void Open()
    {
        if (root == null || content == null)
            return;
        // ToList copies the children first, so that destroying them cannot disturb the
        // enumeration.
        foreach (var child in content.Transform.Children.ToList())
            Destroy(child.GameObject);
        // The three lists are emptied together and refilled in one order, so an index means the
        // same match in each. Without a library they stay empty and the empty text shows.
        Entries.Clear();
        PlayButtons.Clear();
        Lines.Clear();
        if (library != null)
            Entries.AddRange(library.List());
        foreach (var entry in Entries)
            Row(entry);
        empty?.GameObject.SetActive(Entries.Count == 0);
        root.SetActive(true);
    }

    public void Close() => root?.SetActive(false);

    /// <summary>
    /// Relies on Open having checked content. A null Recording marks an entry that cannot be
    /// played: it gets the file name as heading, the problem as detail and a disabled button.
    /// </summary>
    private void Row(ReplayEntry entry)
    {
        var row = UiBuilder.Card(content!, "Match", RowSize, UiTheme.Card, radius: 16).RectTransform;
        var r = entry.Recording;
        string heading = r == null ? Path.GetFileName(entry.Path) : $"{r.Names[0]}  vs  {r.Names[1]}";
        var title = UiBuilder.Label(row, "Players", heading, 21f, UiTheme.TextPrimary, TextAlign.Left, bold: true, box: new Vector2(460, 30));
        title.RectTransform.Place(Vector2.Zero, new Vector2(22, 12), new Vector2(460, 30));
        title.MinFontSize = 14f;
        string detail = r == null
            ? entry.Problem ?? string.Empty
            : $"{When(r.PlayedAtUtc)}  ·  {Result(r)}  ·  {r.Shots.Count.ToString(CultureInfo.InvariantCulture)} shots";
        var line = UiBuilder.Label(row, "Detail", detail, 15f, r == null ? UiTheme.Danger : UiTheme.TextSecondary, TextAlign.Left, box: new Vector2(560, 24));
        line.RectTransform.Place(Vector2.Zero, new Vector2(22, 44), new Vector2(560, 24));
        line.MinFontSize = 11f;
        // Added for playable entries too, where it holds date, result and shot count; skipping
        // them would shift the indexes against Entries.
        Lines.Add(line);
        var (play, label) = UiBuilder.Button(row, "Play", "Watch", r == null ? UiTheme.Neutral : UiTheme.Positive, new Vector2(140, 54));
        play.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-14, 0), new Vector2(140, 54));
        label.FontSize = 20f;
        play.Interactable = r != null;
        // The listener captures the recording read when the panel opened.
        if (r != null)
            play.OnClick.AddListener(() =>
            {
                AudioManager.Instance?.PlayBtnSound();
                MatchReplay.Play(r);
            });
        PlayButtons.Add(play);
    }

    private static string When(DateTime utc) => utc.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// WinnerName is null when no seat won, so a match concluded without a winner also reads
    /// "unfinished".
    /// </summary>
    private static string Result(MatchRecording r) => r.WinnerName is { } w ? Core.Formatter.FormatName(w) + " won" : "unfinished";

    /// <summary>The panel over <paramref name="layer"/>, closed; <see cref="Open"/> reads the library and shows it.</summary>
    public static LastMatchesPanel Build(RectTransform layer, ReplayLibrary library)
    {
        var root = UiBuilder.Node("Last Matches", layer);
        root.Stretch();
        var backdrop = UiBuilder.Backdrop(root, "Dim");
        var panel = UiBuilder.Panel(root, "Panel", PanelSize).RectTransform;
        MenuWidgets.Heading(panel, Title, new Vector2(32, 26), 400);
        // 772 by 464; placed at 72, it ends at 536 of the panel's 560.
        var scroll = UiBuilder.ScrollView(panel, "List", new Vector2(PanelSize.X - 48, PanelSize.Y - 96), out var content, spacing: 10, padding: 8);
        scroll.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 72), new Vector2(PanelSize.X - 48, PanelSize.Y - 96));
        var empty = UiBuilder.Label(scroll.RectTransform, "Empty", EmptyText, 18f, UiTheme.TextSecondary, TextAlign.Center, box: new Vector2(520, 80));
        empty.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 80));
        empty.Wrap = true;
        empty.RaycastTarget = false;
        var close = UiBuilder.IconButton(panel, "Close", GameIcon.Close, UiTheme.Danger, 52);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(14, -14), new Vector2(52, 52));
        close.RectTransform.Pivot = new Vector2(1, 0);
        var list = root.GameObject.AddComponent<LastMatchesPanel>(p =>
        {
            p.library = library;
            p.root = root.GameObject;
            p.content = content;
            p.empty = empty;
        });
        close.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayBtnSound();
            list.Close();
        });
        backdrop.GameObject.AddComponent<Button>().OnClick.AddListener(list.Close);
        // Hidden last, with no rows yet, since the library is first read in Open.
        root.GameObject.SetActive(false);
        return list;
    }
}
