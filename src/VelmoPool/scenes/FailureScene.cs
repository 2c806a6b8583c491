/*
 * Builds the screen that takes the place of a scene that failed to open. Build reads the engine's
 * last recorded failure, has Describe turn it into a heading and a message, and lays both on a
 * centred panel with a button that quits the program. Describe uses only its arguments, so the
 * wording can be tried without an engine or a canvas.
 */
using System.Numerics;
using Velmo.Engine;
using Velmo.Engine.UI;
using VelmoPool.Core;
using VelmoPool.Flow;
using VelmoPool.UI;

namespace VelmoPool.Scenes;

/// <summary>
/// The screen shown instead of one that could not be built: what went wrong, in the player's words, and a way out.
/// A damaged content file names the file and the problem; it needs no font of its own files to be read.
/// </summary>
public static class FailureScene
{
    public const string Name = "Failure";
    public const string DamagedHeading = "The Game's Files Are Damaged";
    public const string DamagedAdvice = "This file comes with the game, so the installation is broken. Reinstall Velmo Pool to repair it.";
    public const string FaultHeading = "Something Went Wrong";
    public const string QuitLabel = "Quit";

    private static readonly Vector2 PanelSize = new(860, 420);

    [SceneBuilder(Name)]
    public static void Build()
    {
        var engine = Engine.Current;
        var (heading, message) = Describe(engine.Scenes.LastFailure, Path.Combine(engine.DataFolder, GameFiles.LogFileName));

        var canvas = UiBuilder.Canvas("Failure", 0);
        var root = UiBuilder.Root(canvas);
        root.Stretch();
        var backdrop = UiBuilder.Backdrop(root);
        backdrop.Color = new Color(8, 14, 26);
        var panel = UiBuilder.Panel(root, "Failure Panel", PanelSize).RectTransform;
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        var title = UiBuilder.Label(panel, "Failure Heading", heading, UiTheme.HeadingSize, UiTheme.Gold, TextAlign.Center, bold: true, box: new Vector2(PanelSize.X - 60, 50));
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(PanelSize.X - 60, 50));
        var body = UiBuilder.Label(panel, "Failure Message", message, UiTheme.SmallSize + 2, UiTheme.TextPrimary, TextAlign.Center, box: new Vector2(PanelSize.X - 80, 220));
        body.Wrap = true;
        body.MinFontSize = 12;
        body.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(PanelSize.X - 80, 220));
        var size = new Vector2(220, 70);
        var (quit, _) = UiBuilder.Button(panel, "Quit", QuitLabel, UiTheme.Danger, size);
        // Offsets run down from the panel's top edge: 420 - 70 - 26 puts the button at 324, just
        // under the message box, which ends at 100 + 220 = 320. Making the message taller needs a
        // taller panel too.
        quit.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, PanelSize.Y - size.Y - 26), size);
        quit.OnClick.AddListener(Application.Quit);
    }

    /// <summary>The heading and message for a failed scene.</summary>
    public static (string Heading, string Message) Describe(SceneFailure? failure, string logPath)
    {
        // A null failure does not match this pattern, so it drops through to the general wording
        // below, as does an error of another type.
        if (failure?.Error is ContentException content)
            return (DamagedHeading, $"{content.File}: {content.Field} {content.Problem}.\n\n{DamagedAdvice}");
        var what = failure == null ? "A screen" : $"The screen \"{failure.Scene}\"";
        // With no failure recorded the text reads "A screen could not be opened (no reason was
        // given)", so the player still gets a sentence and the log's path.
        var why = failure?.Error.Message ?? "no reason was given";
        return (FaultHeading, $"{what} could not be opened ({why}).\n\nThe details are in the log: {logPath}");
    }
}
