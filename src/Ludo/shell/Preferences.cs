using Ludo.Online;
using Ludo.Platform;

namespace Ludo;

/// <summary>
/// The player's preferences: music volume, effects volume, full screen, seat shapes and fast-forward speed. They are
/// kept in a file of their own beside the settings (<see cref="Services.Preferences"/>), which the end of a match
/// never clears; they are read when the main scene starts, put into effect at once, and every change is stored
/// straight away. A value read from the file that the game does not offer counts as absent: the default is used. A
/// damaged file is put aside by the store and the defaults apply; the settings file is never touched.
/// <para>Volumes are in percent, in steps of ten. The music volume is the share of the game's music level
/// (<see cref="AudioManager.MusicVolume"/>) the music plays at. The effects volume is the level the effects play at
/// when the sound is on: it is set on the effect players themselves, so the sound toggle keeps switching the global
/// volume between silent and full as it always has, and turning the sound back on brings the effects back at the
/// chosen level.</para>
/// <para>Full screen follows the screen both ways: switched here it switches the screen; switched with F11 (the
/// window does that) it is stored as the player left it.</para>
/// <para>The web address the social-network button opens can be set in the file by hand, as the string
/// <c>socialPageUrl</c> (<c>{"version":1,"strings":{"socialPageUrl":"https://…"}}</c>); the game never writes it.
/// Only an absolute http or https address of at most <see cref="BrowserLinks.MaxLength"/> characters, without spaces
/// or control characters, is taken; anything else is logged and the game's own address is used.</para>
/// <para>The online server's address (<c>serverAddress</c>) is set in SETTINGS and follows the same rule: an address
/// that is not an absolute http or https one is refused there, and one read from the file is logged and replaced by
/// <see cref="DefaultServerAddress"/>. The device's online identity (<see cref="DeviceIdentity"/>) is kept in this
/// file too.</para>
/// <para>While this device holds a seat in a running online match, the match's room is remembered here
/// (<c>onlineRoom</c>, its code; <c>onlineRoomSeat</c>, the seat, 0–3; <c>onlineRoomServer</c>, the server it is
/// played on), so that the main menu can offer to rejoin it after the game was closed. It is forgotten when the match
/// ends, when the player leaves it, and when the server says the room is gone. A remembered room that is not whole (a
/// text that is not a room's code, a seat out of range, an address that is not an http or https one, a value of the
/// wrong type, or only some of the three) is logged, removed from the file and not offered.</para>
/// </summary>
public sealed class Preferences : Component
{
    public const string KeyMusicVolume = "musicVolume";
    public const string KeyEffectsVolume = "effectsVolume";
    public const string KeyFullScreen = "fullScreen";
    public const string KeySeatShapes = "seatShapes";
    public const string KeyFastForwardSpeed = "fastForwardSpeed";
    public const string KeySocialPageUrl = "socialPageUrl";
    public const string KeyServerAddress = "serverAddress";
    public const string DefaultServerAddress = "http://localhost:5000";
    public const string KeyOnlineRoom = "onlineRoom";
    public const string KeyOnlineRoomSeat = "onlineRoomSeat";
    public const string KeyOnlineRoomServer = "onlineRoomServer";

    public const int DefaultMusicVolume = 100;
    public const int DefaultEffectsVolume = 100;
    public const bool DefaultFullScreen = false;
    public const bool DefaultSeatShapes = true;
    public const int VolumeStep = 10;

    /// <summary>The seats' shapes, switched on and off here.</summary>
    public SeatShapes SeatShapes;
    /// <summary>The game controller, whose page the social-network button opens.</summary>
    public GameController Game;
    /// <summary>Fast-forward, which runs at the chosen speed.</summary>
    public FastForward FastForward;

    public int MusicVolume { get; private set; } = DefaultMusicVolume;
    public int EffectsVolume { get; private set; } = DefaultEffectsVolume;
    public bool FullScreen { get; private set; } = DefaultFullScreen;
    public bool ShowSeatShapes { get; private set; } = DefaultSeatShapes;
    public int FastForwardSpeed { get; private set; } = FastForward.DefaultSpeed;
    /// <summary>The page the social-network button opens.</summary>
    public string SocialPageUrl { get; private set; } = GameController.SocialPageUrl;
    /// <summary>The online server the game connects to.</summary>
    public string ServerAddress { get; private set; } = DefaultServerAddress;
    /// <summary>The code of the online room whose match this device holds a seat in; null when none is remembered.</summary>
    public string OnlineRoom { get; private set; }
    /// <summary>This device's seat in <see cref="OnlineRoom"/>; −1 when none is remembered.</summary>
    public int OnlineRoomSeat { get; private set; } = -1;
    /// <summary>The server <see cref="OnlineRoom"/> is played on; null when none is remembered.</summary>
    public string OnlineRoomServer { get; private set; }
    public bool HasOnlineRoom => OnlineRoom != null;

