/*
 * Tests how the device's id and secret token are created, stored and reused. The first test goes
 * through a whole OnlineScene and its sign-in, twice over one data folder; the others call
 * DeviceIdentity.LoadOrCreate directly on a SettingsStore. An id and token count only as a pair:
 * if either is missing or malformed, both are checked to be replaced. Stores and scenes are closed
 * before the next one opens the same file, so what is compared has been to disk and back.
 */
using System.Buffers.Text;
using Ludo.Platform;
using Ludo.Tests.Support;
using Xunit;

namespace Ludo.Tests.Online.Client;

/// <summary>The device's online identity: made once on first use, kept in preferences.json across starts, never in
/// the log or the analytics; a stored pair that is not whole is replaced, and the old token is never repeated.</summary>
public sealed class DeviceIdentityTests
{
    const string GoodId = "00112233445566778899aabbccddeeff";
    /// <summary>
    /// 32 bytes become 43 base64url characters without padding, the form IsToken accepts.
    /// </summary>
    static readonly string GoodToken = Base64Url.EncodeToString(new byte[32].AsSpan());

    [Fact]
    public void The_identity_is_made_on_first_sign_in_kept_across_a_restart_and_never_logged_or_counted()
    {
        using var dir = new TempDataDir();
        string id, token;
        using (var s = new OnlineScene(dir))
        {
            // Opening the scene alone must not create a token; only signing in does.
            Assert.False(s.Shell.Runtime.Services.Preferences.HasKey(DeviceIdentity.KeyDeviceToken));
            s.SignIn();
            id = s.Session.Device.DeviceId;
            token = s.Session.Device.Token;
            Assert.True(DeviceIdentity.IsId(id));
            Assert.True(DeviceIdentity.IsToken(token));
            Assert.Equal(32, Base64Url.DecodeFromChars(token).Length);
            // The object's text form leaves the token out, so writing the identity to a log does
            // not reveal it.
            Assert.DoesNotContain(token, s.Session.Device.ToString());
        }
        // Finding the token here proves that the searches below look for the text as it is really
        // stored.
        Assert.Contains(token, dir.ReadText(Services.PreferencesFileName));
        using (var again = new OnlineScene(dir))
        {
            again.SignIn();
            Assert.Equal((id, token), (again.Session.Device.DeviceId, again.Session.Device.Token));
        }
        Assert.DoesNotContain(token, dir.LogText);
        // The analytics file may not exist after so short a run, and then there is nothing to
        // search.
        if (File.Exists(dir.Analytics)) Assert.DoesNotContain(token, dir.ReadText(LocalAnalytics.DefaultFileName));
        Assert.DoesNotContain(token, dir.ReadText(SettingsStore.DefaultFileName));
    }

    /// <summary>
    /// Each row is a stored id and token, where null means the key is not written. The last row is
    /// well-formed base64url but decodes to 16 bytes instead of 32, so checking the characters
    /// alone would let it through.
    /// </summary>
    public static readonly TheoryData<string, string> Damaged = new()
    {
        { null, null },                                        // never made
        { GoodId, null },                                      // half a pair
        { null, GoodToken },
        { "00112233445566778899AABBCCDDEEFF", GoodToken },     // not the game's spelling of an id
        { "0011223344", GoodToken },                           // too short
        { GoodId, GoodToken + "=" },                           // padded
        { GoodId, GoodToken[..^1] + "$" },                     // a sign base64url has not
        { GoodId, Base64Url.EncodeToString(new byte[16]) },    // half the secret
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_stored_pair_that_is_not_whole_is_replaced_by_a_new_one_and_the_old_token_is_not_logged(string id, string token)
    {
        using var dir = new TempDataDir();
        string file = dir.File(Services.PreferencesFileName);
        using (var store = new SettingsStore(file))
        {
            if (id != null) store.SetString(DeviceIdentity.KeyDeviceId, id);
            if (token != null) store.SetString(DeviceIdentity.KeyDeviceToken, token);
            store.Save();
            store.Flush();
        }
        DeviceIdentity made;
        using (var store = new SettingsStore(file))
        {
            made = DeviceIdentity.LoadOrCreate(store, new CryptoRandomBytes());
            store.Flush();
        }
        Assert.True(DeviceIdentity.IsId(made.DeviceId));
        Assert.True(DeviceIdentity.IsToken(made.Token));
        // This also covers the rows where the token was good and only the id was missing or
        // malformed: the old token is not carried over to the new id.
        Assert.NotEqual(token, made.Token);
        if (token != null) Assert.DoesNotContain(token, dir.LogText);
        Assert.DoesNotContain(made.Token, dir.LogText);
        // A third store reads the file again, so the new pair must have been saved and not just
        // returned.
        using (var store = new SettingsStore(file))
            Assert.Equal((made.DeviceId, made.Token),
                (store.GetString(DeviceIdentity.KeyDeviceId), store.GetString(DeviceIdentity.KeyDeviceToken)));
    }

    [Fact]
    public void A_whole_stored_pair_is_kept_as_it_is()
    {
        using var dir = new TempDataDir();
        using var store = new SettingsStore(dir.File(Services.PreferencesFileName));
        store.SetString(DeviceIdentity.KeyDeviceId, GoodId);
        store.SetString(DeviceIdentity.KeyDeviceToken, GoodToken);
        // The result equals the stored pair, so the random source passed in has no part in it.
        var kept = DeviceIdentity.LoadOrCreate(store, new ScriptedRandomBytes());
        Assert.Equal((GoodId, GoodToken), (kept.DeviceId, kept.Token));
    }
}
