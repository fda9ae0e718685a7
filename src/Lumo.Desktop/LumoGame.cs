using System.Diagnostics;
using Lumo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using LumoFruits;

namespace Lumo.Desktop;

using Engine = Lumo.Engine.Engine;

/// <summary>
/// The window around the engine: a fixed 60 Hz step (one Engine.Tick per step, paced here), the draw list
/// drawn when it shows something new, input and sound bridged, full screen on F11 or Alt+Enter, Ctrl+M for sound on and off,
/// sound paused while the window is in the background, and one screenshot on request.
/// </summary>
internal sealed class LumoGame : Game
{
    private const float Step = 1f / 60f;
    /// <summary>Steps run at once to catch up after a slow frame; beyond that game time lets the backlog go.</summary>
    private const int MaxCatchUp = 5;
    /// <summary>A still screen is still drawn now and then, so a window system that lost its pixels without saying so gets them back.</summary>
    private const double RefreshSeconds = 2;
    /// <summary>
    /// On a software renderer, once no one has touched anything for this long, a screen where only some
    /// things move (idle animations) is painted every other step, and slow drift every fourth: painting is
    /// most of what a frame costs there. A touch or key brings every step back at once.
    /// </summary>
    private const double IdleAfter = 3;
    private bool softwareRenderer, skippedLast;
    /// <summary>While left alone, slow drift is shown every this many steps; in between only what moved more than <see cref="DriftPixels"/>.</summary>
    private const int DriftSteps = 4;
    private const float DriftPixels = 2f;
    private int idleStep;
    /// <summary>On a software renderer under X: a frame that changed in places copies only them to the window.</summary>
    private SubBufferPresent? subPresent;
    private bool presentRegions;
    private int regionPresents;
    /// <summary>
    /// Swaps in a row while the window (as the X server has it) was the back buffer's size: the driver learns
    /// a window's size only in a swap, so the frame that swaps first at a size may reach part of the window;
    /// regions are copied only after a second one, and never while the two sizes differ.
    /// </summary>
    private int swapsAtSize;
    /// <summary>
    /// After this many frames presented in regions one whole present: MonoGame frees GPU objects let go
    /// elsewhere only in a swap, and the window is made whole again if the window system lost pixels unsaid.
    /// </summary>
    private const int WholePresentEvery = 120;
    private readonly bool checkPresent = Environment.GetEnvironmentVariable("LUMO_CHECK_PRESENT") == "1";
    private double lastInput;
    private readonly Engine engine;
    private readonly DesktopOptions options;
    private readonly string firstScene;
    private readonly GraphicsDeviceManager graphics;
    private readonly DrawList drawList = new();
    private readonly DrawnFrame onScreen = new();
    private readonly List<PixelRect> changed = new();
    private FrameChange change = FrameChange.Whole;
    private readonly Stopwatch pace = Stopwatch.StartNew();
    private double due, lastDrawn;
    private readonly float quality;
    private float resolution, wantedResolution;
    private double resolutionDue = double.MaxValue;

    /// <summary>How long a new window size must hold before the art is made again for it (a drag passes through many).</summary>
    private const double ResizeSettle = 0.3;
    private readonly FrameStats stats;
    private QuadRenderer? quads;
    private InputBridge? input;
    private RenderSystem? render;
    private AudioSystem? audio;
    private Point windowedSize;
    private bool sizeChanged;
    private bool firstFrameDrawn;
    /// <summary>A scene loaded whose first frame is not on the screen yet.</summary>
    private string? shownScene;
    private bool tidyAfterDraw = true, tidyNow, sceneTidy;
    private long tickTicks;
    private readonly Task preparation;
    private Task<byte[]?> icon = Task.FromResult<byte[]?>(null);
    private readonly LateAudioDevice lateAudio;
    private Task<(IAudioDevice device, string? warning)>? audioOpening;