    SettingsStore Store => Runtime.Services.Preferences;

    public override void Awake() => Load();

    /// <summary>Everything is put into effect once every part of the scene is awake (the music player, the effect
    /// players, the shapes).</summary>
    public override void Start()
    {
        ApplyMusic();
        ApplyEffects();
        Runtime.Screen.Fullscreen = FullScreen;
        if (SeatShapes != null) SeatShapes.Visible = ShowSeatShapes;
        ApplySpeed();
        var gc = Game ?? GameController.Instance;
        if (gc != null) gc.SocialPageAddress = SocialPageUrl;
    }

    /// <summary>F11 switches the screen in the window; the choice is kept as the player leaves it.</summary>
    public override void Update()
    {
        if (Runtime.Screen.Fullscreen != FullScreen)
        {
            FullScreen = Runtime.Screen.Fullscreen;
            StoreInt(KeyFullScreen, FullScreen ? 1 : 0);
        }
    }

    public void SetMusicVolume(int percent)
    {
        MusicVolume = Volume(percent);
        StoreInt(KeyMusicVolume, MusicVolume);
        ApplyMusic();
    }

    public void SetEffectsVolume(int percent)
    {
        EffectsVolume = Volume(percent);
        StoreInt(KeyEffectsVolume, EffectsVolume);
        ApplyEffects();
    }

    public void SetFullScreen(bool on)
    {
        FullScreen = on;
        Runtime.Screen.Fullscreen = on;
        StoreInt(KeyFullScreen, on ? 1 : 0);
    }

    public void SetSeatShapes(bool on)
    {
        ShowSeatShapes = on;
        if (SeatShapes != null) SeatShapes.Visible = on;
        StoreInt(KeySeatShapes, on ? 1 : 0);
    }

    public void SetFastForwardSpeed(int speed)
    {
        FastForwardSpeed = FastForward.ValidSpeed(speed);
        StoreInt(KeyFastForwardSpeed, FastForwardSpeed);
        ApplySpeed();
    }

    /// <summary>Takes <paramref name="address"/> (spaces around it dropped) as the online server's address when it is
    /// an absolute http or https one, and stores it; anything else is refused (false) and changes nothing.</summary>
    public bool SetServerAddress(string address)
    {
        string trimmed = address?.Trim();
        if (trimmed == null || !BrowserLinks.TryAccept(trimmed, out _)) return false;
        if (trimmed == ServerAddress) return true;
        ServerAddress = trimmed;
        var store = Store;
        if (store == null) return true;
        store.SetString(KeyServerAddress, trimmed);
        store.Save();
        return true;
    }

    /// <summary>Remembers the online room whose match this device plays on <paramref name="seat"/>, on the server at
    /// <paramref name="server"/>, and stores it; a code, seat or address that could not be read back is not kept.</summary>
    public void RememberOnlineRoom(string code, int seat, string server)
    {
        if (!IsRoomCode(code) || seat is < 0 or > 3 || server == null || !BrowserLinks.TryAccept(server, out _)) return;
        OnlineRoom = code;
        OnlineRoomSeat = seat;
        OnlineRoomServer = server;
        var store = Store;
        if (store == null) return;
        store.SetString(KeyOnlineRoom, code);
        store.SetInt(KeyOnlineRoomSeat, seat);
        store.SetString(KeyOnlineRoomServer, server);
        store.Save();
    }

    /// <summary>Forgets the remembered online room, in memory and in the file.</summary>
    public void ForgetOnlineRoom()
    {
        OnlineRoom = null;
        OnlineRoomSeat = -1;
        OnlineRoomServer = null;
        var store = Store;
        if (store == null || !(store.HasKey(KeyOnlineRoom) || store.HasKey(KeyOnlineRoomSeat) || store.HasKey(KeyOnlineRoomServer))) return;
        store.DeleteKey(KeyOnlineRoom);
        store.DeleteKey(KeyOnlineRoomSeat);
        store.DeleteKey(KeyOnlineRoomServer);
        store.Save();
    }

    /// <summary>A room's code exactly as the server writes it (six letters of its alphabet, upper case).</summary>
    static bool IsRoomCode(string code) => code != null && RoomCodes.Normalize(code) == code;

