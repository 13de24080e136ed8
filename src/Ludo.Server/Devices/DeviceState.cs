namespace Ludo.Server;

/// <summary>What a device grain keeps: the token's salted hash, empty until the device first signs in.</summary>
[GenerateSerializer]
public sealed class DeviceState
{
    [Id(0)] public byte[] TokenHash { get; set; } = [];
}
