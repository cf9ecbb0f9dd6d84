using System.Globalization;
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Menus;
using EightBall.Game.Scenes;

namespace EightBall.Desktop.TestScenes;

/// <summary>
/// A check scene for the input test: the registration form as the login screen has it, and one
/// button. It writes to the standard output where the e-mail field and the button are (canvas
/// points), each click of the button, and the three first fields' texts whenever they change, so
/// a program sending real key and mouse events can see what the game made of them.
/// </summary>
public static class InputCheckScene
{
    public const string Name = "input-check";
    public const string Prefix = "input-check: ";

    public static void Build(Scene scene)
    {
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        var login = LoginScreensBuilder.Build(scene);
        login.loginCanvas.SetActive(true);
        login.idRegisterDialog.SetActive(true);
        var canvas = UiKit.Screen(scene, "CheckCanvas", sortOrder: 40, backdrop: false).RectTransform;
        var button = UiKit.Button(canvas, "CheckButton", "Count", new Vector2(300, 100), new Vector2(-760, -440));
        var report = scene.CreateObject("InputReport").AddComponent<Report>();
        (report.email, report.password, report.nickname, report.button) = (login.regiterEmail, login.registerPassword, login.registerNickname, button);
        button.OnClick.AddListener(() => Console.WriteLine(Prefix + "click " + (++report.clicks).ToString(CultureInfo.InvariantCulture)));
    }

    private sealed class Report : Component
    {
        public InputField? email, password, nickname;
        public Button? button;
        public int clicks;
        private string? last;
        private bool ready;

        protected override void Update()
        {
            if (!ready && email is not null && button is not null)
            {
                ready = true;
                Console.WriteLine(Prefix + "ready email " + Centre(RectTransform.Of(email.GameObject)) + " button " + Centre(RectTransform.Of(button.GameObject)));
            }
            var fields = email?.Text + "|" + password?.Text + "|" + nickname?.Text;
            if (fields == last) return;
            last = fields;
            Console.WriteLine(Prefix + "fields " + fields);
        }

        private static string Centre(RectTransform rect)
        {
            var c = rect.GetCanvasRect().Center;
            return c.X.ToString("0", CultureInfo.InvariantCulture) + "," + c.Y.ToString("0", CultureInfo.InvariantCulture);
        }
    }
}