    /// <summary>The remembered online room, when the file holds one that is whole; one that is not is removed.</summary>
    void ReadOnlineRoom(SettingsStore store)
    {
        bool any = store.HasKey(KeyOnlineRoom) || store.HasKey(KeyOnlineRoomSeat) || store.HasKey(KeyOnlineRoomServer);
        if (!any) return;
        string code = store.GetString(KeyOnlineRoom, null);
        int seat = store.GetInt(KeyOnlineRoomSeat, -1);
        string server = store.GetString(KeyOnlineRoomServer, null);
        if (IsRoomCode(code) && seat is >= 0 and <= 3 && server != null && BrowserLinks.TryAccept(server, out _))
        {
            OnlineRoom = code;
            OnlineRoomSeat = seat;
            OnlineRoomServer = server;
            return;
        }
        Log.Line("Preferences: the remembered online room is not whole; it is forgotten.");
        ForgetOnlineRoom();
    }

    /// <summary>A volume the game offers: 0 to 100 in steps of <see cref="VolumeStep"/>.</summary>
    static int Volume(int percent)
    {
        int v = Math.Clamp(percent, 0, 100);
        return (v + VolumeStep / 2) / VolumeStep * VolumeStep;
    }

    void Load()
    {
        var store = Store;
        if (store == null) return;
        int music = store.GetInt(KeyMusicVolume, DefaultMusicVolume);
        MusicVolume = music is >= 0 and <= 100 ? Volume(music) : DefaultMusicVolume;
        int effects = store.GetInt(KeyEffectsVolume, DefaultEffectsVolume);
        EffectsVolume = effects is >= 0 and <= 100 ? Volume(effects) : DefaultEffectsVolume;
        FullScreen = Flag(store.GetInt(KeyFullScreen, -1), DefaultFullScreen);
        ShowSeatShapes = Flag(store.GetInt(KeySeatShapes, -1), DefaultSeatShapes);
        int speed = store.GetInt(KeyFastForwardSpeed, FastForward.DefaultSpeed);
        FastForwardSpeed = FastForward.ValidSpeed(speed);
        SocialPageUrl = ReadSocialPageUrl(store);
        ServerAddress = ReadServerAddress(store);
        ReadOnlineRoom(store);
    }

    /// <summary>The server's address kept in the file when it is an absolute http or https one; else the default.</summary>
    static string ReadServerAddress(SettingsStore store)
    {
        if (!store.HasKey(KeyServerAddress)) return DefaultServerAddress;
        string url = store.GetString(KeyServerAddress, null);
        if (url != null && BrowserLinks.TryAccept(url, out _)) return url;
        Log.Line(url == null
            ? $"Preferences: {KeyServerAddress} is not a string; {DefaultServerAddress} is used."
            : $"Preferences: {KeyServerAddress} '{CommandLine.Printable(url, 120)}' is not an absolute http or https address; {DefaultServerAddress} is used.");
        return DefaultServerAddress;
    }

    /// <summary>The address set in the file when it is one the game may hand to a browser; else the game's own.</summary>
    static string ReadSocialPageUrl(SettingsStore store)
    {
        if (!store.HasKey(KeySocialPageUrl)) return GameController.SocialPageUrl;
        string url = store.GetString(KeySocialPageUrl, null);
        if (url != null && BrowserLinks.TryAccept(url, out _)) return url;
        Log.Line(url == null
            ? $"Preferences: {KeySocialPageUrl} is not a string; the game's own address is used."
            : $"Preferences: {KeySocialPageUrl} '{CommandLine.Printable(url, 120)}' is not an absolute http or https address; the game's own address is used.");
        return GameController.SocialPageUrl;
    }

    static bool Flag(int stored, bool fallback) => stored switch { 0 => false, 1 => true, _ => fallback };

    void StoreInt(string key, int value)
    {
        var store = Store;
        if (store == null) return;
        store.SetInt(key, value);
        store.Save();
    }

    void ApplyMusic() => AudioManager.SetMusicVolume(AudioManager.MusicVolume * MusicVolume / 100f);

    /// <summary>The effect players of the audio manager's pool play at the effects volume; the global volume stays
    /// the sound toggle's.</summary>
    void ApplyEffects()
    {
        var pool = AudioManager.audioObject;
        if (pool == null) return;
        float level = EffectsVolume / 100f;
        for (int i = 0; i < pool.Length; i++)
            if (pool[i]?.source != null) pool[i].source.Volume = level;
    }

    void ApplySpeed()
    {
        var fastForward = FastForward ?? (Game ?? GameController.Instance)?.GetComponent<FastForward>();
        if (fastForward != null) fastForward.Speed = FastForwardSpeed;
    }
}
