using Ludo.Online;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo;

/// <summary>
/// Online play from the game's side: the session with the server, the room this device is in, and which of the online
/// screens shows (sign-in, rooms, the room, the match). Every frame its <see cref="Update"/> takes what the session has
/// received and acts on it on the frame thread; the panels' buttons call its operations, which only ask the session
/// and never wait. A request the server refuses is said in one line on the screen that asked.
/// <para>From the start of a match until it ends, or the player leaves it, the room is remembered in the player's
/// preferences (<see cref="Ludo.Preferences.OnlineRoom"/>), so that the game closed or killed in the middle of it can
/// come back: REJOIN on the main menu (<see cref="Rejoin"/>) signs in with this device, joins the room again (the
/// server gives the seat back), catches up on the whole log and shows the match as the server has it. A server that
/// cannot be reached, or a room that is gone or over, is said in one sentence under REJOIN and the player stays on the
/// menu; the room is forgotten only when the server said it is gone. A connection that drops and comes back within a
/// run joins the room again the same way and catches up from the last event seen.</para>
/// </summary>
public sealed class OnlineClient : Component
{
    public const string KeyDisplayName = "onlineName";
    public const string Connecting = "CONNECTING…";
    public const string NameRule = "A name has 1 to 16 letters, digits or signs.";
    public const string CodeRule = "A room's code is six letters.";
    public const string ConnectionLost = "The connection to the server was lost.";
    public const string Reconnecting = "RECONNECTING…";
    /// <summary>The name a join that only returns this device to its seat goes with when none was chosen; the room
    /// keeps the seat's own name.</summary>
    public const string ReturningName = "Player";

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
    /// <summary>REJOIN on the main menu.</summary>
    public RejoinOffer RejoinOffer;

    public readonly RoomView View = new();
    public Screens Screen { get; private set; }
    public IOnlineSession Session { get; private set; }
    public bool SignedIn { get; private set; }
    public string DisplayName { get; private set; }
    /// <summary>The last line said on the online screens (a refusal, the unreachable server); "" when none.</summary>
    public string Status { get; private set; } = "";
    /// <summary>The line under REJOIN on the main menu: what a rejoin is doing or why it failed; "" when none.</summary>
    public string RejoinLine { get; private set; } = "";
    /// <summary>True from a press of REJOIN until the match shows or the rejoin fails.</summary>
    public bool IsRejoining { get; private set; }

