namespace EightBall.Game.Shop;

/// <summary>One avatar of the backend's catalogue; its fields are the keys.</summary>
public sealed class AvatarDto
{
    public string? id;
    public string? name;
    public string? imageUrl;
    public int price;
    public string? rarity;
}
