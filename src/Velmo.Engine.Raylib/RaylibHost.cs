using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmo.Engine.Raylib;

public sealed class WindowOptions
{
    public string Title { get; init; } = "Velmo Pool";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;

    /// <summary>When set, render <see cref="ScreenshotFrames"/> frames, save the picture here as PNG and close.</summary>
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; } = 60;
}

/// <summary>
/// The desktop window: opens it, feeds mouse and keyboard into the engine, steps the engine once per frame and
/// draws what it renders. F11 switches between a window and full screen. The window opens as it was left
/// (<see cref="WindowPlacement"/>, kept in the engine's preferences) and cannot be made smaller than the size at which
/// the game's texts stay readable.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>An unchanged picture is still drawn this often, to repair a window uncovered without a compositor.</summary>
    private const double RefreshSeconds = 1.0;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly Engine engine;
    private readonly WindowOptions options;
    private RaylibRenderer? renderer;
    private RaylibAudioDevice? audio;
    private WindowPlacement placement = new(1280, 720, null, null, false);

    public RaylibHost(Engine engine, WindowOptions options)
    {
        this.engine = engine;
        this.options = options;
    }

    /// <summary>Opens the window. False (after logging why) when there is no display to open it on.</summary>
    public bool Open()
    {
        NativeLogs.RouteRaylibLog();
        using var display = DisplayProbe.Check();
        if (display.WhyNoDisplay is { } reason)
        {
            Log.Error(reason);
            return false;
        }
        placement = WindowPlacement.Load(engine.Prefs, options.Width, options.Height);
        CreateWindow(placement.Width, placement.Height);
        if (!RL.IsWindowReady())
        {
            Log.Error("No display was found: the game window could not be opened. Start the game from a graphical desktop session (or under Xvfb).");
            return false;
        }
        RL.SetWindowMinSize(WindowPlacement.MinimumWidth, WindowPlacement.MinimumHeight);
        RestorePlacement();
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(options.TargetFps);
        renderer = new RaylibRenderer();
        engine.Renderer = renderer;
        engine.Clipboard = new RaylibClipboard();
        var device = OpenAudioQuietly();
        audio = device as RaylibAudioDevice;
        engine.Audio = device;
        return true;
    }

    /// <summary>
    /// Without a sound card the device logs our one warning; the sound system's own lines and Raylib's repeat of the
    /// same failure are kept off the console.
    /// </summary>
    private static IAudioDevice OpenAudioQuietly()
    {
        NativeLogs.SilenceAlsa();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return RaylibAudioDevice.Open();
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>
    /// Opens the window hidden and asks which renderer it got. A software rasteriser keeps it as it is and shows it;
    /// a graphics card gets it opened again with 4× multisampling (on a software rasteriser that doubles the cost of
    /// every frame). Raylib only ever adds to its window flags, so the first window is the one without.
    /// </summary>
    private void CreateWindow(int width, int height)
    {
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        RL.InitWindow(width, height, options.Title);
        if (!RL.IsWindowReady())
            return;
        var gl = GraphicsProbe.CurrentRendererName();
        if (GraphicsProbe.IsSoftware(gl))
        {
            Log.Info($"Software rendering ({gl}): the window draws without multisampling.");
        }
        else
        {
            RL.CloseWindow();
            RL.SetConfigFlags(ConfigFlags.Msaa4xHint);
            RL.InitWindow(width, height, options.Title);
            if (!RL.IsWindowReady())
                return;
        }
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Runs frames until the window closes, the game quits, or the screenshot has been taken. Returns the exit code.</summary>
    public int Run()
    {
        if (renderer == null)
            throw new InvalidOperationException("Open the window first.");
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds, lastDrawn = double.NegativeInfinity;
        bool wasFocused = true;
        int frames = 0;
        while (!RL.WindowShouldClose() && !engine.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;

            if (RL.IsKeyPressed(KeyboardKey.F11))
            {
                RL.ToggleBorderlessWindowed();
                RememberPlacement();
            }
            else if (!IsFullScreen)
            {
                if (engine.RequestedWindowSize is { } wanted)
                {
                    engine.RequestedWindowSize = null;
                    placement = placement with { Width = wanted.Width, Height = wanted.Height };
                    RestorePlacement();
                    RememberPlacement();
                }
                TrackWindowedPlacement();
            }
            bool focused = RL.IsWindowFocused();
            if (focused != wasFocused)
            {
                engine.SetApplicationPaused(!focused);
                wasFocused = focused;
            }

            renderer.Measure();
            engine.CanvasSize = renderer.Fit.Size;
            renderer.BeginFrame();
            FeedInput();
            engine.Step(frames == 0 ? 0f : dt);
            frames++;
            bool screenshot = options.ScreenshotPath != null && frames >= options.ScreenshotFrames;
            bool refresh = now - lastDrawn >= RefreshSeconds;
            if (renderer.EndFrame(force: screenshot || refresh))
            {
                RL.BeginDrawing();
                renderer.Present();
                RL.EndDrawing();
                lastDrawn = now;
            }
            else
            {
                // The picture on screen is still right: no drawing, no swap, and sleep out the frame.
                RL.PollInputEvents();
                double left = 1.0 / options.TargetFps - (clock.Elapsed.TotalSeconds - now);
                if (left > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(left));
            }
            engine.Audio.Update();

            if (screenshot)
            {
                RememberPlacement();
                return SaveScreenshot(options.ScreenshotPath!) ? 0 : 1;
            }
        }
        RememberPlacement();
        return 0;
    }

    private static bool IsFullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts the window back where the preferences say, as far as the monitor it opened on allows.</summary>
    private void RestorePlacement()
    {
        int monitor = RL.GetCurrentMonitor();
        var at = RL.GetMonitorPosition(monitor);
        placement = placement.FitTo((int)at.X, (int)at.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        if (RL.GetScreenWidth() != placement.Width || RL.GetScreenHeight() != placement.Height)
            RL.SetWindowSize(placement.Width, placement.Height);
        if (placement.X is { } x && placement.Y is { } y)
            RL.SetWindowPosition(x, y);
        if (placement.FullScreen)
            RL.ToggleBorderlessWindowed();
    }

    private void TrackWindowedPlacement()
    {
        var at = RL.GetWindowPosition();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight(), x = (int)at.X, y = (int)at.Y;
        if (w != placement.Width || h != placement.Height || x != placement.X || y != placement.Y)
            placement = placement with { Width = w, Height = h, X = x, Y = y };
    }

    /// <summary>Writes the windowed size and place, and whether the window is full screen, into the preferences.</summary>
    private void RememberPlacement()
    {
        placement = placement with { FullScreen = IsFullScreen };
        placement.Save(engine.Prefs);
    }

    private void FeedInput()
    {
        var input = engine.Input;
        input.SetMousePosition(renderer!.Fit.ToCanvas(RL.GetMousePosition()), RL.IsCursorOnScreen());
        input.SetMouseButton(MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
            input.AddWheel(wheel);
        foreach (var key in AllKeys)
        {
            var k = (KeyboardKey)(int)key;
            // A tap shorter than a frame is both pressed and released before we look: report both edges.
            if (RL.IsKeyPressed(k))
                input.SetKey(key, true);
            if (RL.IsKeyReleased(k) || !RL.IsKeyDown(k))
                input.SetKey(key, false);
        }
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            input.AddTypedText(char.ConvertFromUtf32(ch));
    }

    private static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(image, full);
        RL.UnloadImage(image);
        if (ok)
            Log.Info($"Screenshot saved to {full}");
        else
            Log.Error($"The screenshot could not be written to {full}.");
        return ok;
    }

    public void Dispose()
    {
        renderer?.Dispose();
        audio?.Dispose();
        if (RL.IsWindowReady())
            RL.CloseWindow();
    }
}
