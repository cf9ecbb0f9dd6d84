/*
 * Exercises joining and reading a pair file on the real disk. Each test gets its own temporary
 * folder, and the file in it does not exist until a join or the test itself creates it. TryJoin
 * gives a place counted from 0 and Read gives the ids in joining order. When either fails, a null
 * problem means the file is absent or busy, while a text means it was refused.
 */
using EightBall.Game.Autoplay;

namespace EightBall.Game.Tests.Online;

/// <summary>The file two friends windows meet through: places in order, a rejoin keeps its place, a third player or a bad line is refused.</summary>
public sealed class FriendsPairFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("eightball-pair-").FullName;

    private string PairPath => Path.Combine(folder, "pair");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Two_windows_take_the_first_and_second_place_and_a_third_is_refused()
    {
        Assert.True(FriendsPairFile.TryJoin(PairPath, "a1", out var first, out _));
        Assert.Equal(["a1"], FriendsPairFile.Read(PairPath, out _));
        Assert.True(FriendsPairFile.TryJoin(PairPath, "b2", out var second, out _));
        // An id that is already in the file gets its old place back, so the places are 0, 1, 0 and
        // the file still holds two ids.
        Assert.True(FriendsPairFile.TryJoin(PairPath, "a1", out var again, out _));
        Assert.Equal((0, 1, 0), (first, second, again));
        Assert.Equal(["a1", "b2"], FriendsPairFile.Read(PairPath, out var problem));
        Assert.Null(problem);

        Assert.False(FriendsPairFile.TryJoin(PairPath, "c3", out _, out problem));
        Assert.Contains("two other players", problem);
        Assert.Equal(["a1", "b2"], FriendsPairFile.Read(PairPath, out _));
    }

    [Fact]
    public void A_held_file_is_tried_again_and_a_missing_one_is_not_yet_there()
    {
        Assert.Null(FriendsPairFile.Read(PairPath, out var problem));
        Assert.Null(problem);
        // FileShare.None keeps every other open out until the block ends. The file stays behind
        // empty, so the later join also shows that an empty file gives place 0.
        using (new FileStream(PairPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(FriendsPairFile.TryJoin(PairPath, "a1", out _, out problem));
            Assert.Null(problem);
        }
        Assert.True(FriendsPairFile.TryJoin(PairPath, "a1", out var place, out _));
        Assert.Equal(0, place);
    }

    [Theory]
    [InlineData("a1\n../../etc\n")]
    [InlineData("a1\nb2\nc3\n")]
    [InlineData("a1;DROP\n")]
    public void A_file_that_holds_anything_but_two_ids_is_refused_and_left_alone(string text)
    {
        File.WriteAllText(PairPath, text);
        Assert.False(FriendsPairFile.TryJoin(PairPath, "z9", out _, out var problem));
        Assert.Contains("pair file", problem);
        Assert.Null(FriendsPairFile.Read(PairPath, out problem));
        Assert.NotNull(problem);
        Assert.Equal(text, File.ReadAllText(PairPath));
    }
}
