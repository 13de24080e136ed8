using Ludo.Online;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo;

/// <summary>
/// Online play from the game's side: the session with the server, the room this device is in, and which of the online
/// screens shows (sign-in, rooms, the room, the match). Every frame its <see cref="Update"/> takes what the session has
/// received and acts on it on the frame thread; the panels' buttons call its operations, which only ask the session
/// and never wait. A request the server refuses is said in one line on the screen that asked.
/// </summary>
public sealed class OnlineClient : Component
{
    public const string KeyDisplayName = "onlineName";
    public const string Connecting = "CONNECTING…";
    public const string NameRule = "A name has 1 to 16 letters, digits or signs.";
    public const string CodeRule = "A room's code is six letters.";
    public const string ConnectionLost = "The connection to the server was lost.";
    public const string Reconnecting = "RECONNECTING…";

    public enum Screens
    {
        None,
        Login,
        Multi,
        Room,
        Match,
    }

    /// <summary>Makes the session a sign-in uses; tests hand in a scripted one.</summary>
    public Func<IOnlineSession> MakeSession = () => new SignalRSession();
    /// <summary>The clock the server's deadlines are read against.</summary>
    public TimeProvider Time = TimeProvider.System;

    public GameController Game;
    public Preferences Preferences;
    public LoginPanel Login;
    public MultiPanel Multi;
    public RoomPanel Room;
    public OnlineMatch Match;

    public readonly RoomView View = new();
    public Screens Screen { get; private set; }
    public IOnlineSession Session { get; private set; }
    public bool SignedIn { get; private set; }
    public string DisplayName { get; private set; }
    /// <summary>The last line said on the online screens (a refusal, the unreachable server); "" when none.</summary>
    public string Status { get; private set; } = "";

    readonly List<RoomEvent> _applied = new();
    DeviceIdentity _device;
    string _nonce;
    bool _catchingUp;
    // The code of the room this device is in (or joining), which the server's requests name.
    string _room;

    /// <summary>The device's identity, made and stored on first use.</summary>
    public DeviceIdentity Device => _device ??= DeviceIdentity.LoadOrCreate(Runtime.Services.Preferences, new CryptoRandomBytes());

    public override void Awake()
    {
        string stored = Runtime.Services.Preferences?.GetString(KeyDisplayName, null);
        DisplayName = PlayerName.IsAllowed(stored) ? stored : null;
    }

    // ---- the screens ----

    /// <summary>The main menu's ONLINE GAME: the sign-in screen.</summary>
    public void Open()
    {
        Game?._MainPanel?.GetComponent<PanelController>()?.Minimize();
        Say("");
        Show(Screens.Login);
    }

    /// <summary>Back to the main menu from the online screens: the connection ends.</summary>
    public void BackToMenu()
    {
        EndSession();
        Show(Screens.None);
        PanelController.Show(Game?._MainPanel);
    }

    void Show(Screens screen)
    {
        Screen = screen;
        ShowPanel(Login?.SceneObject, screen == Screens.Login);
        ShowPanel(Multi?.SceneObject, screen == Screens.Multi);
        ShowPanel(Room?.SceneObject, screen == Screens.Room);
        Login?.Refresh(this);
        Multi?.Refresh(this);
        Room?.Refresh(this);
    }

    static void ShowPanel(SceneObject panel, bool on)
    {
        if (panel == null) return;
        if (on)
        {
            if (!panel.ActiveSelf || panel.GetComponent<PanelController>() is { IsOpen: false }) PanelController.Show(panel);
        }
        else if (panel.ActiveSelf) panel.GetComponent<PanelController>()?.Minimize();
    }

    void Say(string line)
    {
        Status = line ?? "";
        Login?.Refresh(this);
        Multi?.Refresh(this);
        Room?.Refresh(this);
    }

    // ---- what the panels ask ----

    /// <summary>The device sign-in: connects to the server in SETTINGS with this device's id and token.</summary>
    public void SignIn()
    {
        if (Session != null) return;
        string address = Preferences?.ServerAddress ?? Ludo.Preferences.DefaultServerAddress;
        Session = MakeSession();
        Say(Connecting);
        Log.Line("Online: connecting to " + address);
        Session.Connect(address, Device);
    }

