using System.Text.Json;
using Zelvano.Game.Online;

namespace Zelvano.Game.Tests.Online;

/// <summary>What the game adds to the chat service of the tests: its configuration and its way of writing a line.</summary>
internal static class ChatServiceGame
{
    /// <summary>The configuration the desktop host hands the game, pointing at this service.</summary>
    public static Dictionary<string, string> Configuration(this ChatService service, string? publishKey = null, string? subscribeKey = null) => new()
    {
        [SendMessage.ServiceAddressKey] = service.BaseAddress.ToString(),
        [SendMessage.PublishKeyKey] = publishKey ?? SendMessage.PublishKey,
        [SendMessage.SubscribeKeyKey] = subscribeKey ?? SendMessage.SubscribeKey,
    };

    /// <summary>A chat line published the way the game does: the record's JSON as a JSON string.</summary>
    public static Task<long> PublishLine(this ChatService service, string username, string text) =>
        service.PublishJson(JsonSerializer.Serialize(new JSONInformation { username = username, text = text }.ToJson()));
}
