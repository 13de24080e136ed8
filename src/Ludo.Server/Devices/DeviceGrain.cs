namespace Ludo.Server;

/// <summary>
/// A device's registration. The first sign-in with a device id keeps its token's hash (stored before the answer);
/// every later one must present the same token.
/// </summary>
public sealed class DeviceGrain([PersistentState("device", ServerHost.DeviceStorage)] IPersistentState<DeviceState> state)
    : Grain, IDeviceGrain
{
    public async Task<bool> SignIn(byte[] tokenHash)
    {
        if (tokenHash.Length == 0) return false;
        if (state.State.TokenHash.Length == 0)
        {
            state.State.TokenHash = tokenHash;
            await state.WriteStateAsync();
            return true;
        }
        return TokenHasher.Same(state.State.TokenHash, tokenHash);
    }
}
