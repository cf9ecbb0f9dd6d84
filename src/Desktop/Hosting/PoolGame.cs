using System.Diagnostics;
using EightBall.Desktop.Audio;
using EightBall.Desktop.Device;
using EightBall.Desktop.Rendering;
using EightBall.Desktop.TestScenes;
using EightBall.Desktop.Fonts;
using EightBall.Engine;
using EightBall.Engine.Audio;
using EightBall.Engine.Device;
using EightBall.Engine.Input;
using EightBall.Engine.Logging;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;
using EightBall.Game.Autoplay;
using EightBall.Game.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// The window: one game frame per MonoGame update (input first, then the runtime's frame), then
/// the world and the UI drawn into the 16:9 picture, then the runtime's end of frame. A frame whose
/// picture would come out as the last one is not drawn (see <see cref="DrawGate"/>). On software
/// GL, while the back buffer is found to keep the last frame (<see cref="KeptPictureCheck"/>), a frame draws only
/// the parts of the window that changed (<see cref="DamageTracker"/>), and the whole picture when
/// the window asks, when most of it changed, and at least every <see cref="WholeSeconds"/>.
/// </summary>
public sealed class PoolGame : Microsoft.Xna.Framework.Game
{
    public const string Title = "8 Ball Pool";

    /// <summary>The longest a window drawing in parts goes without drawing its whole picture.</summary>
    public const double WholeSeconds = 2.0;

    /// <summary>Parts covering more of the picture than this are drawn as the whole picture.</summary>
    public const double MostOfThePicture = 0.6;

    private readonly HostOptions options;
    private readonly GraphicsDeviceManager graphics;
    private GameRuntime runtime = null!;
    private TextureCache textures = null!;
    private WorldRenderer world = null!;
    private UiRenderer ui = null!;
    private FontLibrary fonts = null!;
    private const int WholeFirstFrames = 3;
    private InputMapper input = null!;
    private SdlEvents? sdlEvents;
    private DesktopAudioOutput? audio;
    private Letterbox picture;
    private bool frameOpen;
    private bool quitRequested;
    private int framesDrawn;
    private bool screenshotTaken;
    private GalleryRun? gallery;
    private int samples;
    // only software GL is known to keep its back buffer; on a graphics card the frames are drawn
    // whole, where reading a pixel back each frame would only hold the card up
    private bool mayDrawParts;
    private readonly PictureRecord record = new();
    private readonly DrawGate gate = new();
    private bool drawPending;
    private bool wholePending;
    private double lastWhole = double.NegativeInfinity;
    private readonly DamageTracker tracker = new();
    private readonly DamageRegion damage = new();
    private readonly KeptPictureCheck kept = new();
    private readonly XnaColor[] markerPixel = new XnaColor[1];
    private bool keptSaid;
    private readonly PartsCheck? partsCheck = PartsCheck.FromEnvironment();
    private bool lostSaid;
    private readonly FramePacer pacer = new(TimeSpan.FromSeconds(1.0 / 60.0));

    // before the window's base constructor starts the video system and any GL context exists
    static PoolGame() => RasterThreads.Apply();

