using EightBall.Engine.Scenes;

namespace EightBall.Game.Match;

/// <summary>One emoji button: it plays the emoji named like its own object.</summary>
public sealed class Emoji : Component
{
    public string emojiName = "";
    public EmojiController? emojiController;

    protected override void Start() => emojiName = Name;

    public void PlayEmoji() => emojiController?.EnableEmoji(string.IsNullOrEmpty(emojiName) ? Name : emojiName);
}
