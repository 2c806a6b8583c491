using Velmo.Engine;
using Velmo.Engine.Raylib;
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

var console = new ConsoleLogSink();
Log.AddSink(console);
var engine = new Engine(new EngineOptions { DataFolder = options.DataFolder });
var logFile = new FileLogSink(Path.Combine(engine.DataFolder, "VelmoPool.log"));
Log.AddSink(logFile);

try
{
    GameScenes.RegisterAll(engine.Scenes);
    var scene = options.Scene ?? GameScenes.Startup;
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
    Log.RemoveSink(logFile);
    Log.RemoveSink(console);
}
