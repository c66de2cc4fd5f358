/*
 * Builds the start menu's cards: settings, profile, notice, share, scores and the replay download.
 * Each public builder gets a hidden screen, the component that runs it and an empty card from
 * MenuLook.CardScreen, then fills the card with widgets. It stores the labels, fields and panels
 * that change later in the component's fields and points the buttons at the component's methods,
 * so this class keeps no state of its own. Most cards use a vertical stack, where the order of the
 * statements is the order on screen and Arrange comes after the last child; the score card is
 * placed by anchors instead.
 */
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.UI;
using Quillo.Service;

namespace Quillo.Screens;

/// <summary>The three screens of the start menu, each a hidden full-screen card over the menu.</summary>
internal static class MenuScreens
{
    /// <summary>
    /// A higher number lies over a lower one, so the notice on 13 covers an open profile card on
    /// 10. Settings and the notice both use 13, so these numbers do not order those two.
    /// </summary>
    public const int ProfileLayer = 10;
    public const int ScoreLayer = 11;
    public const int ShareLayer = 12;
    public const int SettingsLayer = 13;

    private const float RowHeight = 48f;
    /// <summary>
    /// Left edge of the controls column. The − button takes 196 to 244, the middle part starts at
    /// 252 and the + button takes 380 to 428, which leaves the same 24 px at the card's right edge
    /// as the captions have on the left.
    /// </summary>
    private const float ValueLeft = 196f;

    /// <summary>
    /// Builds the settings card. The value labels start empty, and the component gets them through
    /// its txt_ fields, so a new setting needs both a row here and a field there.
    /// </summary>
    public static SceneObject Settings()
    {
        var (screen, settings, card) = MenuLook.CardScreen<Canvas_Settings>("Canvas_Settings", SettingsLayer, new Vector2(452f, 748f));
        VerticalStack stack = MenuLook.Stack(card, top: 12f, spacing: 16f);
        MenuLook.StackTitle("txt_Title", card, "Settings");

        // The − button is kept because it is the topmost control and takes the focus when the
        // screen shows. The explicit gap replaces the stack's 16 px spacing above this row.
        Button musicDown = VolumeRow(Row(card, "Music", gap: 20.8f), "Music", "Music", settings, settings.btn_MusicDown, settings.btn_MusicUp,
            v => settings.SetMusic(v), out settings.txt_Music, out settings.MusicFill);
        VolumeRow(Row(card, "Effects"), "Effects", "Effects", settings, settings.btn_EffectsDown, settings.btn_EffectsUp,
            v => settings.SetEffects(v), out settings.txt_Effects, out settings.EffectsFill);
        settings.txt_FullScreen = ValueRow(Row(card, "FullScreen"), "FullScreen", "Full screen", "Switch", settings.btn_FullScreen);
        settings.txt_Left = ValueRow(Row(card, "Left"), "Left", "Left", "Change", settings.btn_ChangeLeft);
        settings.txt_Right = ValueRow(Row(card, "Right"), "Right", "Right", "Change", settings.btn_ChangeRight);
        settings.txt_Pause = ValueRow(Row(card, "Pause"), "Pause", "Pause", "Change", settings.btn_ChangePause);
        // Built by hand because it has steps like a volume but no bar: a 120 px label from 252 to
        // 372 stands between the two buttons.
        SceneObject deadZone = Row(card, "DeadZone");
        Caption(deadZone, "DeadZone", "Pad dead zone");
        SmallButton(deadZone, "btn_DeadZoneDown", ValueLeft, "-", settings.btn_DeadZoneDown);
        settings.txt_DeadZone = MenuLook.Text("txt_DeadZone", deadZone, UiRect.TopLeft(new Vector2(ValueLeft + 56f, 0f), new Vector2(120f, RowHeight)),
            "", MenuLook.TextSize, TextAlign.Center);
        SmallButton(deadZone, "btn_DeadZoneUp", ValueLeft + 184f, "+", settings.btn_DeadZoneUp);
        settings.txt_Ghost = ValueRow(Row(card, "Ghost", gap: 12f), "Ghost", "Ghost", "Switch", settings.btn_Ghost);
        // Keeps its 30 px even while empty, so the buttons below do not move when a message
        // appears.
        settings.txt_Message = MenuLook.StackText("txt_Message", card, 30f, "", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted, gap: 6f);
        MenuLook.StackButton("btn_Reset", card, "Reset to defaults", settings.btn_Reset, MenuLook.Quiet, gap: 8f).WithClick();
        // Only hides the screen. The object and its widgets stay, ready to be shown again.
        MenuLook.StackButton("btn_Close", card, "Back", () => screen.SetActive(false), MenuLook.Quiet, gap: 8f);
        // Has to follow the last child, as it places the children that are in the stack by then.
        stack.Arrange();
        screen.AddComponent(new FocusOnShow { Target = musicDown });
        return screen;
    }