    public PoolGame(HostOptions options)
    {
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = true,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
        };
        graphics.PreparingDeviceSettings += (_, e) =>
        {
            var parameters = e.GraphicsDeviceInformation.PresentationParameters;
            parameters.MultiSampleCount = samples;
            // back from drawing the backdrop, the back buffer keeps what the frame drew in it so far
            // (by default it is cleared, which a frame drawn in parts cannot mend)
            parameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        };
        CreateDevice();
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        IsMouseVisible = true;
        // the frames keep their beat by the pacer's sleep: the fixed time step of the base class
        // spins on the clock for the last two milliseconds of every frame
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
    }

    /// <summary>What the host exits with: 0, 1 when a screenshot could not be written, 2 for an unknown scene.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The game's runtime, once the window has initialised.</summary>
    public GameRuntime Runtime => runtime;

    /// <summary>The cost of each frame on the main thread.</summary>
    public FrameMeter Meter { get; } = new();

    protected override void Initialize()
    {
        base.Initialize();
        picture = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        textures = new TextureCache(GraphicsDevice);
        world = new WorldRenderer(GraphicsDevice, textures);
        fonts = FontLibrary.Load();
        ui = new UiRenderer(GraphicsDevice, textures, fonts);
        runtime = new GameRuntime(new SystemClock());
        RegisterDeviceServices(runtime.Services);
        runtime.Services.Set<ITextMeasurer>(new FontTextMeasurer(fonts));
        var events = EventSystem.Install(runtime);
        events.Input.SetDpi(runtime.Services.Get<IScreen>().Dpi);
        sdlEvents = SdlEvents.Watch();
        // autoplay does not read the mouse, so nobody would read its events
        input = new InputMapper(events.Input, options.Autoplay || sdlEvents is null ? null : sdlEvents.Drain);
        input.Attach(Window);
        audio = new DesktopAudioOutput();
        runtime.Services.Set<IAudioOutput>(audio);
        AudioSystem.Install(runtime, audio);
        GameSetup.Configure(runtime);
        if (options.GalleryDir is { } dir)
        {
            gallery = GalleryRun.Start(runtime, dir);
            if (gallery is null)
            {
                ExitCode = 1;
                Exit();
            }
            return;
        }
        if (options.Autoplay && options.OnlineTable > 0) StartOnlineAutoplay();
        else if (options.Autoplay && options.FriendsPairFile is { } pairFile) StartFriendsAutoplay(pairFile);
        else
        {
            LoadFirstScene();
            if (options.Autoplay) StartAutoplay();
        }
    }

    /// <summary>The simple players take the pointer: the mouse is not fed while they play.</summary>
    private void StartAutoplay() =>
        AutoplayPlayers.Install(runtime, options.Matches, Environment.TickCount, Console.WriteLine, () => quitRequested = true);

    /// <summary>One online simple player: from the login screen, through the menu and the table card, to the table and the screens after it.</summary>
    private void StartOnlineAutoplay()
    {
        runtime.Scenes.LoadScene(GameSetup.FirstScene);
        OnlineAutoplay.Install(runtime, options.OnlineTable, options.Matches, Environment.TickCount, Console.WriteLine, () => quitRequested = true,
            options.ShotsDir);
    }

    /// <summary>One of two windows that become friends, challenge and accept through the menu, and play their private match.</summary>
    private void StartFriendsAutoplay(string pairFile)
    {
        FriendsAutoplay.Register(runtime, pairFile, options.Matches > 0, Environment.TickCount, Console.WriteLine, () => quitRequested = true);
        runtime.Scenes.LoadScene(FriendsAutoplay.SceneName);
    }

    /// <summary>The window losing or regaining focus is the desktop's going to the background and back.</summary>
    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        runtime?.NotifyApplicationPause(true);
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        gate.Invalidate();
        runtime?.NotifyApplicationPause(false);
    }

    protected override void Update(GameTime gameTime)
    {
        if (pacer.Wait(Stopwatch.GetElapsedTime(0)) is { Ticks: > 0 } wait) Thread.Sleep(wait);
        Meter.Begin();
        CloseOpenFrame();
        picture = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        if (!options.Autoplay) input.Feed(Mouse.GetState(), Keyboard.GetState(), picture, IsActive);
        // the window system asks for the picture again (shown, uncovered, resized); and the first
        // frames land in a surface that grows to the window's size only once a frame is shown, so
        // a still picture drawn then would show only its corner until its next whole drawing
        if (sdlEvents?.TakeRedrawAsk() == true || framesDrawn < WholeFirstFrames)
        {
            gate.Invalidate();
            wholePending = true;
            Log.Debug($"Host: the window asked for the whole picture at frame {runtime.Time.FrameCount}.");
        }
        runtime.RunFrame();
        frameOpen = true;
        record.Begin();
        world.List.Prepare(runtime, picture, record);
        ui.List.Prepare(runtime, picture, record);
        // a frame the gate lets through is drawn, whole when the gate says so; a screenshot or gallery run draws every frame
        if (gate.ShouldDraw(record.Changed, runtime.Time.RealtimeSinceStartup))
        {
            drawPending = true;
            wholePending |= gate.Whole;
        }
        drawPending |= options.ScreenshotPath is not null || gallery is not null;
        if (quitRequested) Exit();
        base.Update(gameTime);
        if (drawPending) return;
        SuppressDraw();
        Meter.End(drawn: false);
    }

    protected override void Draw(GameTime gameTime)
    {
        drawPending = false;
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        var markRead = ReadMark();
        var whole = !PlanParts(wholePending, markRead);
        wholePending = false;
        if (whole)
        {
            DrawWhole();
            lastWhole = runtime.Time.RealtimeSinceStartup;
        }
        else
        {
            for (var i = 0; i < damage.Count; i++)
            {
                world.Draw(picture, damage[i]);
                ui.Draw(damage[i]);
            }
            partsCheck?.Compare(GraphicsDevice, DrawWhole, MarkerPixel, framesDrawn + 1);
        }
        CloseOpenFrame();
        textures.EndFrame();
        framesDrawn++;
        if (gallery is not null)
        {
            if (!gallery.AfterDraw(runtime.Services.Get<IScreenCapture>())) FinishGallery();
        }
        else if (options.ScreenshotPath is not null && framesDrawn >= options.Frames && !screenshotTaken) SaveScreenshotAndExit(options.ScreenshotPath);
        LeaveMark();
        base.Draw(gameTime);
    }

    private void DrawWhole()
    {
        GraphicsDevice.Clear(Color.Black);
        world.Draw(picture);
        ui.Draw();
    }

    /// <summary>
    /// Which parts of the window this frame draws (into <see cref="damage"/>), or false for the whole
    /// picture. Every frame drawn goes through the tracker, so the next one compares with it.
    /// </summary>
    private bool PlanParts(bool wholeAsked, bool markRead)
    {
        damage.Reset(new Rectangle(picture.X, picture.Y, picture.Width, picture.Height));
        tracker.Begin(world.List.SceneKey);
        world.Track(picture, tracker);
        ui.Track(tracker);
        var parts = tracker.End(damage);
        // the marker pixel is drawn again as it was
        if (markRead) damage.Add(MarkerPixel);
        return parts && !wholeAsked && kept.Kept && world.DrawsInParts(picture) &&
               runtime.Time.RealtimeSinceStartup - lastWhole < WholeSeconds &&
               damage.Area <= MostOfThePicture * picture.Width * picture.Height;
    }

    /// <summary>The pixel marked after each frame: the picture's top left corner.</summary>
    private Rectangle MarkerPixel => new(picture.X, picture.Y, 1, 1);

    /// <summary>The marker pixel as the back buffer holds it, read straight from GL where it can be (the device's read allocates).</summary>
    private XnaColor ReadMarkerPixel()
    {
        if (SdlNative.GlReadPixel(picture.X, GraphicsDevice.PresentationParameters.BackBufferHeight - picture.Y - 1) is { } packed) return new XnaColor(packed);
        GraphicsDevice.GetBackBufferData(MarkerPixel, markerPixel, 0, 1);
        return markerPixel[0];
    }

    /// <summary>After each frame, before it is shown: one pixel a step off, for the next frame to find.</summary>
    private void LeaveMark()
    {
        if (!mayDrawParts) return;
        world.FillPixels(MarkerPixel, kept.Mark(ReadMarkerPixel()));
    }

    /// <summary>As a frame starts: does the back buffer still hold the mark the last frame left? A frame that finds it lost is drawn whole.</summary>
    private bool ReadMark()
    {
        if (!kept.Pending) return false;
        var wasKept = kept.Kept;
        kept.Seen(ReadMarkerPixel());
        if (kept.Kept && !wasKept && !keptSaid)
        {
            keptSaid = true;
            Log.Info("Host: the back buffer keeps the last frame; frames draw only what changed.");
        }
        if (!kept.Kept && wasKept && !lostSaid)
        {
            lostSaid = true;
            Log.Info("Host: the back buffer lost the last frame; frames are drawn whole until it keeps them again.");
        }
        return true;
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        Meter.End(drawn: true);
    }

    protected override void UnloadContent()
    {
        partsCheck?.Report();
        world?.Dispose();
        ui?.Dispose();
        fonts?.Dispose();
        textures?.Dispose();
        audio?.Dispose();
        base.UnloadContent();
    }

    /// <summary>
    /// Makes the graphics device with the anti-aliasing chosen for this renderer. A hidden trial
    /// context names the renderer first and tells how many samples the driver can give (software
    /// GL refuses 8 and 16); fewer and then none are tried, and a shortfall is said once.
    /// </summary>
    private void CreateDevice()
    {
        var renderer = SdlNative.ProbeGl(0);
        var software = renderer is not null
            ? AntiAliasing.IsSoftwareName(renderer)
            : AntiAliasing.IsSoftwareGl(Environment.GetEnvironmentVariable, AntiAliasing.HasRenderNode());
        var (wish, problem) = AntiAliasing.Choose(Environment.GetEnvironmentVariable(AntiAliasing.Setting), software);
        if (problem is not null) Log.Warning("Host: " + problem);
        samples = renderer is null ? wish : AntiAliasing.Attempts(wish).First(n => n == 0 || SdlNative.ProbeGl(n) is not null);
        if (samples != wish) Log.Warning($"Host: the graphics device cannot be made with {wish} anti-aliasing samples; using {samples}.");
        graphics.PreferMultiSampling = samples > 0;
        mayDrawParts = software && samples <= 1;
        ((IGraphicsDeviceManager)graphics).CreateDevice();
        Log.Info($"Host: drawing with {SdlNative.GlRenderer() ?? renderer ?? "an unknown renderer"}, {samples} anti-aliasing samples" +
                 (software && samples == 0 ? $" (software GL; {AntiAliasing.Setting} turns them on)." : "."));
    }

    /// <summary>Keeps the back buffer the size of the window so the picture stays sharp after a resize.</summary>
    private void FollowWindowSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == graphics.PreferredBackBufferWidth && bounds.Height == graphics.PreferredBackBufferHeight) return;
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        graphics.ApplyChanges();
        gate.Invalidate();
        // the back buffer is made anew: the mark in it is gone
        kept.Drop();
        tracker.Forget();
    }

    private void CloseOpenFrame()
    {
        if (!frameOpen) return;
        frameOpen = false;
        runtime.EndFrame();
    }

    private void RegisterDeviceServices(ServiceRegistry services)
    {
        var policy = new UrlPolicy(Environment.GetEnvironmentVariable("EIGHTBALL_MESSENGER_SCHEME") is { Length: > 0 } s ? s : UrlPolicy.DefaultMessengerScheme);
        services.Set(policy);
        var opener = new XdgUrlOpener(policy);
        services.Set<IUrlOpener>(opener);
        services.Set<IInAppBrowser>(new SystemBrowser(opener));
        services.Set<IScreen>(new DesktopScreen(() => picture, SdlNative.DisplayDpi() ?? DesktopScreen.DefaultDpi));
        services.Set<IClipboard>(new SdlClipboard());
        services.Set<IReachability>(new DesktopReachability());
        services.Set<IApplication>(new DesktopApplication(() => quitRequested = true));
        services.Set<IScreenCapture>(new BackBufferCapture(GraphicsDevice, () => picture));
        services.Set<IShareSheet>(new DesktopShareSheet());
    }

    private void LoadFirstScene()
    {
        // the simple players play on this device, and the table opened by name is a one-device table
        if (options.Autoplay || options.Scene == GameSceneBuilder.SceneName) GameSetup.StartOneDeviceMatch(Game.Core.GameManager.Instance);
        var scene = options.Scene ?? (options.Autoplay ? GameSceneBuilder.SceneName : GameSetup.FirstScene);
        runtime.Scenes.Register(SmokeScene.Name, SmokeScene.Build);
        runtime.Scenes.Register(InputCheckScene.Name, InputCheckScene.Build);
        if (!runtime.Scenes.IsRegistered(scene))
        {
            Log.Error($"Host: there is no scene named '{scene}'; the scenes are: {string.Join(", ", runtime.Scenes.Names)}.");
            ExitCode = 2;
            quitRequested = true;
            return;
        }
        Log.Info($"Host: opening scene '{scene}'.");
        runtime.Scenes.LoadScene(scene);
    }

    private void FinishGallery()
    {
        ExitCode = gallery!.Failed ? 1 : 0;
        gallery = null;
        Exit();
    }

    private void SaveScreenshotAndExit(string path)
    {
        screenshotTaken = true;
        var capture = runtime.Services.Get<IScreenCapture>();
        if (capture.SaveAsPng(path)) Log.Info($"Host: screenshot of frame {framesDrawn} saved to {Path.GetFullPath(path)}");
        else ExitCode = 1;
        Exit();
    }
}