    /// <summary>NEXT after the display name: the name is taken when it is one a seat may have.</summary>
    public void ChooseName(string typed)
    {
        string name = typed?.Trim();
        if (!PlayerName.IsAllowed(name))
        {
            Say(NameRule);
            return;
        }
        DisplayName = name;
        var prefs = Runtime.Services.Preferences;
        if (prefs != null)
        {
            prefs.SetString(KeyDisplayName, name);
            prefs.Save();
        }
        Say("");
        Show(Screens.Multi);
    }

    public void CreateRoom() => Ask(new CreateRoomRequest(DisplayName, Device.DeviceId, Device.Token, Nonce(), OwnHat()));

    /// <summary>JOIN with the code typed in any case; a text that cannot be a code is not sent.</summary>
    public void JoinRoom(string typed)
    {
        string code = RoomCodes.Normalize(typed);
        if (code == null)
        {
            Say(CodeRule);
            return;
        }
        Ask(new JoinRoomRequest(code, DisplayName, Device.DeviceId, Device.Token, Nonce(), OwnHat()));
    }

    /// <summary>The hat this device's player wears online: the first seat's, as the local-game menu last had it.</summary>
    int OwnHat()
    {
        var seats = Game?._Players;
        return seats != null && seats.Length > 0 && seats[0] != null ? seats[0].OwnHatCatalogueIndex() : 0;
    }

    /// <summary>The creator's choice for an empty seat: the computer, off, or open again.</summary>
    public void SetSeat(int seat, SeatKind kind) => Ask(new SetSeatRequest(seat, kind));

    public void SetReady(bool ready) => Ask(new ReadyRequest(ready));

    public void StartMatch() => Ask(new StartRequest());

    /// <summary>LEAVE: out of the room (before the start the seat opens again; in the match the computer takes it).</summary>
    public void LeaveRoom()
    {
        if (_room != null && View.Phase != RoomView.Phases.Over) Session?.Send(_room, new LeaveRequest());
        _room = null;
        bool inMatch = Screen == Screens.Match;
        View.Clear();
        Match?.Stop();
        Say("");
        if (inMatch)
        {
            Game?.LeaveOnlineMatch();
            Show(Screens.None);
        }
        else Show(SignedIn ? Screens.Multi : Screens.Login);
    }

    public void Roll() => Ask(new RollRequest());

    public void MovePiece(int piece) => Ask(new MoveRequest(piece));

    /// <summary>The match has ended on the board; the room is over.</summary>
    public void MatchOver()
    {
        View.Clear();
        _room = null;
        Screen = Screens.None;
    }

    void Ask(RoomRequest request)
    {
        if (Session == null || !SignedIn) return;
        Session.Send(request is JoinRoomRequest join ? join.Code : _room, request);
    }

    /// <summary>A fresh nonce for each room joined: 16 random bytes, as hex.</summary>
    string Nonce()
    {
        var random = new CryptoRandomBytes();
        var bytes = new byte[16];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = random.NextByte();
        return _nonce = Convert.ToHexStringLower(bytes);
    }

    // ---- what the server says ----

    public override void Update()
    {
        var session = Session;
        while (session != null && session == Session && session.TryTake(out var note)) Take(note);
    }

