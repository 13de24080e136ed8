/*
 * Builds the game's menus in code: the main menu, the local-game menu with a row per seat, the
 * in-game pause button, two online panels and the question dialog. BuildMenus runs the builders in
 * drawing order, later ones on top, and then copies the panels they left in refs to the game
 * controller, whose methods the buttons call. Only the main menu is left active; the other panels
 * are hidden once built. MenuPanel, MenuButton, Place and InRow are the shared helpers, and the
 * colours here are used by the dice panel too. The controller and the seats' players must already
 * be in refs.
 */
using System.Numerics;
using Ludo.Platform;

namespace Ludo;

public static partial class MainScene
{
    public sealed partial class Refs
    {
        public SceneObject MainPanel, LocalPanel, GamePanel, QuestionPanel;
        public SceneObject PauseButton;
        /// <summary>
        /// Indexed by seat, 0 to 3. BuildLocalMenu fills it, and the game controller is then given
        /// this same array, so replacing the array later would leave the controller with the old
        /// one.
        /// </summary>
        public PlayerPanelController[] SeatRows = new PlayerPanelController[4];
        public QuestionPanelController Question;

        // main menu
        public Button LocalGameButton, OnlineButton, SocialButton, ARButton;
        /// <summary>The classic variant's way in: built hidden and unbound; the classic scenes show it and bind it.</summary>
        public Button ClassicButton;
        /// <summary>The watch-video button's place on the main menu: hidden and unbound until the rewarded video is wired.</summary>
        public Button MenuWatchAdButton;
        // local-game menu
        public Button LocalPlayButton, LocalBackButton;
        /// <summary>
        /// Indexed by seat. The left arrow steps the seat's type by -1 and the right one by 1; the
        /// hat arrows below work the same way.
        /// </summary>
        public Button[] TypeLeftButtons = new Button[4], TypeRightButtons = new Button[4];
        public Button[] HatLeftButtons = new Button[4], HatRightButtons = new Button[4];
        // question dialog
        public Button DialogLeftButton, DialogRightButton;
        // online hooks
        public SceneObject LoginPanel, MultiPanel;
    }

    // ---- the menus' look ----

    static readonly Vector4 Backdrop = new(0.035f, 0.045f, 0.08f, 0.78f);
    /// <summary>
    /// Titles are drawn in Cream, and secondary text such as column labels, hints and counts in
    /// Muted.
    /// </summary>
    static readonly Vector4 Cream = new(1f, 0.95f, 0.82f, 1f);
    static readonly Vector4 Muted = new(0.72f, 0.76f, 0.86f, 1f);
    /// <summary>
    /// Slightly transparent. It fills the seat rows and also the dice panel's columns, where it is
    /// blended into the chart background as well, so a change here shows in both screens.
    /// </summary>
    static readonly Vector4 Card = new(0.1f, 0.11f, 0.16f, 0.94f);
    static readonly Vector4 CardEdge = new(0.3f, 0.33f, 0.45f, 1f);
    /// <summary>
    /// Marks the button that goes ahead: LOCAL GAME, PLAY and the dialog's left button. Slate is
    /// its counterpart for BACK, CLOSE and the dialog's right button.
    /// </summary>
    static readonly Vector4 Go = new(0.2f, 0.62f, 0.33f, 1f);
    static readonly Vector4 Slate = new(0.3f, 0.34f, 0.48f, 1f);
    static readonly Vector4 Arrow = new(0.24f, 0.26f, 0.34f, 1f);
    /// <summary>
    /// The greyed fill and text of the online button. They change only its look; the button still
    /// takes clicks.
    /// </summary>
    static readonly Vector4 Dormant = new(0.25f, 0.27f, 0.32f, 1f);
    static readonly Vector4 DormantText = new(0.58f, 0.6f, 0.66f, 1f);
    static readonly Vector4 Gold = new(0.98f, 0.76f, 0.2f, 1f);
    /// <summary>
    /// The text colour for light fills such as Gold and DieWhite, where the usual white would be
    /// hard to read.
    /// </summary>
    static readonly Vector4 Dark = new(0.1f, 0.08f, 0.04f, 1f);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Row layout of the local-game menu, in canvas units from a row's left edge.</summary>
    const float RowWidth = 1700, RowHeight = 150;
    /// <summary>
    /// These are the centres of the widgets, so widths have to be checked when one moves. The type
    /// text at 395 is 250 wide and covers 270 to 520, between arrows that end at 260 and start at
    /// 530. The last arrow ends at 1685, 15 short of the row's edge, as the seat tab starts at 15.
    /// </summary>
    const float TabX = 75, TypeLeftX = 215, TypeTextX = 395, TypeRightX = 575, NameX = 965, HatLeftX = 1345, HatX = 1495, HatRightX = 1640;
    /// <summary>
    /// Must stay below RowHeight: 140 in a row of 150 leaves 5 units above and below.
    /// </summary>
    const float HatPreviewSize = 140;

