/*
 * Shows that a player who has chosen no avatar gets the same picture on five screens. Faces builds
 * the screens into one scene and returns the image each uses for the player; the test then
 * compares their sprite names with that of the no-choice avatar from ProfileArt.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Menus;

/// <summary>The player's picture on the menu bar, the profile, the versus screen, the table and the winner screen.</summary>
public sealed class PlayerFaceTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Call it after GameManager is set up, because the pictures are checked without another frame
    /// being run. The menu screens are built before the match screens, which take their tables
    /// panel as an argument.
    /// </summary>
    private (Image Menu, Image Profile, Image Versus, Image Table, Image Winner) Faces()
    {
        Image menu = null!, profile = null!, versus = null!, table = null!, winner = null!;
        game.Load(scene =>
        {
            CoreObjects.AddTo(scene);
            var screens = MenuScreensBuilder.Build(scene);
            menu = screens.playerAvatar.GetComponent<Image>()!;
            profile = ProfileScreensBuilder.Build(scene).settings.avatarImage!;
            versus = MatchScreensBuilder.Build(scene, screens.tablesPanel).myPicture!;
            table = TableHudBuilder.Build(scene).Controller.GetComponent<EightBall.Game.Table.GameControllerScript>()!.avatar1!;
            winner = WinnerSceneBuilder.BuildScreens(scene).Post.myImage!;
        });
        return (menu, profile, versus, table, winner);
    }

    [Fact]
    public void A_player_without_a_chosen_avatar_has_the_same_face_on_every_screen()
    {
        GameManager.Instance.avatarMy = null;
        var (menu, profile, versus, table, winner) = Faces();
        // Names are compared, not sprite objects, so the screens may hold separate copies of the
        // same face.
        var face = ProfileArt.Avatar(ProfileArt.NoChoiceAvatar, 64).Name;
        Assert.All(new[] { menu, profile, versus, table, winner }, image => Assert.Equal(face, image.Sprite!.Name));
    }
}
