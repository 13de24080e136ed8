using System.Text.Json;
using Ludo.Online;

namespace Ludo.Server;

/// <summary>The hub's JSON: the protocol's source-generated context first, so every request, event and answer is
/// read and written without reflection, exactly as the game client reads and writes them.</summary>
public static class HubJson
{
    public static void Configure(JsonSerializerOptions options) =>
        options.TypeInfoResolverChain.Insert(0, OnlineJsonContext.Default);
}