    /// <param name="lateAudio">The engine's sound device, standing in until OpenAL has opened.</param>
    public LumoGame(Engine engine, DesktopOptions options, string firstScene, LateAudioDevice lateAudio)
    {
        this.lateAudio = lateAudio;
        this.engine = engine;
        this.options = options;
        this.firstScene = firstScene;
        stats = new FrameStats(engine.Log, Environment.GetEnvironmentVariable("LUMO_STATS") == "1");
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
            // Quads are drawn in order with no depth test: a depth buffer would only be cleared, 4 bytes a
            // pixel of the process's memory under a software renderer (3.5 MB at 1280x720, 8 MB full screen).
            PreferredDepthStencilFormat = DepthFormat.None,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        windowedSize = new Point(options.Width, options.Height);
        // MonoGame's own fixed step spins for the last two milliseconds before every step: a sixth of a core
        // spent waiting. The step is paced in Update instead, asleep until it is due.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Lumo Fruits";
        // Art is laid out for the largest this window can become on this display (full screen), and its
        // pixels are made for the size it is drawn at in the window: made again when that changes.
        var displayHeight = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height;
        quality = Math.Clamp(Math.Max(displayHeight, options.Height) / 1080f, 0.5f, 2f);
        resolution = ResolutionFor(options.Fullscreen ? displayHeight : options.Height);
        // While the window and its GPU context open, other threads build the first scene and draw its art.
        preparation = Task.Run(() => Prepare(quality));
    }