    readonly List<RoomEvent> _applied = new();
    DeviceIdentity _device;
    string _nonce;
    bool _catchingUp;
    // The code of the room this device is in (or joining), which the server's requests name.
    string _room;
    // The server the session is connected to.
    string _address;
    // The join that brings this device back to the seat it holds (REJOIN, or the connection back after a drop).
    JoinRoomRequest _return;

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
        CancelRejoin();
        Game?._MainPanel?.GetComponent<PanelController>()?.Minimize();
        Say("");
        Show(Screens.Login);
    }

    /// <summary>PLAY AGAIN at the end of an online match: the rooms screen while still signed in, else the sign-in.</summary>
    public void PlayAgain()
    {
        Say("");
        Show(SignedIn && Session != null ? Screens.Multi : Screens.Login);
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
        _address = Preferences?.ServerAddress ?? Ludo.Preferences.DefaultServerAddress;
        Session = MakeSession();
        Say(Connecting);
        Log.Line("Online: connecting to " + _address);
        Session.Connect(_address, Device);
    }

    /// <summary>REJOIN on the main menu: signs in with this device at the server the remembered match is played on and
    /// joins its room again. The player stays on the menu until the match shows.</summary>
    public void Rejoin()
    {
        var prefs = Preferences;
        if (prefs == null || !prefs.HasOnlineRoom || IsRejoining) return;
        EndSession();
        View.Clear();
        _room = null;
        IsRejoining = true;
        _address = prefs.OnlineRoomServer;
        Session = MakeSession();
        SayOnMenu(Connecting);
        Log.Line("Online: rejoining room " + prefs.OnlineRoom + " at " + _address);
        Session.Connect(_address, Device);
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
        Forget(_room);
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
        Forget(_room);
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
        // A player who left the menu while a rejoin was under way went somewhere else: the match does not pop up.
        if ((IsRejoining || RejoinLine.Length > 0) && !MenuOpen)
        {
            CancelRejoin();
            SayOnMenu("");
        }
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
                if (IsRejoining)
                {
                    if (Preferences?.OnlineRoom is { } code) ReturnTo(code);
                    else CancelRejoin();
                    break;
                }
                Say("");
                Login?.Refresh(this);
                break;
            case SessionNoteKind.Unreachable:
                Log.Line("Online: the server cannot be reached (" + note.Text + ")");
                string unreachable = "The server at " + _address + " cannot be reached.";
                EndSession();
                if (IsRejoining) FailRejoin(unreachable, forget: false);
                else Say(unreachable);
                break;
            case SessionNoteKind.SignInRefused:
                Log.Line("Online: the sign-in was refused (" + note.Text + ")");
                EndSession();
                if (IsRejoining) FailRejoin(Sentence(note.Text), forget: false);
                else Say(Sentence(note.Text));
                break;
            case SessionNoteKind.Result:
                Answered(note.Request, note.Result);
                break;
            case SessionNoteKind.Event:
                Heard(note.Event);
                break;
            case SessionNoteKind.Reconnecting:
                Say(Reconnecting);
                if (IsRejoining) SayOnMenu(Reconnecting);
                break;
            case SessionNoteKind.Reconnected:
                Say("");
                if (IsRejoining)
                {
                    SayOnMenu(Connecting);
                    ReturnTo(Preferences?.OnlineRoom);
                }
                // The server knows the new connection by its device only: the room is joined again (the seat comes
                // back) and what was missed follows.
                else if (_room != null && View.MySeat >= 0) ReturnTo(_room);
                else if (View.Code != null) CatchUp();
                break;
            case SessionNoteKind.Lost:
                Log.Line("Online: " + (note.Text ?? "the connection was lost"));
                if (IsRejoining)
                {
                    EndSession();
                    FailRejoin(Sentence(ConnectionLost), forget: false);
                    break;
                }
                if (note.Request != null && Session != null)
                {
                    Say(ConnectionLost);
                    break;
                }
                bool inMatch = Screen == Screens.Match;
                EndSession();
                EndRoomHere(inMatch ? "CONNECTION LOST" : null);
                Show(inMatch ? Screens.None : Screens.Login);
                Say(ConnectionLost);
                break;
        }
    }

    /// <summary>Asks to be seated in room <paramref name="code"/> again: a device that holds a seat there gets it back.</summary>
    void ReturnTo(string code)
    {
        if (Session == null || code == null) return;
        _return = new JoinRoomRequest(code, DisplayName ?? ReturningName, Device.DeviceId, Device.Token, Nonce());
        Session.Send(code, _return);
    }

    void Answered(RoomRequest request, RoomResult result)
    {
        if (result == null) return;
        bool returning = ReferenceEquals(request, _return);
        if (!result.Accepted)
        {
            if (request is CatchUpRequest) _catchingUp = false;
            string reason = result.Refusal;
            if (IsRoomGone(request, reason)) Forget(RoomOf(request));
            if (IsRejoining && (returning || request is CatchUpRequest))
            {
                EndSession();
                FailRejoin(RejoinSentence(reason, RoomOf(request)), forget: false);
                return;
            }
            Say(Sentence(reason));
            if (returning && Screen == Screens.Match)
            {
                // Back on the server, but the room would not take this device back: the match ends here.
                Log.Line("Online: the room did not take this device back (" + reason + ")");
                EndRoomHere(Sentence(reason).ToUpperInvariant());
                Show(Screens.None);
                return;
            }
            if (Screen == Screens.Match) Match?.Refused(request, reason);
            return;
        }
        if (request is CreateRoomRequest or JoinRoomRequest)
        {
            string code = request is JoinRoomRequest join ? RoomCodes.Normalize(join.Code) : null;
            foreach (var e in result.Events)
                if (e is RoomCreated created) code = created.Code;
            if (returning && !IsRejoining && code != null && code == View.Code && View.MySeat >= 0)
            {
                // The connection is back and so is the seat: the room goes on from the last event seen.
                Log.Line("Online: back in the room, seat " + (View.MySeat + 1));
                TakeAll(result.Events, backlog: false);
                CatchUp();
                return;
            }
            View.Clear();
            _room = code;
            bool newSeat = false;
            foreach (var e in result.Events)
                if (e is SeatJoined j) { View.MySeat = j.Seat; newSeat = true; break; }
                else if (e is SeatReconnected r) { View.MySeat = r.Seat; break; }
            // A device that was still counted as connected comes back without an event: its seat is the one remembered.
            var prefs = Preferences;
            if (View.MySeat < 0 && prefs != null && prefs.OnlineRoom == code) View.MySeat = prefs.OnlineRoomSeat;
            Log.Line("Online: in a room, seat " + (View.MySeat + 1));
            if (IsRejoining)
            {
                if (newSeat)
                {
                    // A room under that code, but not the one this device played in: out of it again at once.
                    Session.Send(code, new LeaveRequest());
                    EndSession();
                    FailRejoin(RejoinSentence(Refusals.NoSuchRoom, code), forget: true);
                    return;
                }
                // The whole log follows; the match shows once it is in.
                TakeAll(result.Events, backlog: false);
                CatchUp();
                return;
            }
            Say("");
            Show(Screens.Room);
            TakeAll(result.Events, backlog: false);
            // Everything the room said before this device came in.
            if (request is JoinRoomRequest) CatchUp();
            return;
        }
        if (request is CatchUpRequest) _catchingUp = false;
        if (Screen != Screens.Match) Say("");
        // What a catch-up brings was said while this device was not listening: the match puts it on the board at once.
        TakeAll(result.Events, backlog: request is CatchUpRequest);
    }

    void Heard(RoomEvent e)
    {
        if (View.MySeat < 0 || e == null) return;
        _applied.Clear();
        View.Take(e, _applied);
        Applied(backlog: false);
        CatchUpOnGap();
    }

    void TakeAll(IReadOnlyList<RoomEvent> events, bool backlog)
    {
        _applied.Clear();
        if (events != null)
            foreach (var e in events) View.Take(e, _applied);
        Applied(backlog);
        CatchUpOnGap();
    }

    /// <summary>An event came before one it follows: the room is asked for what is missing.</summary>
    void CatchUpOnGap()
    {
        if (!View.HasGap || _catchingUp) return;
        Log.Line("Online: events after " + View.LastSequence + " came first; catching up");
        CatchUp();
    }

    void Applied(bool backlog)
    {
        if (IsRejoining && View.Phase == RoomView.Phases.Over)
        {
            // The match ended while this device was away: nothing to go back to.
            string code = View.Code;
            EndSession();
            FailRejoin(RejoinSentence(Refusals.MatchOver, code), forget: true);
            return;
        }
        int first = 0;
        for (int i = 0; i < _applied.Count; i++)
        {
            if (_applied[i] is not MatchStarted started || Screen == Screens.Match) continue;
            BeginMatch(started);
            first = i + 1;
        }
        if (Screen == Screens.Match) Match?.Enqueue(_applied, first, backlog);
        if (_applied.Count > 0) Room?.Refresh(this);
    }

    /// <summary>The match begins on the board (or, after a rejoin, shows as far as it has come), and its room is
    /// remembered until it ends.</summary>
    void BeginMatch(MatchStarted started)
    {
        if (IsRejoining)
        {
            IsRejoining = false;
            SayOnMenu("");
            Game?._MainPanel?.GetComponent<PanelController>()?.Minimize();
        }
        Show(Screens.None);
        Screen = Screens.Match;
        Preferences?.RememberOnlineRoom(View.Code, View.MySeat, _address);
        RejoinOffer?.Refresh(this);
        Match?.Begin(this, started);
    }

    void CatchUp()
    {
        if (_catchingUp || Session == null || _room == null) return;
        _catchingUp = true;
        Session.Send(_room, new CatchUpRequest(View.LastSequence));
    }

    /// <summary>The room is over here: the view and the match are cleared and the board goes back to the menu, with
    /// <paramref name="banner"/> on it when given. The room stays remembered (the server did not say it is gone).</summary>
    void EndRoomHere(string banner)
    {
        bool inMatch = Screen == Screens.Match;
        View.Clear();
        _room = null;
        Match?.Stop();
        if (inMatch) Game?.LeaveOnlineMatch();
        Screen = Screens.None;
        if (inMatch && banner != null) Game?.ShowMessage(banner);
    }

    // ---- the remembered room ----

    /// <summary>Whether refusing <paramref name="request"/> with <paramref name="reason"/> says the room is no more for
    /// this device: gone, over, left, or (to a join) holding no seat of this device's, so that a join would have taken a
    /// new one. The limits of a connection and a server that could not do it say nothing of the kind.</summary>
    static bool IsRoomGone(RoomRequest request, string reason) =>
        reason is Refusals.NoSuchRoom or Refusals.MatchOver or Refusals.LeftMatch
        || request is JoinRoomRequest && reason is Refusals.RoomStarted or Refusals.RoomFull or Refusals.WrongToken;

    /// <summary>The room a request was for.</summary>
    string RoomOf(RoomRequest request) => request switch
    {
        JoinRoomRequest join => RoomCodes.Normalize(join.Code),
        CreateRoomRequest => null,
        _ => _room ?? (IsRejoining ? Preferences?.OnlineRoom : null),
    };

    /// <summary>Forgets the remembered room when it is <paramref name="code"/>.</summary>
    void Forget(string code)
    {
        var prefs = Preferences;
        if (code == null || prefs == null || prefs.OnlineRoom != code) return;
        Log.Line("Online: room " + code + " is forgotten");
        prefs.ForgetOnlineRoom();
        RejoinOffer?.Refresh(this);
    }

    /// <summary>One sentence under REJOIN for a refusal of the room <paramref name="code"/>.</summary>
    static string RejoinSentence(string reason, string code) => reason switch
    {
        Refusals.NoSuchRoom or Refusals.RoomStarted or Refusals.RoomFull => "Room " + code + " is gone.",
        Refusals.MatchOver => "The match in room " + code + " is over.",
        _ => Sentence(reason),
    };

    void FailRejoin(string line, bool forget)
    {
        Log.Line("Online: the rejoin failed: " + line);
        string code = Preferences?.OnlineRoom;
        IsRejoining = false;
        _return = null;
        View.Clear();
        _room = null;
        if (forget) Forget(code);
        SayOnMenu(line);
    }

    /// <summary>A rejoin the player walked away from ends quietly; the room stays remembered.</summary>
    void CancelRejoin()
    {
        if (!IsRejoining) return;
        Log.Line("Online: the rejoin was left");
        IsRejoining = false;
        _return = null;
        EndSession();
        View.Clear();
        _room = null;
        SayOnMenu("");
    }

    void SayOnMenu(string line)
    {
        RejoinLine = line ?? "";
        RejoinOffer?.Refresh(this);
    }

    bool MenuOpen => Game?._MainPanel?.GetComponent<PanelController>() is { IsOpen: true };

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
