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

namespace EightBall.Desktop.Hosting;

/// <summary>
/// The window: one game frame per MonoGame update (input first, then the runtime's frame), then
/// the world and the UI drawn into the 16:9 picture, then the runtime's end of frame.
/// </summary>
public sealed class PoolGame : Microsoft.Xna.Framework.Game
{
    public const string Title = "8 Ball Pool";

    private readonly HostOptions options;
    private readonly GraphicsDeviceManager graphics;
    private GameRuntime runtime = null!;
    private TextureCache textures = null!;
    private WorldRenderer world = null!;
    private UiRenderer ui = null!;
    private FontLibrary fonts = null!;
    private InputMapper input = null!;
    private DesktopAudioOutput? audio;
    private Letterbox picture;
    private bool frameOpen;
    private bool quitRequested;
    private int framesDrawn;
    private bool screenshotTaken;

    public PoolGame(HostOptions options)
    {
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            PreferMultiSampling = true,
            SynchronizeWithVerticalRetrace = true,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
        };
        graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = SampleCount();
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
    }

    /// <summary>What the host exits with: 0, or 1 when a screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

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
        input = new InputMapper(events.Input);
        input.Attach(Window);
        audio = new DesktopAudioOutput();
        runtime.Services.Set<IAudioOutput>(audio);
        AudioSystem.Install(runtime, audio);
        GameSetup.Configure(runtime);
        LoadFirstScene();
        if (options.Autoplay) StartAutoplay();
    }

    /// <summary>The simple players take the pointer: the mouse is not fed while they play.</summary>
    private void StartAutoplay() =>
        AutoplayPlayers.Install(runtime, options.Matches, Environment.TickCount, Console.WriteLine, () => quitRequested = true);

    /// <summary>The window losing or regaining focus is the desktop's going to the background and back.</summary>
    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        runtime?.NotifyApplicationPause(true);
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        runtime?.NotifyApplicationPause(false);
    }

    protected override void Update(GameTime gameTime)
    {
        CloseOpenFrame();
        picture = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        if (!options.Autoplay) input.Feed(Mouse.GetState(), Keyboard.GetState(), picture, IsActive);
        runtime.RunFrame();
        frameOpen = true;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        GraphicsDevice.Clear(Color.Black);
        world.Draw(runtime, picture);
        ui.Draw(runtime, picture);
        CloseOpenFrame();
        textures.EndFrame();
        framesDrawn++;
        if (options.ScreenshotPath is not null && framesDrawn >= options.Frames && !screenshotTaken) SaveScreenshotAndExit(options.ScreenshotPath);
        else if (quitRequested) Exit();
        base.Draw(gameTime);
    }

    protected override void UnloadContent()
    {
        world?.Dispose();
        ui?.Dispose();
        fonts?.Dispose();
        textures?.Dispose();
        audio?.Dispose();
        base.UnloadContent();
    }

    /// <summary>Anti-aliasing samples: 4, or the EIGHTBALL_MSAA setting (0 turns it off).</summary>
    private static int SampleCount() =>
        int.TryParse(Environment.GetEnvironmentVariable("EIGHTBALL_MSAA"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 16 ? n : 4;

    /// <summary>Keeps the back buffer the size of the window so the picture stays sharp after a resize.</summary>
    private void FollowWindowSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == graphics.PreferredBackBufferWidth && bounds.Height == graphics.PreferredBackBufferHeight) return;
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        graphics.ApplyChanges();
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
        var scene = options.Scene ?? GameSetup.FirstScene;
        if (scene == SmokeScene.Name) runtime.Scenes.Register(SmokeScene.Name, SmokeScene.Build);
        if (!runtime.Scenes.IsRegistered(scene))
        {
            Log.Error($"Host: there is no scene named '{scene}'; opening '{GameSetup.FirstScene}'.");
            scene = GameSetup.FirstScene;
        }
        Log.Info($"Host: opening scene '{scene}'.");
        runtime.Scenes.LoadScene(scene);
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