    /// <summary>The main menu, the local-game menu with its four seat rows, the in-game panel and the question
    /// dialog, wired into the game controller. Built after the end-of-match panels and before the banner, so it is
    /// drawn over the former and under the latter; the dialog comes last, over every menu.</summary>
    static void BuildMenus(Runtime rt, Refs refs)
    {
        var gc = refs.Game;
        var canvas = refs.Canvas.Transform;

        // The order of these five calls is the drawing order, and the dialog has to stay last to
        // cover the other menus. The assignments below read what the calls put into refs, so they
        // cannot move above them.
        BuildMainMenu(rt, canvas, refs, gc);
        BuildLocalMenu(rt, canvas, refs, gc);
        BuildGamePanel(rt, canvas, refs, gc);
        BuildOnlineHooks(rt, canvas, refs);
        BuildQuestionDialog(rt, canvas, refs, gc);

        gc._MainPanel = refs.MainPanel;
        gc._LocalPanel = refs.LocalPanel;
        gc._GamePanel = refs.GamePanel;
        gc._QuestionPanel = refs.QuestionPanel;
        gc._LoginPanel = refs.LoginPanel;
        gc._MultiPanel = refs.MultiPanel;
        gc._PauseButton = refs.PauseButton;
        // Added here and not in BuildLocalMenu's panel code, but it still needs that method's BACK
        // button, so it must follow the call.
        refs.LocalPanel.AddComponent<MenuBackKey>().BackButton = refs.LocalBackButton.SceneObject;
        // Placed on the canvas and not on a panel, so switching panels on and off does not
        // deactivate the object that carries it.
        refs.Canvas.SceneObject.AddComponent<MatchKeys>().Game = gc;
        gc._PlayerPanels = refs.SeatRows;
        gc._QuestionPanelController = refs.Question;
    }