    void Take(SessionNote note)
    {
        switch (note.Kind)
        {
            case SessionNoteKind.SignedIn:
                SignedIn = true;
                Log.Line("Online: signed in");
                Say("");
                Login?.Refresh(this);
                break;
            case SessionNoteKind.Unreachable:
                Log.Line("Online: the server cannot be reached (" + note.Text + ")");
                string address = Preferences?.ServerAddress ?? Ludo.Preferences.DefaultServerAddress;
                EndSession();
                Say("The server at " + address + " cannot be reached.");
                break;
            case SessionNoteKind.SignInRefused:
                Log.Line("Online: the sign-in was refused (" + note.Text + ")");
                EndSession();
                Say(Sentence(note.Text));
                break;
            case SessionNoteKind.Result:
                Answered(note.Request, note.Result);
                break;
            case SessionNoteKind.Event:
                Heard(note.Event);
                break;
            case SessionNoteKind.Reconnecting:
                Say(Reconnecting);
                break;
            case SessionNoteKind.Reconnected:
                Say("");
                if (View.Code != null) CatchUp();
                break;
            case SessionNoteKind.Lost:
                Log.Line("Online: " + (note.Text ?? "the connection was lost"));
                if (note.Request != null && Session != null)
                {
                    Say(ConnectionLost);
                    break;
                }
                bool inMatch = Screen == Screens.Match;
                EndSession();
                View.Clear();
                _room = null;
                Match?.Stop();
                if (inMatch) Game?.LeaveOnlineMatch();
                Show(inMatch ? Screens.None : Screens.Login);
                Say(ConnectionLost);
                if (inMatch) Game?.ShowMessage("CONNECTION LOST");
                break;
        }
    }

    void Answered(RoomRequest request, RoomResult result)
    {
        if (result == null) return;
        if (!result.Accepted)
        {
            if (request is CatchUpRequest) _catchingUp = false;
            Say(Sentence(result.Refusal));
            if (Screen == Screens.Match) Match?.Refused(request, result.Refusal);
            return;
        }
        if (request is CreateRoomRequest or JoinRoomRequest)
        {
            View.Clear();
            _room = request is JoinRoomRequest join ? join.Code : null;
            foreach (var e in result.Events)
                if (e is RoomCreated created) _room = created.Code;
            foreach (var e in result.Events)
                if (e is SeatJoined j) { View.MySeat = j.Seat; break; }
                else if (e is SeatReconnected r) { View.MySeat = r.Seat; break; }
            Log.Line("Online: in a room, seat " + (View.MySeat + 1));
            Say("");
            Show(Screens.Room);
            TakeAll(result.Events);
            // Everything the room said before this device came in.
            if (request is JoinRoomRequest) CatchUp();
            return;
        }
        if (request is CatchUpRequest) _catchingUp = false;
        if (Screen != Screens.Match) Say("");
        TakeAll(result.Events);
    }

    void Heard(RoomEvent e)
    {
        if (View.MySeat < 0 || e == null) return;
        _applied.Clear();
        View.Take(e, _applied);
        Applied();
        CatchUpOnGap();
    }

    void TakeAll(IReadOnlyList<RoomEvent> events)
    {
        _applied.Clear();
        if (events != null)
            foreach (var e in events) View.Take(e, _applied);
        Applied();
        CatchUpOnGap();
    }

    /// <summary>An event came before one it follows: the room is asked for what is missing.</summary>
    void CatchUpOnGap()
    {
        if (!View.HasGap || _catchingUp) return;
        Log.Line("Online: events after " + View.LastSequence + " came first; catching up");
        CatchUp();
    }

    void Applied()
    {
        foreach (var e in _applied)
        {
            if (e is MatchStarted started && Screen != Screens.Match)
            {
                Show(Screens.None);
                Screen = Screens.Match;
                Match?.Begin(this, started);
            }
            else if (Screen == Screens.Match) Match?.Enqueue(e);
        }
        if (_applied.Count > 0) Room?.Refresh(this);
    }

    void CatchUp()
    {
        if (_catchingUp || Session == null || _room == null) return;
        _catchingUp = true;
        Session.Send(_room, new CatchUpRequest(View.LastSequence));
    }

    void EndSession()
    {
        var session = Session;
        Session = null;
        SignedIn = false;
        _catchingUp = false;
        session?.Dispose();
    }

    /// <summary>A refusal as one line on screen: its first letter up, a full stop at its end.</summary>
    public static string Sentence(string reason)
    {
        if (string.IsNullOrWhiteSpace(reason)) return "The server refused.";
        string r = reason.Trim();
        if (r.Length > 80) r = r[..80];
        r = char.ToUpperInvariant(r[0]) + r[1..];
        return r.EndsWith('.') ? r : r + ".";
    }

    public override void OnDestroy() => EndSession();

    public override void OnApplicationQuit() => EndSession();
}
