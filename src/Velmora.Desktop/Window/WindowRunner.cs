/*
 * Opens the raylib window, runs one scene in it until the session asks to quit, and returns the
 * exit code. Run settles what must be known before the window exists, then hands over to Loop,
 * which builds the platform, painter, renderer, session and audio and holds the disposable ones in
 * using declarations, so they are released while the window is still open. A pass of the loop
 * polls input, ticks the session, draws the world, the UI and the overlays, and presents the
 * result. Once quit is requested the current pass still draws, and that last frame is what the
 * dump and screenshot options capture.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine;
using Velmora.GameUtils;
using EColor = Velmora.Engine.Color;

namespace Velmora.Desktop.Window;

/// <summary>
/// The windowed program: a portrait window letterboxed at the reference aspect, the scene ticked once per
/// frame, the 3D view and the UI painted, sound fed from the mixer. Every raylib call of the program is
/// made from here and the classes it owns.
/// </summary>
public static unsafe class WindowRunner
{
    /// <summary>The colour of the bars beside or above the letterbox.</summary>
    private static readonly EColor Bars = new(0.07f, 0.08f, 0.11f);

    /// <summary>
    /// Returns 1 when no window can be opened, otherwise the session's exit code as Loop passes it
    /// on.
    /// </summary>
    public static int Run(HostOptions options, SceneFactory factory)
    {
        var perf = options.Perf ? new PerfStats() : null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (!options.Perf)
        {
            // Vertical sync would hold the frame rate to the display's, so a perf run goes without
            // it and also gets a target of 0, which raylib takes as no limit.
            flags |= ConfigFlags.VSyncHint;
        }
        if (options.Antialiasing == Antialiasing.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        // raylib reads these flags while creating the window, so they must be set before
        // InitWindow; multisampling cannot be switched on afterwards.
        Raylib.SetConfigFlags(flags);
        var (w, h) = options.WindowSize ?? Letterbox.WindowFor(1170);
        Raylib.InitWindow(w, h, "Velmora");
        // InitWindow returns nothing, so failure shows only here. This return comes before the
        // try, so CloseWindow is not called for a window that never opened.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("velmora: cannot open a window (no display?); --headless runs without one");
            return 1;
        }
        try
        {
            SetIcon();
            // raylib's default exit key is Esc, which would close the program when the player only
            // cancels the text dialog.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(options.Perf ? 0 : 60);
            return Loop(options, factory, perf);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The same picture the desktop menu entry shows; a missing file leaves the system's default.</summary>
    private static void SetIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "packaging", "velmora.png");
        if (!File.Exists(path))
        {
            return;
        }
        var icon = Raylib.LoadImage(path);
        // raylib reports a picture it could not load as an image of zero width.
        if (icon.Width > 0)
        {
            Raylib.SetWindowIcon(icon);
        }
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// Sizes the window from 88% of the monitor's height and centres it: a 1080-pixel screen passes
    /// 950 to Letterbox.WindowFor. When the monitor's size is unknown, the size given to InitWindow
    /// stays.
    /// </summary>
    private static void FitToScreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mh = Raylib.GetMonitorHeight(monitor);
        var mw = Raylib.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0)
        {
            return;
        }
        var (w, h) = Letterbox.WindowFor((int)(mh * 0.88f));
        // On a narrow monitor the width is the limit: take all of it and derive the height from
        // the reference aspect.
        if (w > mw)
        {
            (w, h) = (mw, (int)(mw * Canvas.ReferenceHeight / Canvas.ReferenceWidth));
        }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
    }

    private static int Loop(HostOptions options, SceneFactory factory, PerfStats? perf)
    {
        var keyboard = new DialogKeyboard();
        var platform = DesktopPlatform.Create(options.Launch, keyboard, window: true);
        // The cast relies on DesktopPlatform.Create supplying LoggingHaptics; another
        // implementation would throw here, before the loop starts.
        var haptics = (LoggingHaptics)platform.Haptics;
        var flashUntil = 0.0;
        // A tap at 10.00 s keeps the border lit until 10.08 s, about five frames at 60 a second; a
        // further tap moves the end later.
        haptics.Tapped += () => flashUntil = Raylib.GetTime() + 0.08;
        var pads = new GamepadPoller();
        haptics.Rumbled += pads.Rumble;

        // Disposal runs in reverse order: audio and the interrupt hook go before the session, and
        // the fonts outlive the painter that uses them.
        using var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "fonts", "VelmoraUI.otf"));
        using var painter = new UIPainter(fonts);
        using var renderer = new SceneRenderer(options.Antialiasing == Antialiasing.Fxaa);
        using var session = new Session(options, factory(options.Launch, platform));
        using var interrupt = Program.OnInterrupt(session);
        using var audio = AudioOut.Start(session.Scene);
        var scene = session.Scene;
        var input = new InputMapper();
        var paused = false;
        var firstFrame = true;
        var ui = scene.GetSystem<UISystem>();
        UIPainter.WorldCanvasPlacement placeWorld = renderer.PlaceWorldCanvas;
        // A run given its window size (tests, screenshots) neither restores nor remembers the player's window.
        var settings = scene.FindComponent<DesktopSettings>(includeInactive: true);
        var placement = new WindowPlacement(settings, remember: options.WindowSize is null);
        // Restore runs first and changes the window itself when it succeeds, so the default fit
        // applies only to a player's run with nothing remembered.
        if (!placement.Restore() && options.WindowSize is null)
        {
            FitToScreen();
        }

        while (!session.QuitRequested)
        {
            perf?.BeginFrame();
            if (Raylib.WindowShouldClose())
            {
                // This does not leave the loop: the pass goes on without polling or ticking and
                // draws the final frame.
                session.RequestQuit();
            }
            // Fitted anew each pass because the window can be resized. Input and drawing share
            // this one box, so a click lands on what is drawn there.
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            placement.Update(Raylib.IsKeyPressed(KeyboardKey.F11));
            var screenshot = Raylib.IsKeyPressed(KeyboardKey.F12) && options.ScreenshotPath is null;

            // Nobody is at the keyboard in a scripted or counted run, so only players get the focus pause,
            // and only those who keep it on in the settings.
            var focused = Raylib.IsWindowFocused() || session.Automated || settings is { PauseOnFocusLoss: false };
            if (!focused && !paused)
            {
                // Held keys and buttons are released and the focus loss queued, then one tick of
                // zero length lets the scene see them before ticking stops.
                paused = true;
                input.Release(scene);
                pads.Release(scene.Input);
                scene.Input.QueueFocus(false);
                session.Tick(0f);
            }
            else if (focused && paused)
            {
                paused = false;
                // No extra tick is needed here, since the regular one below runs in this same
                // pass.
                scene.Input.QueueFocus(true);
            }

            if (!paused && !session.QuitRequested)
            {
                // An open text dialog takes the keyboard away from the scene, but the scene keeps
                // ticking behind it.
                if (keyboard.IsOpen)
                {
                    keyboard.Poll();
                }
                else
                {
                    input.Poll(scene, box);
                    pads.Poll(scene.Input);
                }
                session.BeforeFrame();
                session.Tick(Raylib.GetFrameTime());
                audio?.Pump();
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(UIPainter.ToRl(Bars));
            if (session.QuitRequested && options.DumpFramePath is { } dump)
            {
                renderer.DumpNextFrame(dump);
            }
            renderer.Draw(scene, box, painter);
            painter.Draw(ui, box, placeWorld);
            if (Raylib.GetTime() < flashUntil)
            {
                // The line scales with the letterbox but stays at least 3 pixels: scale 0.5 gives
                // 5, scale 0.2 gives 3 instead of 2.
                Raylib.DrawRectangleLinesEx(new Rectangle(box.X, box.Y, box.Width, box.Height), MathF.Max(3f, 10f * box.Scale), new Raylib_cs.Color(255, 255, 255, 110));
            }
            if (keyboard.IsOpen)
            {
                DrawKeyboardDialog(keyboard, painter, box);
            }
            if (paused)
            {
                Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, new Raylib_cs.Color(0, 0, 0, 120));
                painter.DrawOverlayLabel("Paused", box.ToWindow(new Vector2(624, 1344)), 110f * box.Scale, EColor.White);
            }
            var finalFrame = session.QuitRequested;
            // Captures happen before EndDrawing, because the back buffer's content is no longer
            // dependable once it has been presented.
            if (finalFrame && options.ScreenshotPath is { } path)
            {
                SaveScreenshot(path);
            }
            else if (screenshot)
            {
                SaveScreenshot(Path.Combine(options.Launch.DataDirectory, "screenshots", $"velmora-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.png"));
            }
            Raylib.EndDrawing();
            perf?.EndFrame();
            if (firstFrame)
            {
                firstFrame = false;
                Log.Debug("first frame presented");
            }
        }
        // The placement has to be in the settings before session.End, or the saved preferences
        // would miss it.
        placement.Save();
        session.End();
        if (perf is not null)
        {
            Console.WriteLine(perf.Summary() + string.Create(CultureInfo.InvariantCulture, $"; window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {renderer.LastDrawCalls} mesh draw calls for {renderer.LastItems} meshes, {renderer.LastTriangles} triangles"));
        }
        return session.ExitCode;
    }

    /// <summary>Reads back the frame drawn so far (before it is presented) and writes it as a PNG.</summary>
    private static void SaveScreenshot(string path)
    {
        // raylib collects shapes and text in a batch; without this flush the latest of them would
        // be absent from the picture.
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var image = Raylib.LoadImageFromScreen();
        // The native call expects a zero-terminated string, so the terminator is added by hand and
        // the array is pinned while raylib reads it.
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        bool ok;
        fixed (byte* p = bytes)
        {
            ok = Raylib.ExportImage(image, (sbyte*)p);
        }
        Raylib.UnloadImage(image);
        if (ok)
        {
            Log.Info($"screenshot: {path}");
        }
        else
        {
            Log.Error($"screenshot: could not write {path}");
        }
    }

    /// <summary>
    /// Drawn after the UI so that it covers it. Offsets are reference units times the box's scale:
    /// at 0.5 the panel's side margin of 80 becomes 40 pixels.
    /// </summary>
    private static void DrawKeyboardDialog(DialogKeyboard keyboard, UIPainter painter, Letterbox box)
    {
        Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, new Raylib_cs.Color(0, 0, 0, 140));
        var panel = new Rectangle(box.X + 80 * box.Scale, box.Y + 1100 * box.Scale, box.Width - 160 * box.Scale, 420 * box.Scale);
        Raylib.DrawRectangleRounded(panel, 0.2f, 12, new Raylib_cs.Color(250, 250, 252, 255));
        painter.DrawOverlayLabel(keyboard.Text.Length == 0 ? " " : keyboard.Text, box.ToWindow(new Vector2(624, 1280)), 72f * box.Scale, new EColor(0.1f, 0.1f, 0.15f));
        painter.DrawOverlayLabel("Enter to confirm, Esc to cancel", box.ToWindow(new Vector2(624, 1440)), 40f * box.Scale, new EColor(0.4f, 0.4f, 0.45f));
    }
}
