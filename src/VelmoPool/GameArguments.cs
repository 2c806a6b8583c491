/*
 * Turns the command line into one immutable record for the start-up code. Parse walks the
 * arguments from left to right, and each option takes its value through a local function that
 * shares the loop's index. Bad input leaves as an ArgumentException, whose message the caller
 * prints above Usage.
 */
namespace VelmoPool;

/// <summary>The command line: --scene NAME, --screenshot FILE, --frames N, --data-dir DIR, --backend URL.</summary>
public sealed record GameArguments(string? Scene, string? ScreenshotPath, int Frames, string? DataFolder, Uri? Backend = null)
{
    public const int DefaultScreenshotFrames = 60;

    /// <summary>The exit code when there is no display to open the window on.</summary>
    public const int NoDisplayExitCode = 4;

    public static GameArguments Parse(IReadOnlyList<string> args)
    {
        string? scene = null, screenshot = null, dataFolder = null;
        Uri? backend = null;
        // Stays in force when --frames is absent. An option given twice keeps its last value,
        // since each case simply assigns.
        int frames = DefaultScreenshotFrames;
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop's index onto the value, so the loop's own increment lands on the next
            // option: in "--scene Menu --frames 5" it returns "Menu", i goes from 0 to 1, and the
            // loop continues at 2. A value starting with "--" counts as missing.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{args[i]} needs a value.");
                return args[++i];
            }

            switch (args[i])
            {
                case "--scene":
                    scene = Value();
                    break;
                case "--screenshot":
                    screenshot = Value();
                    break;
                case "--frames":
                    var text = Value();
                    // NumberStyles.None takes digits only, so "-5" and " 5" fail to parse, while
                    // "0" parses and is refused by the second test.
                    if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out frames) || frames < 1)
                        throw new ArgumentException($"--frames needs a whole number of frames, 1 or more (got \"{text}\").");
                    break;
                case "--data-dir":
                    dataFolder = Value();
                    break;
                case "--backend":
                    if (!Velmo.Services.Http.HttpBackendService.TryParseAddress(Value(), out backend, out var problem))
                        throw new ArgumentException($"--backend needs the game server's address: {problem}.");
                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{args[i]}\".");
            }
        }
        return new GameArguments(scene, screenshot, frames, dataFolder, backend);
    }

    public const string Usage = "Usage: VelmoPool [--scene NAME] [--screenshot FILE.png [--frames N]] [--data-dir DIR] [--backend URL]";
}
