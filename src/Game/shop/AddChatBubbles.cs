using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Shop;

/// <summary>Builds the chat-pack list of the shop: one item per built-in message list.</summary>
public sealed class AddChatBubbles : Component
{
    public GameObject? template;
    public Transform? parent;

    /// <summary>The items made, in pack order.</summary>
    public List<ChatShopController> items = [];

    protected override void Start()
    {
        if (template is null || parent is null) return;
        for (var i = 0; i < StaticStrings.chatMessagesExtended.Length; i++)
        {
            var item = Runtime.Instantiate(template, parent);
            item.SetActive(true);
            item.Name = "ChatPack" + i;
            item.Transform.LocalScale = Vector3.One;
            if (item.GetComponent<ChatShopController>() is not { } controller) continue;
            controller.fillData(i);
            items.Add(controller);
        }
    }
}