    /// <summary>
    /// Off the main thread, before the first frame: the first scene and the pixels of everything its first
    /// frame shows (the main thread waits for this before it touches the engine); the sound device opens
    /// alongside and is attached when it is ready.
    /// </summary>
    private void Prepare(float quality)
    {
        audioOpening = Task.Run(OpenAlAudioDevice.Open);
        var assets = AssetLibrary.Of(engine);
        assets.RasterQuality = quality;
        assets.SetResolution(resolution);
        var text = assets.Text;
        // The first text pays for loading the shaper and the font, the first picture for the SVG renderer
        // (started by Program as early as it can, and still going while the scene is built): all at once,
        // alongside the sound.
        var warmText = Task.Run(() => text.Layout("سیب", new Lumo.Engine.Imaging.TextStyle()));
        audio = AudioSystem.Of(engine);
        render = RenderSystem.Of(engine);
        Toast.Of(engine);
        icon = Task.Run(() => WindowIcon.Make(assets));
        Startup.Mark("renderers");
        GameSetup.Start(engine, firstScene);
        if (options.Autoplay != null) AutoPlay.Begin(engine, firstScene);
        // A memory benchmark's walk through every item's play scene (or the items named), SECONDS in each.
        var tour = (Environment.GetEnvironmentVariable("LUMO_TOUR") ?? "").Split(':', 2);
        if (double.TryParse(tour[0], System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
            SceneTour.Begin(engine, seconds, () => $"GPU textures {QuadRenderer.TextureBytes / 1048576.0:0.0} MB",
                tour.Length > 1 ? tour[1].Split(',').Select(n => Catalogue.Items.First(i => i.Name == n)).ToList() : null);
        Startup.Mark("scene");
        warmText.Wait();
        var list = new DrawList();
        render.Build(list);
        QuadRenderer.Prepare(list.Quads.Select(q => q.Texture));
        // From now on, art that comes into view while a scene runs is made on other threads, never in a frame.
        render.Worker = new TextureWorker(QuadRenderer.Finish, QuadRenderer.Adopt, threads: Math.Clamp(Environment.ProcessorCount / 2, 1, 3), engine.Log);
        Startup.Mark("art");
    }

    /// <summary>
    /// Pictures a background load's build creates are made on the texture worker at once, while the scene
    /// before is still shown (the boot's wait, a fade), so the loaded scene's first frame mostly uploads them.
    /// Only the main thread's: figures read ahead on other threads are for later, not the first frame.
    /// </summary>
    private void MakeStagedArtAhead()
    {
        var main = Environment.CurrentManagedThreadId;
        AssetLibrary.Of(engine).PictureCreated += t =>
        {
            if (Environment.CurrentManagedThreadId != main || !engine.Scenes.LoadingInBackground || render?.Worker is not { } worker) return;
            worker.Request(t);
            madeAhead.Add(t);
        };
    }

    private readonly List<Lumo.Engine.Texture> madeAhead = new();
    private int uploadedAhead;

    /// <summary>
    /// While a background load runs, the pictures the worker finished are uploaded a few milliseconds a step
    /// (the screen before is still, or behind a fade), so the loaded scene's first frame has little left to do.
    /// </summary>
    private void UploadAhead()
    {
        if (!engine.Scenes.LoadingInBackground || uploadedAhead >= madeAhead.Count || render?.Worker is not { } worker) return;
        var n = quads!.UploadAhead(madeAhead, ref uploadedAhead, worker.IsMaking, UploadAheadBudget);
        if (n > 0 && stats.Enabled) engine.Log.Info($"stats: {n} pictures uploaded ahead ({uploadedAhead} of {madeAhead.Count})");
    }

    private static readonly TimeSpan UploadAheadBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>Once the loaded scene is on screen, what was made ahead and not drawn (closed panels, other pages) is let go; it is made again when shown.</summary>
    private void ForgetUndrawnAhead()
    {
        if (engine.Scenes.LoadingInBackground || madeAhead.Count == 0) return;
        var n = 0;
        foreach (var t in madeAhead)
            if (!render!.Worker!.IsMaking(t) && QuadRenderer.Unprepare(t)) n++;
        if (stats.Enabled) engine.Log.Info($"stats: {madeAhead.Count} pictures made during the load, {n} not drawn let go");
        madeAhead.Clear();
        uploadedAhead = 0;
    }

    private long allocatedAtCollection;

    /// <summary>
    /// While a background load runs, the worker's rasterising leaves large buffers behind that only a full
    /// collection frees, and nothing else triggers one before the scene is shown: collect in the background
    /// every <see cref="LoadGarbageBytes"/> allocated, so the garbage does not pile up on the peak.
    /// </summary>
    private void CollectDuringLoad()
    {
        if (!engine.Scenes.LoadingInBackground) return;
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - allocatedAtCollection < LoadGarbageBytes) return;
        allocatedAtCollection = allocated;
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    private const long LoadGarbageBytes = 32 << 20;

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        Startup.Mark("window");
        quads = new QuadRenderer(GraphicsDevice);
        // The GPU driver compiles its shaders on the first draw: let it, while the art is still being drawn.
        quads.WarmUp();
        try { preparation.Wait(); }
        catch (AggregateException ex) { throw ex.InnerException ?? ex; }
        MakeStagedArtAhead();
        if (icon.Result is { } pixels) WindowIcon.Apply(Window.Handle, pixels, engine.Log);
        if (options.Fullscreen) SetFullScreen(true);
        Window.ClientSizeChanged += (_, _) => sizeChanged = true;
        // SDL's drop event: a sound file dropped on the window (the recording page takes it).
        Window.FileDrop += (_, e) =>
        {
            foreach (var file in e.Files) engine.Input.QueueFileDrop(file);
        };
        Activated += (_, _) => { SetBackground(false); onScreen.Forget(); };
        Deactivated += (_, _) => SetBackground(true);

        input = new InputBridge(engine.Input, Window, engine.Log) { HostShortcut = Shortcut };
        if (engine.Platform is DesktopPlatform desktop)
        {
            desktop.Toast += message => Toast.Of(engine).Show(message);
            desktop.QuitRequested += Exit;
            desktop.ClipboardWriter = SdlClipboard.Set;
        }
        SyncScreenSize();
        stats.SceneLoaded(engine.Scenes.Active.Name, 0);
        engine.Scenes.SceneLoaded += scene =>
        {
            tidyAfterDraw = true;
            sceneTidy = true;
            shownScene = scene.Name;
            stats.SceneLoaded(scene.Name, engine.Clock.Time);
        };
        var adapter = GraphicsAdapter.DefaultAdapter.Description ?? "";
        softwareRenderer = new[] { "llvmpipe", "softpipe", "SwiftShader", "GDI Generic", "Software Rasterizer" }.Any(n => adapter.Contains(n, StringComparison.OrdinalIgnoreCase));
        if (softwareRenderer && Environment.GetEnvironmentVariable("LUMO_FULL_PRESENT") != "1") subPresent = SubBufferPresent.ForCurrentContext();
        engine.Log.Info($"Window {engine.Screen.Width}x{engine.Screen.Height}, {adapter}{(softwareRenderer ? " (software: idle animations at half rate)" : "")}{(subPresent != null ? ", changed regions presented alone" : "")}.");
        AttachAudio();
    }

    private void SyncScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == engine.Screen.Width && pp.BackBufferHeight == engine.Screen.Height) return;
        engine.Screen.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
        engine.Log.Info($"Drawing at {pp.BackBufferWidth}x{pp.BackBufferHeight}{(graphics.IsFullScreen ? ", full screen" : "")}.");
        wantedResolution = ResolutionFor(pp.BackBufferHeight);
        resolutionDue = pace.Elapsed.TotalSeconds + ResizeSettle;
    }

    /// <summary>Pixels per laid-out pixel for a window this tall: the canvas's scale against the layout's, never above it.</summary>
    private float ResolutionFor(int height) => Math.Min(1f, Math.Clamp(height / 1080f, 0.5f, 2f) / quality);

    /// <summary>Once the window's size has held, makes the art again at the size it is now drawn at.</summary>
    private void FollowResolution()
    {
        if (pace.Elapsed.TotalSeconds < resolutionDue) return;
        resolutionDue = double.MaxValue;
        if (MathF.Abs(wantedResolution - resolution) < 0.02f * resolution) return;
        resolution = wantedResolution;
        var n = AssetLibrary.Of(engine).SetResolution(resolution);
        // The next frame makes them all; their old pixels are given back after it.
        tidyAfterDraw = true;
        engine.Log.Info($"Art made again for the window: {resolution * quality * 1080:0} pixels of height ({n} pictures).");
    }

    /// <summary>Puts the opened sound device behind the stand-in, on the main thread, once it is ready.</summary>
    private void AttachAudio()
    {
        if (lateAudio.Attached || audioOpening is not { IsCompleted: true } opening) return;
        var (device, warning) = opening.Result;
        if (warning != null) engine.Log.Warning(warning);
        if (device is OpenAlAudioDevice al) al.Log = engine.Log;
        lateAudio.Attach(device);
        engine.Log.Info($"Sound: {device.Description}.");
    }

    protected override void Update(GameTime gameTime)
    {
        var steps = StepsDue();
        AttachAudio();
        if (tidyNow) Tidy();
        if (fullScreenCheck > 0 && --fullScreenCheck == 0) CoverScreenIfLeft();
        if (sizeChanged) ApplyWindowSize();
        SyncScreenSize();
        FollowResolution();
        // Window points to drawing pixels (they differ on scaled high-density screens).
        var bounds = Window.ClientBounds;
        var windowScale = bounds.Height > 0 ? engine.Screen.Height / (float)bounds.Height : 1f;
        input!.Poll(engine.Screen.Width, engine.Screen.Height, windowScale);
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < steps && !engine.QuitRequested; i++) engine.Tick(Step);
        CollectDuringLoad();
        UploadAhead();
        if (!firstFrameDrawn) Startup.Mark("first tick");
        render!.Build(drawList);
        if (!firstFrameDrawn) Startup.Mark("draw list");
        if (stats.Enabled) stats.Watch(Covered(), PlayRecorder.Of(engine).Playing);
        tickTicks += Stopwatch.GetTimestamp() - t0;
        if (engine.QuitRequested) Exit();
        base.Update(gameTime);
        if (SdlPointerWatch.TakeExposed()) onScreen.Forget();
        var now = pace.Elapsed.TotalSeconds;
        if (input.TakeBusy()) lastInput = now;
        var idle = softwareRenderer && now - lastInput > IdleAfter;
        // Left alone, slow idle drift (a figure breathing, clouds bobbing: a fraction of a pixel a step) is
        // shown all at once every few steps, about a pixel at a time; in between only what moved further.
        onScreen.Tolerance = idle && ++idleStep % DriftSteps != 0 ? DriftPixels : DrawnFrame.HalfPixel;
        change = onScreen.Compare(drawList, changed);
        GiveBackFramePeak(now);
        var halfRate = idle && change == FrameChange.Regions && !skippedLast;
        skippedLast = false;
        if ((halfRate || change == FrameChange.None && now - lastDrawn < RefreshSeconds) && !ScreenshotDue)
        {
            skippedLast = halfRate;
            stats.Still(tickTicks, engine.Clock.Time);
            tickTicks = 0;
            SuppressDraw();
        }
    }

    /// <summary>
    /// The software GL driver records a frame's draws in ~35 KB per texture change (a whole menu frame ~10 MB)
    /// and frees them once the frame is shown. glibc hands that back only while nothing lives above it in
    /// the heap; once something does (a picture uploaded during a frame), a whole frame's peak stayed
    /// resident for good. After a whole frame, the next one that paints less gives it back, at most once a second.
    /// </summary>
    private void GiveBackFramePeak(double now)
    {
        if (change == FrameChange.Whole) wholePainted = true;
        else if (wholePainted && now - lastPeakTrim >= 1)
        {
            wholePainted = false;
            lastPeakTrim = now;
            var t0 = Stopwatch.GetTimestamp();
            NativeHeap.Trim();
            if (stats.Enabled) engine.Log.Info($"stats: native heap trimmed after a whole frame in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.00} ms");
        }
    }

    private bool wholePainted;
    private double lastPeakTrim;

    /// <summary>Whether a fade or the loading screen hides the scene (a frame there may be slow unseen).</summary>
    private bool Covered() =>
        FadingScreen.In(engine)?.fadingCanvasObject is { ActiveInHierarchy: true } ||
        LoadingScreen.In(engine)?.loadingScreenObject is { ActiveInHierarchy: true };

    /// <summary>Sleeps until the next step is due, then says how many are (more than one after a slow frame).</summary>
    private int StepsDue()
    {
        double now;
        while ((now = pace.Elapsed.TotalSeconds) < due)
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, Math.Ceiling((due - now) * 1000))));
        var steps = 0;
        while (now >= due && steps < MaxCatchUp)
        {
            due += Step;
            steps++;
        }
        if (now >= due) due = now + Step;
        return steps;
    }

    private bool ScreenshotDue => options.ScreenshotPath != null && engine.Clock.Time >= options.ScreenshotAfter - 1e-6;

    protected override void Draw(GameTime gameTime)
    {
        var mainThread = tickTicks;
        tickTicks = 0;
        int w = engine.Screen.Width, h = engine.Screen.Height;

        if (ScreenshotDue)
        {
            SaveScreenshot(options.ScreenshotPath!, w, h);
            Exit();
        }
        var d0 = Stopwatch.GetTimestamp();
        var uploads = quads!.Uploads;
        presentRegions = subPresent != null && change == FrameChange.Regions && regionPresents < WholePresentEvery && swapsAtSize >= 2 && subPresent.WindowSize() == (w, h);
        regionPresents = presentRegions ? regionPresents + 1 : 0;
        quads.DrawChanged(drawList, change, changed, w, h, presentRegions);
        onScreen.Remember(drawList);
        lastDrawn = pace.Elapsed.TotalSeconds;
        var drawTicks = Stopwatch.GetTimestamp() - d0;
        if (!firstFrameDrawn) Startup.Mark("uploaded");
        base.Draw(gameTime);
        stats.Frame(mainThread, drawTicks, quads.Uploads - uploads, quads.DrawCalls, drawList.Quads.Count, quads.Painted, engine.Clock.Time);
        tidyNow |= tidyAfterDraw;
        tidyAfterDraw = false;
    }

    protected override void EndDraw()
    {
        if (presentRegions)
        {
            subPresent!.Copy(changed, engine.Screen.Height);
            // The first region frame after a whole swap is the one most likely to miss (the window's size as the
            // driver last learnt it); then every 30th.
            if (checkPresent && regionPresents % 30 == 1) CheckPresent();
        }
        else
        {
            base.EndDraw();
            if (subPresent != null) swapsAtSize = subPresent.WindowSize() == (engine.Screen.Width, engine.Screen.Height) ? swapsAtSize + 1 : 0;
        }
        if (shownScene != null)
        {
            // What a launch's wait ends with: the scene's art made and its first frame presented.
            engine.Log.Info($"Scene '{shownScene}' on screen {Startup.Now:0.000} s after the process started.");
            shownScene = null;
        }
        if (firstFrameDrawn) return;
        // Counted once the frame is on the screen.
        firstFrameDrawn = true;
        Startup.Mark("first frame");
        engine.Log.Info($"First frame drawn {Startup.Now:0.000} s after the process started.");
        if (stats.Enabled) engine.Log.Info($"stats: start-up {Startup.Timeline}");
    }

    /// <summary>Reads the window back from the X server and says how many of its pixels differ from the canvas.</summary>
    private void CheckPresent()
    {
        int w = engine.Screen.Width, h = engine.Screen.Height;
        if (quads!.CanvasPixels() is not { } canvas) return;
        engine.Log.Info($"Present check at {engine.Clock.Time:0.00} s: {subPresent!.Differing(canvas, w, h)} of {w * h} window pixels differ from the canvas ({changed.Count} regions copied).");
    }

    /// <summary>
    /// A new scene's art is on the GPU and its frame on the screen: give back the big pixel buffers it was
    /// made from, once, now rather than at some later frame.
    /// </summary>
    private void Tidy()
    {
        tidyNow = false;
        ForgetUndrawnAhead();
        // Aggressive: compacts the large-object heap too and hands the freed memory back to the system.
        var t0 = Stopwatch.GetTimestamp();
        // After a scene change, what neither it nor the scene before uses (another item's figure and voices) goes too.
        var sounds = sceneTidy ? AssetLibrary.Of(engine).ForgetUnusedSounds() : 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var (freed, bytes) = sceneTidy ? quads!.ReleaseUndrawn() : (0, 0L);
        var al = audioOpening is { IsCompleted: true } ? audioOpening.Result.device as OpenAlAudioDevice : null;
        var buffers = sceneTidy && al != null ? al.ReleaseUnheld() : 0;
        sceneTidy = false;
        NativeHeap.Trim();
        if (stats.Enabled) engine.Log.Info($"stats: tidy-up collection {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms, {freed} GPU copies freed ({bytes / 1048576.0:0.0} MB), {sounds} sounds let go, {buffers} sound buffers freed ({al?.Buffers} held)");
    }

    private void SaveScreenshot(string path, int w, int h)
    {
        using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        quads!.Draw(drawList, w, h);
        GraphicsDevice.SetRenderTarget(null);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = File.Create(path);
            target.SaveAsPng(file, w, h);
            engine.Log.Info($"Screenshot {w}x{h} at {engine.Clock.Time:0.00} s saved to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Screenshot not saved: {ex.Message}");
            ExitCode = 1;
        }
    }

    private bool Shortcut(Keys key, KeyboardState state)
    {
        var alt = state.IsKeyDown(Keys.LeftAlt) || state.IsKeyDown(Keys.RightAlt);
        var ctrl = state.IsKeyDown(Keys.LeftControl) || state.IsKeyDown(Keys.RightControl);
        if (key == Keys.F11 || (key == Keys.Enter && alt))
        {
            SetFullScreen(!graphics.IsFullScreen);
            return true;
        }
        if (key == Keys.M && ctrl)
        {
            audio!.Muted = !audio.Muted;
            engine.Log.Info(audio.Muted ? "Sound off (Ctrl+M)." : "Sound on (Ctrl+M).");
            return true;
        }
        return false;
    }

    private void SetFullScreen(bool on)
    {
        if (on == graphics.IsFullScreen) return;
        if (on)
        {
            windowedSize = new Point(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        else
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        graphics.IsFullScreen = on;
        graphics.ApplyChanges();
        fullScreenCheck = on ? FullScreenSettle : 0;
        sizeChanged = false;
        SyncScreenSize();
        onScreen.Forget();
    }

    /// <summary>
    /// Frames after going full screen to let a window manager size the window before looking: with none the
    /// window keeps its size and shows only a corner of the bigger picture.
    /// </summary>
    private const int FullScreenSettle = 20;
    private int fullScreenCheck;

    private void CoverScreenIfLeft()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        // SDL reports the screen's size whatever the X server did with the window.
        if (graphics.IsFullScreen && X11Window.Cover(mode.Width, mode.Height))
            engine.Log.Info("Full screen: no window manager sized the window; it is moved and sized to the screen.");
    }

    /// <summary>
    /// The user dragged the window's edge: the back buffer follows the new client size. Full screen keeps
    /// the display's size, whatever late size report the window system still sends.
    /// </summary>
    private void ApplyWindowSize()
    {
        sizeChanged = false;
        if (graphics.IsFullScreen)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            var pp = GraphicsDevice.PresentationParameters;
            if (pp.BackBufferWidth == mode.Width && pp.BackBufferHeight == mode.Height) return;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.ApplyChanges();
            sizeChanged = false;
            return;
        }
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        sizeChanged = false;
    }

    private void SetBackground(bool background)
    {
        if (audio is null || audio.Paused == background) return;
        audio.Paused = background;
        engine.Log.Info(background ? "Window in the background: sound paused." : "Window in front: sound back.");
        if (background) input?.ReleaseAll();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        engine.Log.Info("Closing.");
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            quads?.Dispose();
            render?.Worker?.Dispose();
        }
        base.Dispose(disposing);
    }
}
