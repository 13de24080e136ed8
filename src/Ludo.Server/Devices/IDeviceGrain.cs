namespace Ludo.Server;

/// <summary>One device, keyed by its id: the hash of the token it registered with on first use.</summary>
public interface IDeviceGrain : IGrainWithStringKey
{
    /// <summary>Registers the hash on first use; afterwards true only when it equals the registered one.</summary>
    Task<bool> SignIn(byte[] tokenHash);
}
