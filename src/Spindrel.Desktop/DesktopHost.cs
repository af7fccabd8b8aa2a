using Spindrel.Game.Assets;
using System.Diagnostics;
using Raylib_cs;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Game.Services;
using Image = Raylib_cs.Image;

namespace Spindrel.Desktop;

/// <summary>
/// The desktop program: opens the window (portrait, resizable, letterboxed), feeds input, runs the
/// game loop at 60 logical frames per second, draws the rendering and interface models, plays audio,
/// and on the way out unloads every raylib resource before closing the window.
/// </summary>
internal sealed class DesktopHost
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NO_DISPLAY = 3;

    private static readonly Raylib_cs.Color s_bars = new(16, 18, 32, 255);

    private readonly DesktopOptions m_options;
    private readonly World m_world;
    private readonly GpuRegistry m_gpu = new();
    private readonly AudioBackend m_audio = new();
    private readonly UiDrawList m_uiQuads = new();
    private Shader m_litShader;
    private Shader m_quadShader;
    private QuadStream? m_quads;
    private SceneDrawer? m_scene;
    private FontFace? m_font;
    private FileLogSink? m_logFile;
    private bool m_windowOpen;
    private Spindrel.Game.Scripting.ScriptedPlayer? m_player;
    private string? m_snapFolder;
    private string? m_pendingSnap;
    private LocalServices? m_services;

    public DesktopHost(DesktopOptions options)
    {
        m_options = options;
        m_world = new World(options.Seed);

        // The window keeps no record of effects or pulses (a desktop has no motor): play grows no lists.
        m_world.Services.Haptics = new NoHaptics();
        m_world.Services.Effects = new NoEffectRecord();
        m_world.Services.Log.AddSink(new ConsoleSink(options.Verbose));
        m_logFile = OpenLogFile(m_world.Services.Log);
        m_world.Services.Phrases.SystemLanguage = options.Language ?? SystemLocale.Detect();
        m_world.Services.Phrases.Load(PhraseTable.DefaultFolder, m_world.Services.Phrases.SystemLanguage, m_world.Services.Log);
    }

    public World World => m_world;

    /// <summary>False while a scripted hand plays the shot: the real mouse would fight it every frame.</summary>
    private bool PointerFromWindow => m_options.Shot is null && ScriptDone;

    /// <summary>False while a script plays: it gives the keys and the pointer until its end.</summary>
    private bool ScriptDone => m_player is null || m_player.Finished;

    /// <summary>Plays until the window is closed (or the measured frames are done).</summary>
    public int Run()
    {
        try
        {
            if (!Open(hidden: false))
            {
                return NO_DISPLAY;
            }

            if (m_options.MeasureFrames is int frames)
            {
                return Measure(frames);
            }

            var loop = new GameLoop(m_world, new SystemClock());
            int targetFps = m_world.Time.TargetFrameRate;
            while (!Raylib.WindowShouldClose())
            {
                if (Raylib.IsWindowMinimized())
                {
                    // Nothing to show: keep the events flowing and the CPU idle.
                    Raylib.PollInputEvents();
                    Raylib.WaitTime(0.05);
                    continue;
                }

                Letterbox box = Fit();
                if (ScriptDone)
                {
                    InputFeeder.Feed(m_world.Input.Snapshot, box, pointer: PointerFromWindow);
                }

                if (loop.Tick() > 0 && m_world.Input.WasActionPressed("ToggleFullscreen"))
                {
                    Raylib.ToggleBorderlessWindowed();
                }

                if (m_world.Time.TargetFrameRate != targetFps)
                {
                    targetFps = m_world.Time.TargetFrameRate;
                    Raylib.SetTargetFPS(targetFps);
                }

                m_audio.Update();
                string? snap = m_pendingSnap;
                m_pendingSnap = null;
                DrawFrame(box, snap);
            }

            return 0;
        }
        finally
        {
            EndWorld();
            Close();
        }
    }

    /// <summary>
    /// Runs <paramref name="frames"/> logical frames in a hidden window and saves the last picture; for a
    /// level the frames count from the end of its intro, so the picture shows the board in play; with a
    /// script, from the script's end (each <c>snap NAME</c> line writes NAME.png next to the picture).
    /// </summary>
    public int Screenshot(string path, int frames)
    {
        try
        {
            m_snapFolder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!Open(hidden: true))
            {
                return NO_DISPLAY;
            }

            Letterbox box = Fit();
            for (int i = 0; m_options.Script is null && m_options.Level is not null && !LevelPlay.InPlayOrJudged(m_world) && i < LevelPlay.MAX_INTRO_FRAMES; i++)
            {
                m_world.RunFrame();
                m_audio.Update();
                DrawFrame(box, null);
            }

            for (int i = 0; m_player is { Finished: false } && i < OptionValues.MAX_FRAMES; i++)
            {
                m_world.RunFrame();
                m_audio.Update();
                string? snap = m_pendingSnap;
                m_pendingSnap = null;
                DrawFrame(box, snap);
                if (snap is not null)
                {
                    Console.WriteLine($"Saved {snap}");
                }
            }

            if (m_player is not null && (m_player.Failure is not null || !m_player.Finished))
            {
                Console.Error.WriteLine("spindrel: script: " + (m_player.Failure ?? $"not finished after {OptionValues.MAX_FRAMES} frames"));
            }

            for (int i = 0; i < Math.Max(1, frames); i++)
            {
                m_world.RunFrame();
                m_audio.Update();
                bool last = i == Math.Max(1, frames) - 1;
                DrawFrame(box, last ? path : null);
            }

            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"spindrel: could not write {path}");
                return 1;
            }

            Console.WriteLine($"Saved {path} ({Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, {frames} frames)");
            return m_player is { Failure: not null } or { Finished: false } ? 1 : 0;
        }
        finally
        {
            EndWorld();
            Close();
        }
    }

    private bool Open(bool hidden)
    {
        using (DisplayProbe display = DisplayProbe.Open())
        {
            if (display.Problem is string problem)
            {
                Console.Error.WriteLine($"spindrel: {problem}");
                return false;
            }

            // The window takes a while to open and leaves the processor idle meanwhile.
            WarmUp.Start(m_options.Scene is null ? m_options.Level ?? 1 : null);
            RaylibLogBridge.Attach(m_world.Services.Log, m_options.Verbose);
            ConfigFlags flags = ConfigFlags.ResizableWindow;
            if (hidden)
            {
                flags |= ConfigFlags.HiddenWindow;
            }

            Raylib.SetConfigFlags(flags);
            RaylibLogBridge.BeginOpening();
            Raylib.InitWindow(m_options.Width, m_options.Height, "Spindrel");
            RaylibLogBridge.EndOpening();
            if (!Raylib.IsWindowReady())
            {
                // A last guard: the failures raylib reports end the program while it opens.
                Console.Error.WriteLine("spindrel: no display: the window could not be opened");
                return false;
            }

            m_windowOpen = true;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(m_options.MeasureFrames is null ? m_world.Time.TargetFrameRate : 0);
        WindowIcon.Apply();

        m_litShader = Raylib.LoadShaderFromMemory(Shaders.LIT_VERTEX, Shaders.LIT_FRAGMENT);
        m_quadShader = Raylib.LoadShaderFromMemory(Shaders.QUAD_VERTEX, Shaders.QUAD_FRAGMENT);
        m_quads = new QuadStream(m_gpu, m_quadShader);
        m_scene = new SceneDrawer(m_gpu, m_quads, m_litShader);
        m_font = LoadFont();
        if (m_font is not null)
        {
            m_world.Interface.DefaultFont = m_font;
        }

        // A picture is taken silently: the sound device is not opened for it.
        bool sound = !hidden && !m_options.NoAudio;
        if (m_audio.Open(sound, m_world.Audio, m_options.Verbose))
        {
            m_world.Services.Audio = m_audio;
        }
        else if (sound)
        {
            m_world.Services.Log.Info("No sound device: running silently.");
        }

        Letterbox box = Fit();
        m_world.Rendering.SetScreenSize(box.Width, box.Height);
        if (m_options.Scene is string scene)
        {
            if (!Showcase.Build(m_world, scene))
            {
                DemoScene.Build(m_world);
            }
        }
        else
        {
            // A scripted run keeps its record in memory unless a data folder is named for it (a script
            // must not spend the player's own coins); a named one is used even for pictures, so a
            // scripted walk can buy, restore and restart on it. Other pictures never touch the save.
            bool persist = m_options.Script is null ? !hidden : m_options.DataDirectory is not null;
            m_player = LevelPlay.Start(m_world, m_options.Level ?? 0, m_options.Shot, persist, out LocalServices local, m_options.LevelFile, m_options.Script, SnapName, m_options.ServiceSettings);
            m_services = local;
        }

        return true;
    }

    /// <summary>A script's picture: written after the frame it was asked in, beside the main picture (in a window, the working folder).</summary>
    private void SnapName(string name) => m_pendingSnap = Path.Combine(m_snapFolder ?? Directory.GetCurrentDirectory(), name + ".png");

    private FontFace? LoadFont()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Comfortaa-Bold.ttf");
        if (!File.Exists(path))
        {
            m_world.Services.Log.Error($"Missing font {path}: text uses the fallback metrics and will not draw.");
            return null;
        }

        return DesktopFont.Load(path, m_gpu, CacheFolder());
    }

    /// <summary>"cache" in the data folder, for things made once and kept between runs (the font atlas); none without a data folder.</summary>
    private static string? CacheFolder()
    {
        string? folder = PlatformSettings.ResolveDataFolder(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable);
        if (folder is null)
        {
            return null;
        }

        string cache = Path.Combine(folder, "cache");
        try
        {
            DataFolder.CreateOwnerOnly(cache);
            return cache;
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            return null; // the atlas is made every run instead
        }
    }

    private Letterbox Fit()
    {
        Letterbox box = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        m_world.Rendering.SetScreenSize(box.Width, box.Height);
        return box;
    }

    private void DrawFrame(Letterbox box, string? capture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(s_bars);
        m_scene!.Draw(m_world, box, Raylib.GetRenderHeight(), m_world.Interface.DefaultFont);
        m_world.Interface.BuildDrawList(m_uiQuads);
        // The interface stays inside the letterbox: a glow wider than the column, or a page sliding in
        // from the side, never shows on the bars of a landscape window.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(box.X, Raylib.GetRenderHeight() - box.Y - box.Height, box.Width, box.Height);
        m_quads!.Begin();
        m_quads.Draw(m_uiQuads.Quads, box);
        m_quads.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (capture is not null)
        {
            Capture(capture);
        }

        Raylib.EndDrawing();
    }

    /// <summary>Reads the finished picture back before it is shown and writes it as a PNG without alpha.</summary>
    private static void Capture(string path)
    {
        Image image = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
    }

    private int Measure(int frames)
    {
        var times = new double[Math.Max(1, frames)];
        var watch = new Stopwatch();
        Letterbox box = Fit();

        // The first frames upload meshes, textures and the font; report the steady state.
        int skip = Math.Min(times.Length / 5, 30);
        long allocatedBefore = 0;
        for (int i = 0; i < times.Length && !Raylib.WindowShouldClose(); i++)
        {
            if (i == skip)
            {
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            }

            watch.Restart();
            if (ScriptDone)
            {
                InputFeeder.Feed(m_world.Input.Snapshot, box, pointer: PointerFromWindow);
            }

            m_world.RunFrame();
            m_audio.Update();
            DrawFrame(box, capture: null);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double[] steady = times[skip..];
        Array.Sort(steady);
        double mean = steady.Average();
        Console.WriteLine($"Frame time at {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()} over {steady.Length} frames: mean {mean:F2} ms, median {steady[steady.Length / 2]:F2} ms, p95 {steady[(int)(steady.Length * 0.95)]:F2} ms, allocated {allocated / (double)steady.Length:F0} bytes per frame");
        return 0;
    }

    /// <summary>Adds the log file in the data folder (made when missing) to <paramref name="log"/>; none when there is no data folder.</summary>
    private static FileLogSink? OpenLogFile(EngineLog log)
    {
        string? folder = PlatformSettings.ResolveDataFolder(Environment.GetCommandLineArgs(), Environment.GetEnvironmentVariable);
        if (folder is null || DataFolder.Prepare(folder) is not null)
        {
            return null;
        }

        string path = Path.Combine(folder, FileLogSink.FILE_NAME);
        FileLogSink? sink = FileLogSink.Open(path, out string? problem);
        if (sink is null)
        {
            log.Warning($"Cannot open the log file '{path}': {problem} Log lines go to the console only.");
            return null;
        }

        log.AddSink(sink);
        return sink;
    }

    /// <summary>Ends the run as the game ends it: every object destroyed, so the managers save; then the data folder is let go.</summary>
    private void EndWorld()
    {
        try
        {
            m_world.Shutdown();
        }
        finally
        {
            // The services write their last events into the data folder: they close before it is let go.
            m_services?.Dispose();
            m_services = null;
            PlatformServices.For(m_world).Folder.Dispose();
        }
    }

    private void Close()
    {
        CloseLogFile();
        if (!m_windowOpen)
        {
            return; // raylib was never set up: nothing to unload, and it must not be called
        }

        m_windowOpen = false;
        m_audio.Close();
        m_scene?.Unload();
        m_quads?.Unload();
        m_gpu.UnloadAll();
        if (m_quadShader.Id != 0)
        {
            Raylib.UnloadShader(m_quadShader);
        }

        if (m_litShader.Id != 0)
        {
            Raylib.UnloadShader(m_litShader);
        }

        Raylib.CloseWindow();
    }

    private void CloseLogFile()
    {
        if (m_logFile is not null)
        {
            m_world.Services.Log.RemoveSink(m_logFile);
            m_logFile.Dispose();
            m_logFile = null;
        }
    }

    /// <summary>
    /// The console's share of the log: everything but the start-up's notes of the outside services (those
    /// not configured, the local services' own, and the store's answer to its start), which go to the log
    /// file, and to the console with --verbose.
    /// </summary>
    private sealed class ConsoleSink(bool verbose) : ILogSink
    {
        /// <summary>
        /// The local services' notes that a player need not read: where analytics go, a network probe
        /// that found no network (the game then skips unrewarded adverts, as it should), and the store's
        /// answer to its start ("OnInitialized: PASS", "OnInitializeFailed ...").
        /// </summary>
        private static readonly string[] s_serviceNotes = ["Local analytics started", "The network probe of ", "OnInitialize"];

        private static bool IsServiceNote(ReadOnlySpan<char> message)
        {
            if (message.StartsWith("No ", StringComparison.Ordinal) && message.Contains(" configured:", StringComparison.Ordinal))
            {
                return true;
            }

            foreach (string note in s_serviceNotes)
            {
                if (message.StartsWith(note, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }

        private readonly ConsoleLogSink m_console = new();

        public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            if (!verbose && level == LogLevel.Info && IsServiceNote(message))
            {
                return;
            }

            m_console.Write(level, message);
        }
    }
}
