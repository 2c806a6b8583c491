/*
 * Starts the game and turns each outcome into an exit code. Arguments are parsed and the data
 * folder checked first, with problems written to standard error because no log sink is attached
 * yet. Then the sinks, engine, platform services and scenes are set up in that order, and the
 * window runs the chosen scene until it ends.
 */
using Velmo.Engine;
using Velmo.Engine.Raylib;
using VelmoPool.Flow;
using VelmoPool;
using VelmoPool.Scenes;

GameArguments options;
try
{
    options = GameArguments.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(GameArguments.Usage);
    return 2;
}

var dataFolder = DataFolder.Resolve(options.DataFolder);
// Must come before the log file and art cache, which both use this folder.
if (DataFolder.FindProblem(dataFolder, GameFiles.InDataFolder) is { } problem)
{
    Console.Error.WriteLine($"Velmo Pool cannot keep its settings, progress and account here: {problem}.");
    Console.Error.WriteLine("Make the folder writable, or choose another with --data-dir DIR.");
    return GameFiles.DataFolderExitCode;
}

var console = new ConsoleLogSink();
Log.AddSink(console);
// Attached before the engine loads the settings, so a warning about them reaches the file too.
var logFile = new FileLogSink(Path.Combine(dataFolder, GameFiles.LogFileName));
Log.AddSink(logFile);
VelmoPool.Art.ArtCache.Open(dataFolder);

try
{
    var engine = new Engine(new EngineOptions { DataFolder = dataFolder });
    using var platform = VelmoPool.Platform.PlatformServices.Open(engine);
    GameScenes.RegisterAll(engine.Scenes);
    var scene = options.Scene ?? GameScenes.Startup;
    // Scene names can be checked only after RegisterAll has filled the registry; an unknown one
    // ends with 2, like a bad option.
    if (!engine.Scenes.IsRegistered(scene))
    {
        Console.Error.WriteLine($"There is no scene named \"{scene}\". Scenes: {string.Join(", ", engine.Scenes.RegisteredScenes.Order())}.");
        return 2;
    }

    using var window = new RaylibHost(engine, new WindowOptions
    {
        ScreenshotPath = options.ScreenshotPath,
        ScreenshotFrames = options.Frames,
    });
    if (!window.Open())
        return GameArguments.NoDisplayExitCode;
    engine.Scenes.LoadScene(scene);
    int code = window.Run();
    engine.Shutdown();
    return code;
}
finally
{
    // The using variables are disposed on leaving the try block, window before platform, so the
    // sinks still receive whatever that disposal logs.
    Log.RemoveSink(logFile);
    Log.RemoveSink(console);
}
