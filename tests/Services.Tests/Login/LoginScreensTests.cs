/*
 * Plays the login scene by filling in fields and invoking buttons by name, while real services on
 * this machine answer the requests. Each Start stands for one launch of the game: it resets the
 * static singletons and opens the preferences folder again, so two Starts in one test share only
 * what was saved there or in the services. Tests step frames through Start until a dialog or scene
 * appears, then check texts, names and coins. As the game state is static, the class belongs to a
 * collection whose tests do not run in parallel with each other.
 */
using EightBall.Engine;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Game.Scenes;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Login;

/// <summary>
/// The first scene's screens driven as a player would, against the real local services: registration,
/// log-in, its errors, the automatic log-in of the next start, the password reset and the guest entry.
/// </summary>
[Trait("Engines", "both")]
[Collection(GameState.Name)]
public sealed class LoginScreensTests : IAsyncLifetime
{
    private RunningServices services = null!;
    /// <summary>
    /// Shared by the Starts of one test, which is how a second start finds the saved login, and new
    /// for each test, as xUnit makes an instance for each.
    /// </summary>
    private readonly string prefsFolder = Path.Combine(Path.GetTempPath(), "eightball-login-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogEntry> lines = [];
    private IDisposable? sink;

    public async Task InitializeAsync()
    {
        services = await RunningServices.StartAsync();
        Directory.CreateDirectory(prefsFolder);
        // The lock is needed because log lines can come from other threads than the one that steps
        // the game.
        sink = Log.AddSink(e => { lock (lines) lines.Add(e); });
    }

    public async Task DisposeAsync()
    {
        sink?.Dispose();
        // Settings and session are static and would otherwise reach the next test, still naming
        // services that are about to stop.
        GameSettings.Use(null);
        SessionManager.ResetInstanceForTests();
        await services.DisposeAsync();
        if (Directory.Exists(prefsFolder)) Directory.Delete(prefsFolder, recursive: true);
    }

    /// <summary>One start of the game: a fresh process's state on the same preferences file.</summary>
    private sealed class Start
    {
        /// <summary>
        /// The order matters. The old singletons are dropped first, then preferences and settings
        /// are replaced, and only then is the scene loaded, because its objects use them as soon as
        /// they wake. The scene is loaded and has run one frame when the constructor returns, so a
        /// test can look at the screen at once.
        /// </summary>
        public Start(string apiBaseUrl, string prefsFolder)
        {
            GameManager.ResetInstanceForTests();
            SessionManager.ResetInstanceForTests();
            AuthService.ResetInstanceForTests();
            CurrencyService.ResetForTests();
            AudioManager.ResetInstanceForTests();
            PlayerPrefsManager.ResetInstanceForTests();
            PlayerPrefs.Use(new PreferencesStore(prefsFolder));
            GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = apiBaseUrl }));
            Runtime = new GameRuntime(Clock);
            new FakeDevice().RegisterIn(Runtime.Services);
            GameSetup.Configure(Runtime);
            Runtime.Scenes.LoadScene(LoginSceneBuilder.SceneName);
            Runtime.EndFrame();
            Frame();
        }

        public ManualClock Clock { get; } = new();
        public GameRuntime Runtime { get; }
        public string Scene => Runtime.Scenes.ActiveScene.Name;

        public T Find<T>(string name) where T : class =>
            Runtime.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == name).GetComponent<T>()!;

        /// <summary>
        /// False both for a hidden object and for one that does not exist. Names need not be
        /// unique: one active object of that name in a loaded scene is enough.
        /// </summary>
        public bool Shown(string name) => Runtime.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).Any(o => o.Name == name && o.ActiveInHierarchy);

        /// <summary>
        /// Looks for the label below the named dialog, because names such as Text and Message are
        /// used in several. Hidden labels are read too, and a wrong name throws from First.
        /// </summary>
        public string Text(string dialog, string label) =>
            Runtime.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == dialog)
                .GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Name == label).Content;

        /// <summary>
        /// Sets the field's text directly, without key presses, and does so even in a hidden
        /// dialog.
        /// </summary>
        public void Type(string dialog, string field, string text) =>
            Runtime.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == dialog)
                .GetComponentsInChildren<InputField>(includeInactive: true).First(f => f.Name == field).Text = text;

        /// <summary>
        /// Invokes the handler without asking whether the button is visible or could be reached, so
        /// a test that cares must check Shown first. The frame after it lets the screen react.
        /// </summary>
        public void Click(string dialog, string button)
        {
            var b = Runtime.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == dialog)
                .GetComponentsInChildren<Button>(includeInactive: true).First(x => x.Name == button);
            b.OnClick.Invoke();
            Frame();
        }

        /// <summary>
        /// The clock moves before the step, so the frame sees a sixtieth of a second gone by.
        /// </summary>
        public void Frame()
        {
            Clock.Advance(1 / 60.0);
            Runtime.Step();
        }

        /// <summary>
        /// The limit is 15 seconds of real time, since the replies come over a real connection.
        /// Game time runs apart from it, a sixtieth of a second a frame, and the short sleep leaves
        /// the network threads time to work.
        /// </summary>
        public void RunUntil(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, what);
                Frame();
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Counts game seconds, not real ones: 0.5 is about 30 frames, each with a pause of at
        /// least a millisecond.
        /// </summary>
        public void RunFor(double seconds)
        {
            for (var t = 0.0; t < seconds; t += 1 / 60.0)
            {
                Frame();
                Thread.Sleep(1);
            }
        }
    }

    private Start NewStart() => new(services.Address, prefsFolder);

    [Fact]
    public void A_new_player_registers_stays_on_the_login_canvas_and_the_next_start_logs_in_by_itself_into_the_menu()
    {
        var first = NewStart();
        Assert.True(first.Shown("LoginCanvas"));
        first.Click("LoginCanvas", "CreateAccount");
        first.Type("IdRegisterDialog", "Email", "ama.mensah@example.com");
        first.Type("IdRegisterDialog", "Password", "secret1");
        first.Type("IdRegisterDialog", "Nickname", "Ama");
        first.Type("IdRegisterDialog", "Phone", "+233201234567");
        first.Click("IdRegisterDialog", "Register");
        // Both conditions are needed: the saved login type shows that the registration went
        // through, and the login canvas that the screen has come back from it.
        first.RunUntil(() => PlayerPrefs.GetString(PreferenceKeys.LoggedType) == "EmailAccount" && first.Shown("LoginCanvas"),
            "the registration did not finish: " + string.Join(" | ", lines.Select(l => l.Message)));
        Assert.False(first.Shown("IdRegisterDialog") && first.Shown("SplashCanvas"));
        Assert.Equal("Ama", GameManager.Instance.nameMy);
        // The next start needs the password to log in by itself, so it is kept, but it must not
        // stand readable in the file.
        Assert.DoesNotContain("secret1", File.ReadAllText(Path.Combine(prefsFolder, "preferences.json")));
        first.RunFor(0.5);

        // Same folder, fresh state: nothing is clicked from here on, so only the saved login can
        // lead to the menu.
        var second = NewStart();
        Assert.True(second.Shown("SplashCanvas"));
        second.RunUntil(() => second.Scene == MenuSceneBuilder.SceneName, "the automatic login did not reach the menu");
        // The new start dropped the old GameManager, so this name was set again during the
        // automatic login.
        Assert.Equal("Ama", GameManager.Instance.nameMy);
        Assert.Equal(StaticStrings.initCoinsCount, GameManager.Instance.coinsCount);
        lock (lines)
        {
            Assert.DoesNotContain(lines, l => l.Message.Contains("ama.mensah@example.com", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Message.Contains("secret1", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_wrong_password_or_an_unknown_address_shows_the_services_error_and_a_short_password_sends_nothing()
    {
        await services.RegisterAndLoginAsync("kofi@example.com", "right-pass", "Kofi");
        var start = NewStart();
        start.Click("LoginCanvas", "EmailLogin");
        Assert.True(start.Shown("IdLoginDialog"));

        start.Type("IdLoginDialog", "Email", "kofi@example.com");
        // Five characters, one too few. This is caught before anything is sent, so the message is
        // there right after the click, without waiting for a reply.
        start.Type("IdLoginDialog", "Password", "12345");
        start.Click("IdLoginDialog", "Login");
        Assert.True(start.Shown("InvalidLoginRegisterDialog"));
        Assert.Equal(PlayFabManager.PasswordTooShort, start.Text("InvalidLoginRegisterDialog", "Text"));
        Assert.True(start.Shown("IdLoginDialog"), "no request: the dialog stays");
        start.Click("InvalidLoginRegisterDialog", "Ok");

        // A wrong password and an unknown address must take the same path through the screens.
        // Each round closes both dialogs and opens the login dialog again, so that the next one
        // begins from the same place.
        foreach (var (email, password) in new[] { ("kofi@example.com", "wrong-pass"), ("nobody@example.com", "whatever1") })
        {
            start.Type("IdLoginDialog", "Email", email);
            start.Type("IdLoginDialog", "Password", password);
            start.Click("IdLoginDialog", "Login");
            start.RunUntil(() => start.Shown("InvalidLoginRegisterDialog"), "no error came back");
            var message = start.Text("InvalidLoginRegisterDialog", "Text");
            // The wording is left to the services; it only has to say something.
            Assert.False(string.IsNullOrWhiteSpace(message));
            Assert.True(start.Shown("IdRegisterDialog"), "the registration dialog comes up over the splash");
            Assert.Equal(LoginSceneBuilder.SceneName, start.Scene);
            start.Click("InvalidLoginRegisterDialog", "Ok");
            start.Click("IdRegisterDialog", "Close");
            Assert.True(start.Shown("LoginCanvas"));
            start.Click("LoginCanvas", "EmailLogin");
        }
    }

    /// <summary>
    /// Blank fields are reported first, from the address to the phone, then the form of the phone,
    /// and last the address and password together. A phone needs a plus and digits only: 7 and 15
    /// digits pass, 16 do not. A capital letter in the address is refused. Null means that nothing
    /// is wrong.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", PlayFabManager.EnterEmail)]
    [InlineData("a@x.io", "", "", "", PlayFabManager.EnterPassword)]
    [InlineData("a@x.io", "secret1", "", "", PlayFabManager.EnterNickname)]
    [InlineData("a@x.io", "secret1", "Ann", "", PlayFabManager.EnterPhone)]
    [InlineData("a@x.io", "secret1", "Ann", "233201234567", PlayFabManager.InvalidPhone)]
    [InlineData("a@x.io", "secret1", "Ann", "+23320 1234567", PlayFabManager.InvalidPhone)]
    [InlineData("a@x.io", "secret1", "Ann", "+1234567890123456", PlayFabManager.InvalidPhone)]
    [InlineData("Ann@x.io", "secret1", "Ann", "+1234567", PlayFabManager.InvalidFields)]
    [InlineData("a@x.io", "short", "Ann", "+123456789012345", PlayFabManager.InvalidFields)]
    [InlineData("ann@x.io", "secret1", "Ann", "+1234567", null)]
    // six characters are enough, five are not
    [InlineData("ann@x.io", "secre1", "Ann", "+1234567", null)]
    [InlineData("ann@x.io", "secr1", "Ann", "+1234567", PlayFabManager.InvalidFields)]
    public void Registration_checks_its_fields_in_order_and_shows_the_first_failure(string email, string password, string nickname, string phone, string? message) =>
        Assert.Equal(message, PlayFabManager.RegistrationProblem(email, password, nickname, phone));

    /// <summary>
    /// An error containing "duplicate", "already exists" or "unique" in lower case is taken to mean
    /// that the address is in use. The match is case-sensitive, so "Already Exists" is shown as it
    /// came, like other texts, and null gives the general message.
    /// </summary>
    [Theory]
    [InlineData("duplicate key value", PlayFabManager.AccountExists)]
    [InlineData("That address already exists here", PlayFabManager.AccountExists)]
    [InlineData("row violates a unique rule", PlayFabManager.AccountExists)]
    [InlineData("Already Exists", "Already Exists")]
    [InlineData("violates Unique", "violates Unique")]
    [InlineData(null, PlayFabManager.RegistrationFailedText)]
    public void A_registration_failure_says_plainly_when_the_address_is_taken(string? error, string shown) =>
        Assert.Equal(shown, PlayFabManager.RegistrationMessage(error));

    [Fact]
    public async Task A_second_registration_of_the_same_address_is_told_the_account_exists()
    {
        // The first account is made through the services directly, so the screens see only the
        // second attempt.
        await services.RegisterAndLoginAsync("esi@example.com", "secret-pass", "Esi");
        var start = NewStart();
        start.Click("LoginCanvas", "CreateAccount");
        start.Type("IdRegisterDialog", "Email", "esi@example.com");
        start.Type("IdRegisterDialog", "Password", "secret1");
        start.Type("IdRegisterDialog", "Nickname", "Esi");
        start.Type("IdRegisterDialog", "Phone", "+233201234567");
        start.Click("IdRegisterDialog", "Register");
        // Waits for the text as well as the screens, because the label can be there before the
        // answer has filled it.
        start.RunUntil(() => start.Shown("Message") && start.Text("IdRegisterDialog", "Message").Length > 0 && start.Shown("LoginCanvas"), "no registration message");
        Assert.Equal(PlayFabManager.AccountExists, start.Text("IdRegisterDialog", "Message"));
    }

    [Fact]
    public void The_password_reset_answers_the_same_for_any_address_and_ignores_blanks()
    {
        var start = NewStart();
        start.Click("LoginCanvas", "EmailLogin");
        start.Click("IdLoginDialog", "Forgot");
        Assert.True(start.Shown("ForgetPasswordDialog"));
        // Blanks alone must not send anything. No event marks that, so a short stretch of game
        // time is run before looking for the answer dialog.
        start.Type("ForgetPasswordDialog", "Email", "   ");
        start.Click("ForgetPasswordDialog", "Send");
        start.RunFor(0.3);
        Assert.False(start.Shown("Info"));
        // This address has no account, and it has spaces around it; the player still gets the
        // usual answer that the reset was sent.
        start.Type("ForgetPasswordDialog", "Email", "  nobody@example.com ");
        start.Click("ForgetPasswordDialog", "Send");
        start.RunUntil(() => start.Shown("Info"), "no reset answer");
        Assert.Equal(FacebookManager.ResetSent, start.Text("Info", "Text"));
    }

    [Fact]
    public void The_guest_plays_on_this_machine_with_ten_thousand_coins_and_keeps_the_guest_name()
    {
        var start = NewStart();
        start.Click("LoginCanvas", "Guest");
        start.RunUntil(() => start.Scene == GameSceneBuilder.SceneName, "the guest table did not open");
        var gm = GameManager.Instance;
        // In order: the coins, table 0, offline play, and the guest as owner of the room.
        Assert.Equal((10000, 0, true, true), (gm.coinsCount, gm.tableNumber, gm.offlineMode, gm.roomOwner));
        var name = gm.nameMy!;
        // Guest and six digits, each from 0 to 8; a 9 would not match.
        Assert.Matches("^Guest[0-8]{6}$", name);
        Assert.Equal(name, PlayerPrefs.GetString(PlayFabManager.GuestPlayerNameKey));

        var again = NewStart();
        again.Click("LoginCanvas", "Guest");
        again.RunUntil(() => again.Scene == GameSceneBuilder.SceneName, "the guest table did not open again");
        // The second start has a new GameManager, so the name must come from the preferences. With
        // 9 to the power of 6, or 531,441, possible names, a freshly drawn one would hardly be the
        // same.
        Assert.Equal(name, GameManager.Instance.nameMy);
    }

    [Fact]
    public void A_stored_login_whose_password_is_gone_falls_back_to_the_login_screen_with_a_message()
    {
        // Prepares the folder before the game starts: a login type and an address, but no
        // password. Save has to write them to disk, because Start opens a new store on the same
        // folder.
        PlayerPrefs.Use(new PreferencesStore(prefsFolder));
        PlayerPrefs.SetString(PreferenceKeys.LoggedType, "EmailAccount");
        PlayerPrefs.SetString(PlayFabManager.EmailAccountKey, "gone@example.com");
        PlayerPrefs.Save();
        var start = NewStart();
        // No frames are run in between: the missing password is noticed while the scene starts,
        // without asking the services.
        Assert.True(start.Shown("InvalidLoginRegisterDialog"));
        Assert.True(start.Shown("IdRegisterDialog"), "the splash does not wait for ever");
        start.Click("IdRegisterDialog", "Close");
        Assert.True(start.Shown("LoginCanvas"));
    }
}