    /// <summary>A row of the settings card's stack, as wide as the card: its parts sit at their own distance from the card's left edge.</summary>
    private static SceneObject Row(SceneObject card, string name, float? gap = null) =>
        MenuLook.Stacked(Ui.Object("row_" + name, UiRect.TopStrip(0f, RowHeight), card).GetComponent<UiRect>()!, gap: gap).Owner;

    /// <summary>
    /// Ends at 194, 2 px before the controls column, so a caption in a volume or dead zone row has
    /// 170 px.
    /// </summary>
    private static void Caption(SceneObject row, string name, string text) =>
        MenuLook.Text("txt_" + name + "Caption", row, UiRect.TopLeft(new Vector2(24f, 0f), new Vector2(170f, RowHeight)), text,
            MenuLook.TextSize, TextAlign.Left);

    private static Button SmallButton(SceneObject row, string name, float left, string text, Action onClick) =>
        MenuLook.Button(name, row, UiRect.TopLeft(new Vector2(left, 0f), new Vector2(48f, RowHeight)), text, onClick).WithClick();

    /// <summary>A volume: − and + buttons around a bar that also takes a click where the volume should be.</summary>
    private static Button VolumeRow(SceneObject row, string name, string caption, Canvas_Settings settings,
        Action down, Action up, Action<float> set, out Label value, out UiRect fill)
    {
        Caption(row, name, caption);
        Button minus = SmallButton(row, "btn_" + name + "Down", ValueLeft, "-", down);
        // The click handler needs the bar's own rect, so the variable must exist before the button
        // does. The handler runs only on a click, by which time bar has been assigned.
        Button bar = null!;
        bar = MenuLook.Button("bar_" + name, row, UiRect.TopLeft(new Vector2(ValueLeft + 56f, 0f), new Vector2(settings.BarWidth, RowHeight)), "",
            () => set(settings.AlongBar(bar.Owner.GetComponent<UiRect>()!)), MenuLook.RowTint);
        // Both anchors sit at x 0, so the fill starts with no width and SizeDelta.X is its width
        // in pixels. With the pivot on the left edge it grows to the right from the start of the
        // bar.
        Panel filled = Ui.Panel("fill_" + name, new UiRect
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = new Vector2(0f, 1f),
            Pivot = new Vector2(0f, 0.5f),
            SizeDelta = new Vector2(0f, 0f),
        }, bar.Owner, MenuLook.Secondary with { A = 120 });
        // The fill lies on top of the bar, so without this a click on the filled part would not
        // reach the bar and could not turn the volume down.
        filled.CatchesPointer = false;
        value = MenuLook.Text("txt_" + name, bar.Owner, UiRect.Fill(), "", MenuLook.SmallSize, TextAlign.Center);
        // Handed out with the value label so the settings component can redraw both when the
        // volume changes.
        fill = filled.Owner.GetComponent<UiRect>()!;
        SmallButton(row, "btn_" + name + "Up", ValueLeft + 184f, "+", up);
        return minus;
    }

    /// <summary>A caption, what is set now, and a button that changes it.</summary>
    private static Label ValueRow(SceneObject row, string name, string caption, string action, Action onClick)
    {
        Caption(row, name, caption);
        // Spans 140 to 320, which reaches 54 px into the caption's box, so captions in these rows
        // have to stay short. The button then takes 328 to 428 and lines up with the + buttons.
        Label value = MenuLook.Text("txt_" + name, row, UiRect.TopLeft(new Vector2(ValueLeft - 56f, 0f), new Vector2(180f, RowHeight)), "",
            MenuLook.SmallSize, TextAlign.Center);
        MenuLook.Button("btn_" + name, row, UiRect.TopLeft(new Vector2(ValueLeft + 132f, 0f), new Vector2(100f, RowHeight)), action, onClick,
            size: MenuLook.SmallSize).WithClick();
        return value;
    }

    /// <summary>Above the profile screen, which opens by itself at the same moment for a new records file.</summary>
    public const int NoticeLayer = 13;

    public const float NoticeHeight = 360f;

    // The player's own place sits under the global list.
    private const float RankLineHeight = 30f;

    /// <summary>
    /// Builds the profile card. Save calls the component's Ok, while Back only hides the screen
    /// without calling it.
    /// </summary>
    public static SceneObject Profile()
    {
        var (screen, profile, card) = MenuLook.CardScreen<Canvas_Profile>("Canvas_Profile", ProfileLayer, new Vector2(420f, 580f));
        VerticalStack stack = MenuLook.Stack(card, top: 20f, spacing: 14f);
        MenuLook.StackTitle("txt_Title", card, "Your profile");
        profile.InputField_Name = LabelledField(card, "Your name", "InputField_Name", "Name", gap: 24.8f);
        profile.InputField_TarkoName = LabelledField(card, "Your Tarko's name", "InputField_TarkoName", "Tarko's name");
        profile.InputField_Age = LabelledField(card, "Age", "InputField_Age", "Years");
        // The limits come from the component that reads the fields, so the form and its reader
        // share the same lengths.
        profile.InputField_Name.MaxLength = Canvas_Profile.NameLength;
        profile.InputField_TarkoName.MaxLength = Canvas_Profile.NameLength;
        profile.InputField_Age.MaxLength = Canvas_Profile.AgeLength;
        profile.InputField_Age.ContentType = InputContentType.IntegerNumber;
        MenuLook.StackText("txt_Hint", card, 48f, "Your Tarko's name is shown on the leaderboard.",
            MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted, inset: 32f);
        MenuLook.StackButton("btn_Ok", card, "Save", profile.Ok, MenuLook.Play, gap: 8f).WithClick();
        MenuLook.StackButton("btn_Close", card, "Back", () => screen.SetActive(false), MenuLook.Quiet, gap: 10f);
        stack.Arrange();
        screen.AddComponent(new FocusOnShow { Target = profile.InputField_Name });
        return screen;
    }

    /// <summary>
    /// Builds the message card. Only the title is fixed here; the text goes in through txt_Message,
    /// which has 176 px of height inside a card of fixed size, so a long message needs both
    /// enlarged.
    /// </summary>
    public static SceneObject Notice()
    {
        var (screen, notice, card) = MenuLook.CardScreen<Canvas_Notice>("Canvas_Notice", NoticeLayer, new Vector2(420f, NoticeHeight));
        VerticalStack stack = MenuLook.Stack(card, top: 20f, spacing: 16f);
        MenuLook.StackTitle("txt_Title", card, "Your records");
        notice.txt_Message = MenuLook.StackText("txt_Message", card, 176f, "", MenuLook.SmallSize, TextAlign.Center, inset: 32f, gap: 12.8f);
        Button ok = MenuLook.StackButton("btn_NoticeOk", card, "OK", notice.Close, MenuLook.Play).WithClick();
        stack.Arrange();
        screen.AddComponent(new FocusOnShow { Target = ok });
        return screen;
    }

    /// <summary>
    /// Builds the share card. The score line starts empty and is filled through txt_Score; the hint
    /// is fixed text.
    /// </summary>
    public static SceneObject Share()
    {
        var (screen, share, card) = MenuLook.CardScreen<Canvas_Share>("Canvas_Share", ShareLayer, new Vector2(420f, 460f));
        VerticalStack stack = MenuLook.Stack(card, top: 20f, spacing: 18f);
        MenuLook.StackTitle("txt_Title", card, "Share");
        share.txt_Score = MenuLook.StackText("txt_Score", card, 52f, "", MenuLook.LargeSize, TextAlign.Center, gap: 28.8f);
        MenuLook.StackText("txt_Hint", card, 110f,
            "Challenge your friends: the message with your record and where to get Quillo is copied, ready to paste.",
            MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted, inset: 32f);
        Button ok = MenuLook.StackButton("btn_Share", card, "Share", share.Ok, MenuLook.Play, gap: 20f).WithClick();
        MenuLook.StackButton("btn_Close", card, "Back", () => screen.SetActive(false), MenuLook.Quiet, gap: 14f);
        stack.Arrange();
        screen.AddComponent(new FocusOnShow { Target = ok });
        return screen;
    }

    /// <summary>
    /// Builds the score card: two tabs over two panels that fill the same area, so only one panel
    /// should be active at a time. The global panel adds four time buttons, a place line and a
    /// countdown line.
    /// </summary>
    public static SceneObject Score()
    {
        var (screen, score, card) = MenuLook.CardScreen<Canvas_Score>("Canvas_Score", ScoreLayer, new Vector2(452f, 760f));
        MenuLook.Title("txt_Title", card, 12f, "Scores");
        Button local = MenuLook.Button("btn_Local", card, Half(72f, left: true), "My scores", score.btn_Local).WithClick();
        Button global = MenuLook.Button("btn_Global", card, Half(72f, left: false), "Top 100", score.btn_Global).WithClick();
        // The returned function only recolours the buttons; it does not call their click handlers.
        // TabGroup marks its first button at once, so the card starts on "My scores".
        Action<Button> chooseTab = MenuLook.TabGroup(local, global);

        // The tabs end at 124 and the Back button starts 68 px above the bottom, so margins of 136
        // and 76 keep clear of both. On this 760 px card the panel is 548 px tall.
        SceneObject localPanel = Area("Panel_Local", card, 136f, 76f);
        ScrollList localList = List("List_Local", localPanel, 0f);
        score.Panel_Local = localPanel;
        score.ScorollContent_Local = localList.Content;
        score.record_Local = RowLook.LocalTemplate();
        // No IsLoading or WhyEmpty is set for this hint, so it shows the empty text and the
        // loading text can stay blank.
        Hint(localPanel, localList, "No runs yet. Press Play and set the first score!", "");

        SceneObject globalPanel = Area("Panel_Global", card, 136f, 76f);
        // Mind the names: daily is the "Day" window, while the button that reads "Daily" is climb.
        Button daily = MenuLook.Button("btn_Daily", globalPanel, Quarter(0), "Day", score.btn_Daily, size: MenuLook.SmallSize).WithClick();
        Button weekly = MenuLook.Button("btn_Weekly", globalPanel, Quarter(1), "Week", score.btn_Weekly, size: MenuLook.SmallSize).WithClick();
        Button all = MenuLook.Button("btn_All", globalPanel, Quarter(2), "All time", score.btn_All, size: MenuLook.SmallSize).WithClick();
        Button climb = MenuLook.Button("btn_DailyClimb", globalPanel, Quarter(3), "Daily", score.btn_DailyClimb, size: MenuLook.SmallSize).WithClick();
        Action<Button> chooseWindow = MenuLook.TabGroup(daily, weekly, all, climb);
        // Room for two lines under the list: the player's place, and on the daily board the countdown.
        ScrollList globalList = List("List_Global", globalPanel, 56f, bottom: 2f * RankLineHeight + 6f);
        score.Panel_Global = globalPanel;
        score.ScorollContent_Global = globalList.Content;
        score.record_Global = RowLook.GlobalTemplate();
        // The place line is raised by one line height, so it fills the strip from 60 to 30 px
        // above the panel's bottom, and the countdown takes the last 30 px.
        score.txt_Rank = MenuLook.Text("txt_Rank", globalPanel, new UiRect
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = Vector2.One,
            Pivot = new Vector2(0.5f, 1f),
            SizeDelta = new Vector2(0f, RankLineHeight),
            AnchoredPosition = new Vector2(0f, -RankLineHeight),
        }, "", MenuLook.TextSize, TextAlign.Center, MenuLook.Ink);
        score.txt_NextClimb = MenuLook.Text("txt_NextClimb", globalPanel, new UiRect
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = Vector2.One,
            Pivot = new Vector2(0.5f, 1f),
            SizeDelta = new Vector2(0f, RankLineHeight),
        }, "", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted);
        ListHint globalHint = Hint(globalPanel, globalList, NoGlobalScores, "Loading the leaderboard...");
        // Both functions are asked again on each frame tick, so the hint follows the request
        // without being told. Loading is checked first; WhyEmpty counts only when no request is
        // under way.
        globalHint.IsLoading = () => score.IsGlobalLoading;
        // The order matters: a missing leaderboard is reported before a failed request. A null
        // instance matches neither property pattern and falls through to the plain empty text.
        globalHint.WhyEmpty = () => ServerController.instance switch
        {
            { HasLeaderboard: false } => NoLeaderboardSet,
            { LastListFailed: true } => LeaderboardOffline,
            _ => NoGlobalScores,
        };
        // The global tab always asks for the last day first.
        global.OnClick += () => chooseWindow(daily);
        // Lets the component set the tab colours to match a window it opened itself. A window with
        // Daily set marks climb whatever its AddDay is; otherwise an AddDay that is neither weekly
        // nor all time marks the day button.
        score.MarkWindow = window =>
        {
            chooseTab(global);
            chooseWindow(window.Daily != null ? climb : window.AddDay switch
            {
                Canvas_Score.WeeklyDays => weekly,
                Canvas_Score.AllTimeDays => all,
                _ => daily,
            });
        };
        // Matches the tab that is marked at the start, and keeps the two panels from showing over
        // each other.
        globalPanel.SetActive(false);

        // Y runs downwards, so anchors and pivot at 1 hold the button to the card's bottom edge
        // and −12 lifts it off by 12 px. The width is the card's less 64.
        MenuLook.Button("btn_Close", card, new UiRect
        {
            AnchorMin = new Vector2(0f, 1f),
            AnchorMax = Vector2.One,
            Pivot = new Vector2(0.5f, 1f),
            AnchoredPosition = new Vector2(0f, -12f),
            SizeDelta = new Vector2(-64f, MenuLook.ButtonHeight),
        }, "Back", () => screen.SetActive(false), MenuLook.Quiet);
        screen.AddComponent(new FocusOnShow { Target = local });
        return screen;
    }

    /// <summary>Over the score screen, whose card it is; the share screen on the same layer never shows with it.</summary>
    public const int ReplayDownloadLayer = ShareLayer;

    /// <summary>
    /// Builds the download card. Name, status and progress start empty, and the component fills
    /// them through the fields set here.
    /// </summary>
    public static SceneObject ReplayDownload()
    {
        var (screen, download, card) = MenuLook.CardScreen<Canvas_ReplayDownload>("Canvas_ReplayDownload", ReplayDownloadLayer, new Vector2(400f, 300f));
        VerticalStack stack = MenuLook.Stack(card, top: 20f, spacing: 12f);
        MenuLook.StackTitle("txt_Title", card, "Watch a run");
        download.txt_Name = MenuLook.StackText("txt_Name", card, 32f, "", MenuLook.TextSize, TextAlign.Center, inset: 32f);
        download.txt_Status = MenuLook.StackText("txt_Status", card, 48f, "", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted, inset: 24f);
        // The part downloaded, under the line that counts it.
        Panel track = MenuLook.Stacked(Ui.Panel("Download_Track", UiRect.TopStrip(0f, 10f), card, MenuLook.RowTint), 10f, inset: 48f);
        // Half of the track's 10 px height, which gives it round ends.
        track.CornerRadius = 5f;
        track.CatchesPointer = false;
        // Starts with no width, at the track's left edge, so the bar is empty until the component
        // changes this rect.
        var fillRect = new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), SizeDelta = Vector2.Zero };
        Panel fill = Ui.Panel("Download_Progress", fillRect, track.Owner, MenuLook.Secondary);
        fill.CornerRadius = 5f;
        fill.CatchesPointer = false;
        // The fill is a child of the track, so hiding this one object hides the whole bar.
        download.Bar = track.Owner;
        download.Progress = fillRect;
        // Starts as a cancel button that calls Close. The component keeps hold of it, as it does
        // of the labels.
        download.btn_Action = MenuLook.StackButton("btn_DownloadAction", card, Canvas_ReplayDownload.CancelText, download.Close, MenuLook.Quiet, gap: 20f).WithClick();
        stack.Arrange();
        screen.AddComponent(new FocusOnShow { Target = download.btn_Action });
        return screen;
    }

    /// <summary>
    /// Used twice for the global list: as the hint's empty text and as the last case of WhyEmpty.
    /// </summary>
    public const string NoGlobalScores = "No scores to show for this time.";
    public const string NoLeaderboardSet = "No leaderboard set";
    public const string LeaderboardOffline = "Leaderboard offline";

    private static ListHint Hint(SceneObject panel, ScrollList list, string empty, string loading)
    {
        // Starts 80 px below the top of the list, which List stores in AnchoredPosition.Y: at 80
        // for the local list and 136 for the global one.
        Label text = MenuLook.Text("txt_Hint", panel, UiRect.TopStrip(list.Owner.GetComponent<UiRect>()!.AnchoredPosition.Y + 80f, 90f, 24f),
            empty, MenuLook.TextSize, TextAlign.Center, MenuLook.Muted);
        // Sits on the panel rather than on the label, because ListHint switches the label's own
        // object on and off.
        return panel.AddComponent(new ListHint { Content = list.Content, Text = text, EmptyText = empty, LoadingText = loading });
    }

    /// <summary>
    /// On the 452 px card each half is 226 px and its button 202 px. The 8 px shift towards the
    /// middle puts them at 20 to 222 and 230 to 432: 20 px outside, 8 px between.
    /// </summary>
    private static UiRect Half(float top, bool left) => new()
    {
        AnchorMin = new Vector2(left ? 0f : 0.5f, 0f),
        AnchorMax = new Vector2(left ? 0.5f : 1f, 0f),
        Pivot = new Vector2(0.5f, 0f),
        AnchoredPosition = new Vector2(left ? 8f : -8f, top),
        SizeDelta = new Vector2(-24f, 52f),
    };

    /// <summary>
    /// For i from 0 to 3. In the 420 px panel a quarter is 105 px and its button 97 px, with 4 px
    /// free on each side. The division must stay in floats, as 1 / 4 in integers is 0.
    /// </summary>
    private static UiRect Quarter(int i) => new()
    {
        AnchorMin = new Vector2(i / 4f, 0f),
        AnchorMax = new Vector2((i + 1) / 4f, 0f),
        Pivot = new Vector2(0.5f, 0f),
        SizeDelta = new Vector2(-8f, 44f),
    };

    /// <summary>An area of the card between a top and a bottom margin, inset at the sides.</summary>
    private static SceneObject Area(string name, SceneObject card, float top, float bottom) => Ui.Object(name, new UiRect
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        Pivot = new Vector2(0.5f, 0f),
        AnchoredPosition = new Vector2(0f, top),
        SizeDelta = new Vector2(-32f, -(top + bottom)),
    }, card);

    /// <summary>
    /// Fills the area less top and bottom, which are room for whatever stands above and below the
    /// list. The stripes watch the list's Content, where the rows go.
    /// </summary>
    private static ScrollList List(string name, SceneObject area, float top, float bottom = 0f)
    {
        ScrollList list = Ui.ScrollList(name, new UiRect
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            Pivot = new Vector2(0.5f, 0f),
            AnchoredPosition = new Vector2(0f, top),
            SizeDelta = new Vector2(0f, -(top + bottom)),
        }, area);
        list.Spacing = 2f;
        list.Owner.AddComponent(new RowStripes { Content = list.Content });
        return list;
    }

    /// <summary>A caption and its field under it, in a stack.</summary>
    private static InputField LabelledField(SceneObject card, string caption, string name, string placeholder, float? gap = null)
    {
        // Adds two children to the stack. The gap applies above the caption only; the field
        // follows 2 px below it, so the pair reads as one.
        MenuLook.StackText("txt_" + name, card, 28f, caption, MenuLook.SmallSize, TextAlign.Left, MenuLook.Muted, inset: 32f, gap: gap);
        return MenuLook.Stacked(MenuLook.Field(name, card, 0f, placeholder), 52f, gap: 2f, inset: 32f);
    }
}
