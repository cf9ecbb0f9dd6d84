using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// A ball's soft shadow on the cloth: a copy of the shadow template that follows the ball, pushed a
/// little outward from the table's middle. Once an object ball has left the table its shadow goes for
/// good; the cue ball comes back from a scratch, so its shadow only hides while it is off the table.
/// </summary>
public sealed class FakeShadowController : Component
{
    public const float Offset = 0.04f;

    public GameObject? template;
    public GameObject? shadow;
    public GameObject? table;
    public LockZPosition? script;

    protected override void Start()
    {
        if (template is not null)
        {
            shadow = Runtime.Instantiate(template);
            shadow.Name = Name + "Shadow";
            shadow.SetActive(true);
        }
        table = Runtime.Find("Table");
        script = GetComponent<LockZPosition>();
    }

    protected override void LateUpdate()
    {
        if (shadow is null) return;
        var active = script?.ballActive ?? true;
        if (!active)
        {
            shadow.SetActive(false);
            if (script is not { isWhiteBall: true }) Enabled = false;
            return;
        }
        if (!shadow.ActiveSelf) shadow.SetActive(true);
        shadow.Transform.Position = ShadowPosition(Transform.Position, table?.Transform.Position ?? Vector3.Zero);
    }

    /// <summary>Where the shadow of a ball at <paramref name="ball"/> lies for a table at <paramref name="table"/>.</summary>
    public static Vector3 ShadowPosition(Vector3 ball, Vector3 table)
    {
        var d = ball - table;
        var u = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
        return new Vector3(ball.X + Offset * u.X, ball.Y + Offset * u.Y, ball.Z + Offset);
    }
}