    /// <summary>
    /// Builds the opening screen. Unlike the other builders it does not hide its panel at the end,
    /// so this is the menu that shows once the scene is built.
    /// </summary>
    static void BuildMainMenu(Runtime rt, Transform canvas, Refs refs, GameController gc)
    {
        var panel = MenuPanel(rt, canvas, "MainPanel");
        refs.MainPanel = panel;
        var t = panel.Transform;

        var title = UIFactory.CreateText(t, "Title", "LUDO 3D", 190, new Vector2(1400, 220), TextAlignment.MiddleCenter, Cream, bold: true);
        title.Outline = true;
        title.RectTransform.AnchoredPosition = new Vector2(0, 330);
        for (int seat = 0; seat < 4; seat++)
        {
            var pill = UIFactory.CreateImage(t, "Seat Colour " + (seat + 1), new Vector2(96, 18), GameArt.SeatColors[seat], 9);
            pill.RaycastTarget = false;
            // The four pills stand at -171, -57, 57 and 171, symmetric about the middle. A step of
            // 114 with pills 96 wide leaves gaps of 18.
            pill.RectTransform.AnchoredPosition = new Vector2(-171 + 114 * seat, 215);
        }
        var subtitle = UIFactory.CreateText(t, "Subtitle", "ROLL  ·  RACE  ·  CAPTURE", 40, new Vector2(1000, 60),
            TextAlignment.MiddleCenter, Muted, bold: true);
        subtitle.Outline = true;
        subtitle.RectTransform.AnchoredPosition = new Vector2(0, 162);

        refs.LocalGameButton = MenuButton(t, "LocalButton", "LOCAL GAME", new Vector2(0, 40), new Vector2(640, 140), Go, gc, gc.LocalButton, 56);

        // Online play is not there yet: the button looks dormant and says so, and keeps its hook.
        refs.OnlineButton = MenuButton(t, "MultiButton", "ONLINE GAME", new Vector2(0, -120), new Vector2(640, 130), Dormant, gc,
            gc.MultiButton, 56, DormantText);
        var soon = UIFactory.CreateImage(refs.OnlineButton.Transform, "Soon", new Vector2(150, 54), Gold, 27);
        // The badge lies over the button's corner; without this it would take the presses that
        // land on it.
        soon.RaycastTarget = false;
        // Hangs over the corner on purpose: 150 by 54 and centred 40 in and 4 down, it sticks out
        // 35 to the right and 23 above the button.
        Place(soon.RectTransform, new Vector2(1, 1), new Vector2(-40, -4));
        var soonText = UIFactory.CreateText(soon.Transform, "Text", "SOON", 32, Vector2.Zero, TextAlignment.MiddleCenter, Dark, bold: true);
        // The text was created with zero size, and Stretch makes it fill the badge, so it stays
        // centred if the badge is resized.
        soonText.RectTransform.Stretch();

        refs.ClassicButton = MenuButton(t, "ClassicButton", "CLASSIC", new Vector2(0, -270), new Vector2(640, 130),
            new Vector4(0.62f, 0.4f, 0.2f, 1f), gc, gc.ClassicButton, 56);

        // A corner radius of 65, half of the 130 side, makes the button round. Place then
        // overrides the position given here.
        refs.SocialButton = MenuButton(t, "FacebookButton", "f", new Vector2(110, 110), new Vector2(130, 130),
            new Vector4(0.23f, 0.35f, 0.62f, 1f), gc, gc.FacebookButtonPressed, 92, null, 65);
        // Anchored to the middle of the screen's left edge, so it stays there at any canvas width.
        // This button and the AR one sit 85 above and below that point, with a gap of 40 between
        // them.
        Place(refs.SocialButton.GetComponent<RectTransform>(), new Vector2(0, 0.5f), new Vector2(120, 85));
        refs.ARButton = MenuButton(t, "ARButton", "AR", new Vector2(270, 110), new Vector2(130, 130),
            new Vector4(0.14f, 0.52f, 0.58f, 1f), gc, gc.OnARButtonPressed, 48, null, 65);
        Place(refs.ARButton.GetComponent<RectTransform>(), new Vector2(0, 0.5f), new Vector2(120, -85));

        // The null action means MenuButton adds no listener, so a click would only sound. The
        // button is hidden below, and whoever shows it has to bind it first.
        refs.MenuWatchAdButton = MenuButton(t, "WatchAdButton", "★  WATCH A VIDEO, WIN A HAT", Vector2.Zero, new Vector2(600, 130),
            Gold, gc, null, 38, Dark, 40);
        // Anchored to the bottom edge and covering 70 to 200 above it, which leaves just enough
        // room for the key hints, whose box ends at 67.
        Place(refs.MenuWatchAdButton.GetComponent<RectTransform>(), new Vector2(0.5f, 0), new Vector2(0, 135));
        refs.MenuWatchAdButton.SceneObject.SetActive(false);

        var keys = UIFactory.CreateText(t, "Keys", "SPACE ROLL  ·  1–4 PIECE  ·  ESC PAUSE", 30, new Vector2(760, 50),
            TextAlignment.MiddleCenter, Muted);
        keys.Outline = true;
        Place(keys.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 42));
    }

    static void BuildLocalMenu(Runtime rt, Transform canvas, Refs refs, GameController gc)
    {
        var panel = MenuPanel(rt, canvas, "LocalPanel");
        refs.LocalPanel = panel;
        var t = panel.Transform;

        var header = UIFactory.CreateText(t, "Title", "LOCAL GAME", 96, new Vector2(1000, 120), TextAlignment.MiddleCenter, Cream, bold: true);
        header.Outline = true;
        header.RectTransform.AnchoredPosition = new Vector2(0, 440);
        refs.LocalBackButton = MenuButton(t, "BackButton", "← BACK", Vector2.Zero, new Vector2(240, 96), Slate, gc, gc.HomeButton, 40);
        // Anchored to the top left corner, so BACK follows the corner while the title and the rows
        // keep to the middle.
        Place(refs.LocalBackButton.GetComponent<RectTransform>(), new Vector2(0, 1), new Vector2(170, -90));

        // The row constants count from a row's left edge, but the column labels are placed from
        // the panel's middle. Rows are centred, so their left edge is at -850, and PLAYER for
        // example lands at -850 + 395 = -455, above the type text.
        float left = -RowWidth / 2;
        ColumnLabel(t, "PLAYER", left + TypeTextX);
        ColumnLabel(t, "NAME", left + NameX);
        ColumnLabel(t, "HAT", left + HatX);

        // Rows stand at 270, 100, -70 and -240. A step of 170 with rows 150 high leaves gaps of
        // 20, and the last row ends at -315, above the PLAY button's top at -350.
        for (int seat = 0; seat < 4; seat++)
            refs.SeatRows[seat] = SeatRow(rt, t, refs, gc, seat, new Vector2(0, 270 - 170 * seat));

        refs.LocalPlayButton = MenuButton(t, "PlayButton", "PLAY", new Vector2(0, -420), new Vector2(560, 140), Go, gc, gc.PlayButton, 60);
        panel.SetActive(false);
    }

    static void ColumnLabel(Transform parent, string text, float x)
    {
        var label = UIFactory.CreateText(parent, "Label " + text, text, 30, new Vector2(300, 44), TextAlignment.MiddleCenter, Muted, bold: true);
        // One height for all the labels: at 370 and 44 high, their boxes end at 348, just above
        // the first row's top at 345.
        label.RectTransform.AnchoredPosition = new Vector2(x, 370);
    }

    /// <summary>
    /// Builds one seat's row and the controller behind it. Buttons and the hat slot go into refs
    /// under the seat's index, while the controller is returned for the caller to store. The seat's
    /// PlayerController must already be in refs.Seats.
    /// </summary>
    static PlayerPanelController SeatRow(Runtime rt, Transform parent, Refs refs, GameController gc, int seat, Vector2 at)
    {
        int n = seat + 1;
        var color = GameArt.SeatColors[seat];
        var card = UIFactory.CreateImage(parent, "Seat Row " + n, new Vector2(RowWidth, RowHeight), Card, 30);
        card.OutlineColor = CardEdge;
        card.RectTransform.AnchoredPosition = at;
        var row = card.Transform;
        var ppc = card.SceneObject.AddComponent<PlayerPanelController>();
        ppc.PlayerColor = color;
        // Ties the row to the player it sets up. The seat index picks the colour, the player and
        // the number shown, so all three agree.
        ppc.ThisPlayer = refs.Seats[seat];

        // The seat's colour with its number, so seats are told apart without colour too.
        var tab = UIFactory.CreateImage(row, "Seat", new Vector2(120, 120), color, 24);
        tab.RaycastTarget = false;
        InRow(tab.RectTransform, TabX);
        var number = UIFactory.CreateText(tab.Transform, "Number", n.ToString(), 68, Vector2.Zero, TextAlignment.MiddleCenter,
            GameArt.TextColorOn(color), bold: true);
        number.RectTransform.Stretch();

        // The arrow's action captures this call's own ppc, so each row's arrows change only their
        // own seat.
        refs.TypeLeftButtons[seat] = RowButton(row, "TypeLeft", "<", TypeLeftX, gc, () => ppc.TypeButton(-1));
        ppc.TypeText = UIFactory.CreateText(row, "TypeText", "HUMAN", 46, new Vector2(250, 90), TextAlignment.MiddleCenter, Vector4.One, bold: true);
        InRow(ppc.TypeText.RectTransform, TypeTextX);
        refs.TypeRightButtons[seat] = RowButton(row, "TypeRight", ">", TypeRightX, gc, () => ppc.TypeButton(1));

        var field = UIFactory.CreateInputField(row, "PlayerName", "Player " + n, new Vector2(600, 96), 42, new Vector4(0.93f, 0.94f, 0.97f, 1f));
        // Limits what can be typed, which also bounds the text that has to fit the 600 wide field
        // at size 42.
        field.CharacterLimit = NameLength;
        InRow(field.GetComponent<RectTransform>(), NameX);
        ppc.PlayerNameInputField = field;

        refs.HatLeftButtons[seat] = RowButton(row, "HatLeft", "<", HatLeftX, gc, () => ppc.HatButton(-1));
        var plateColor = new Vector4(0.17f, 0.19f, 0.26f, 1f);
        // A radius of half the side turns the square into a disc.
        var plate = UIFactory.CreateImage(row, "Hat Plate", new Vector2(HatPreviewSize, HatPreviewSize), plateColor, HatPreviewSize / 2);
        // The ring in the seat's colour, lightened where that would not stand out from the plate (seat 1's deep blue).
        plate.OutlineColor = GameArt.LegibleOn(color, plateColor);
        plate.OutlineWidth = 4;
        plate.RaycastTarget = false;
        InRow(plate.RectTransform, HatX);
        // An empty area of the plate's size at the plate's position, kept in refs for the hat
        // view. It is created after the plate so that what goes into it is drawn on top.
        var slot = UIFactory.CreateRect(row, "Hat Preview", new Vector2(HatPreviewSize, HatPreviewSize));
        InRow(slot, HatX);
        refs.HatPreviewSlots[seat] = slot;
        refs.HatRightButtons[seat] = RowButton(row, "HatRight", ">", HatRightX, gc, () => ppc.HatButton(1));

        // Starts the seat as a human player, in line with the "HUMAN" text above. It comes last,
        // when the player, the type text and the name field have been assigned.
        ppc.SetIndex(PlayerPanelController.Human);
        return ppc;
    }

    /// <summary>Longest name a seat's field takes.</summary>
    public const int NameLength = 16;

    static Button RowButton(Transform row, string name, string label, float x, GameController gc, Action onClick)
    {
        // Built at zero because InRow sets the position. The radius is passed by place, so null
        // stands before it to keep the default white label.
        var b = MenuButton(row, name, label, Vector2.Zero, new Vector2(90, 90), Arrow, gc, onClick, 48, null, 24);
        InRow(b.GetComponent<RectTransform>(), x);
        return b;
    }

    static void InRow(RectTransform r, float x)
    {
        // Both anchors at the row's left edge, halfway up, make x the distance from that edge to
        // the widget's centre, as the row constants expect. The seat tab, 120 wide at 75, covers
        // 15 to 135.
        r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
        r.Pivot = Centre;
        r.AnchoredPosition = new Vector2(x, 0);
    }

    static void BuildGamePanel(Runtime rt, Transform canvas, Refs refs, GameController gc)
    {
        // No background: presses anywhere but on the pause button reach the board.
        var panel = UiBuild.Panel(rt, canvas, "GamePanel", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        refs.GamePanel = panel;
        // The label is empty since the two bars below draw the pause sign. A radius of 62 on a
        // side of 124 makes the button round.
        var pause = MenuButton(panel.Transform, "PauseButton", "", Vector2.Zero, new Vector2(124, 124), new Vector4(0.1f, 0.11f, 0.16f, 0.88f),
            gc, gc.PauseButton, 40, null, 62);
        pause.GetComponent<Image>().OutlineColor = CardEdge;
        // Centred 100 in from the middle of the right edge, so the round button ends 38 units from
        // the side of the screen.
        Place(pause.GetComponent<RectTransform>(), new Vector2(1, 0.5f), new Vector2(-100, 0));
        for (int i = 0; i < 2; i++)
        {
            var bar = UIFactory.CreateImage(pause.Transform, "Bar", new Vector2(16, 52), Vector4.One, 5);
            bar.RaycastTarget = false;
            // Two bars 16 wide at -15 and 15 leave a gap of 14. They ignore presses, so the button
            // under them gets the click.
            bar.RectTransform.AnchoredPosition = new Vector2(i == 0 ? -15 : 15, 0);
        }
        var esc = UIFactory.CreateText(pause.Transform, "Key", "ESC", 26, new Vector2(124, 36), TextAlignment.MiddleCenter, Muted, bold: true);
        // Below the button, which ends at -62, but still its child, so the hint is hidden and
        // shown together with it.
        esc.RectTransform.AnchoredPosition = new Vector2(0, -92);
        refs.PauseButton = pause.SceneObject;

        panel.SetActive(false);
    }

    /// <summary>
    /// Sets up the panels for online play, with their components attached and both hidden. They
    /// come from UiBuild.Panel, so they have neither a backdrop nor a PanelController.
    /// </summary>
    static void BuildOnlineHooks(Runtime rt, Transform canvas, Refs refs)
    {
        var multi = UiBuild.Panel(rt, canvas, "MultiPanel", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        multi.AddComponent<MultiPanel>();
        multi.AddComponent<MultiController>();
        multi.SetActive(false);
        refs.MultiPanel = multi;

        var login = UiBuild.Panel(rt, canvas, "LoginPanel", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        var lp = login.AddComponent<LoginPanel>();
        var namePanel = UIFactory.CreateRect(login.Transform, "DisplayNamePanel", new Vector2(900, 300));
        // The login component gets its name panel and input field here, by direct reference,
        // before the panel is hidden.
        lp._DisplayNamePanel = namePanel.SceneObject;
        lp._DisplayNameInputField = UIFactory.CreateInputField(namePanel.Transform, "DisplayName", "DISPLAY NAME", new Vector2(700, 96));
        login.SetActive(false);
        refs.LoginPanel = login;
    }

    static void BuildQuestionDialog(Runtime rt, Transform canvas, Refs refs, GameController gc)
    {
        // The dialog's backdrop takes every press: while a question is open nothing behind it reacts.
        var panel = MenuPanel(rt, canvas, "QuestionPanel", new Vector4(0f, 0f, 0f, 0.6f));
        refs.QuestionPanel = panel;
        var q = panel.AddComponent<QuestionPanelController>();
        // The same colours the two buttons are created with below, so the dialog looks alike
        // before and after the controller applies its own.
        q.LeftColor = Go;
        q.RightColor = Slate;
        q.EvenColor = Slate;

        var card = UIFactory.CreateImage(panel.Transform, "Card", new Vector2(1160, 660), new Vector4(0.12f, 0.13f, 0.19f, 0.98f), 44);
        card.OutlineColor = CardEdge;
        card.OutlineWidth = 3;
        var c = card.Transform;
        // Title, body and both button labels start empty; the controller keeps references to them
        // so that one dialog can serve every question.
        q.QuestionTitleText = UIFactory.CreateText(c, "Title", "", 88, new Vector2(1040, 120), TextAlignment.MiddleCenter, Cream, bold: true);
        q.QuestionTitleText.RectTransform.AnchoredPosition = new Vector2(0, 225);
        q.QuestionBodyText = UIFactory.CreateText(c, "Body", "", 50, new Vector2(1040, 280), TextAlignment.MiddleCenter, new Vector4(0.9f, 0.92f, 0.97f, 1f));
        q.QuestionBodyText.RectTransform.AnchoredPosition = new Vector2(0, 30);

        // Buttons 420 wide at -235 and 235 leave 50 units between them.
        refs.DialogLeftButton = MenuButton(c, "LeftButton", "", new Vector2(-235, -220), new Vector2(420, 130), Go, gc, gc.ButtonLeft, 48);
        refs.DialogRightButton = MenuButton(c, "RightButton", "", new Vector2(235, -220), new Vector2(420, 130), Slate, gc, gc.ButtonRight, 48);
        q._LeftButton = refs.DialogLeftButton.SceneObject;
        q._RightButton = refs.DialogRightButton.SceneObject;
        // Find relies on the button's label being a child named "Text", and on that child existing
        // although the label was created empty. The result is used without a null check, so a
        // renamed label would fail here, while the scene is built.
        q._LeftButtonText = refs.DialogLeftButton.Transform.Find("Text").SceneObject.GetComponent<Text>();
        q._RightButtonText = refs.DialogRightButton.Transform.Find("Text").SceneObject.GetComponent<Text>();
        panel.SetActive(false);
        refs.Question = q;
    }

    /// <summary>A full-screen menu panel that slides in and out, over a backdrop that dims the board and takes every
    /// press that lands on it: nothing behind a shown menu can be clicked through its empty parts.</summary>
    static SceneObject MenuPanel(Runtime rt, Transform canvas, string name, Vector4? backdrop = null)
    {
        // Returned active, so a caller whose panel should start hidden must deactivate it after
        // filling it.
        var o = UiBuild.Panel(rt, canvas, name, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        var pc = o.AddComponent<PanelController>();
        // Created before anything else in the panel, so whatever the caller adds is drawn over it.
        // Without a colour argument it uses Backdrop, at 0.78 opacity; the question dialog passes
        // a lighter 0.6 and the dice panel 0.62.
        var bg = UIFactory.CreateImage(o.Transform, "Backdrop", Vector2.Zero, backdrop ?? Backdrop);
        bg.RectTransform.Stretch();
        bg.RaycastTarget = true;
        pc.BGImage = bg;
        return o;
    }

    /// <summary>A menu button centred at <paramref name="at"/> that does <paramref name="onClick"/>; its
    /// <see cref="ButtonSound"/> plays the click sound, once a click.</summary>
    static Button MenuButton(Transform parent, string name, string label, Vector2 at, Vector2 size, Vector4 color, GameController gc,
        Action onClick, float fontSize, Vector4? textColor = null, float cornerRadius = 36)
    {
        var b = UIFactory.CreateButton(parent, name, label, size, color, textColor ?? Vector4.One, fontSize, cornerRadius);
        // Relative to the button's default anchor. Place and InRow overwrite it, which is why
        // their callers pass any position.
        b.GetComponent<RectTransform>().AnchoredPosition = at;
        // A null action is allowed and leaves the button without a listener, as for the
        // watch-video button.
        if (onClick != null) b.AddListener(onClick);
        b.SceneObject.AddComponent<ButtonSound>();
        return b;
    }

    /// <summary>Anchors a widget at a point of its parent (0,0 bottom left, 1,1 top right), centred <paramref name="offset"/> from it.</summary>
    static void Place(RectTransform r, Vector2 anchor, Vector2 offset)
    {
        // Equal anchors tie the widget to a single point: it keeps its size and its distance from
        // that point when the parent changes size. The offset runs right and up, so a widget at
        // the top right corner needs negative values to lie inside.
        r.AnchorMin = r.AnchorMax = anchor;
        // Set explicitly so that the offset is measured to the widget's centre, whatever pivot it
        // had before.
        r.Pivot = Centre;
        r.AnchoredPosition = offset;
    }
}
