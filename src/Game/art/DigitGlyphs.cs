namespace EightBall.Game.Art;

/// <summary>A 5 by 7 pixel font of the ten digits, for the numbers on the balls.</summary>
internal static class DigitGlyphs
{
    public const int Columns = 5;
    public const int Rows = 7;

    private static readonly string[][] Glyphs =
    [
        [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
    ];

    /// <summary>Whether cell (column, row) of digit d is inked; row 0 is the top.</summary>
    public static bool Inked(int digit, int column, int row) =>
        digit is >= 0 and <= 9 && column is >= 0 and < Columns && row is >= 0 and < Rows
        && Glyphs[digit][row][column] == '#';

    /// <summary>Whether a point of a number's text is inked. Coordinates are in cells, (0, 0) the text's centre, y up.</summary>
    public static bool TextInked(string text, float x, float y)
    {
        var width = text.Length * (Columns + 1) - 1;
        var cx = x + width / 2f;
        var cy = Rows / 2f - y;
        if (cx < 0 || cy < 0) return false;
        var column = (int)cx;
        var row = (int)cy;
        var index = column / (Columns + 1);
        var within = column % (Columns + 1);
        if (index >= text.Length || within == Columns) return false;
        return Inked(text[index] - '0', within, row);
    }
}
