using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.UI;
using Quillo.Level;
using Quillo.Records;
using Quillo.Scenes;
using Quillo.Service;
using Quillo.Settings;

namespace Quillo.Screens;

/// <summary>
/// The start menu: shows the best score and the version, opens the profile screen by itself while the
/// profile is incomplete (and the how-to-play card on the very first launch), opens the screens,
/// starts a run and quits. Every button acts 0.2 s
/// after the tap through one single-flight delayed action, so a second tap meanwhile is dropped.
/// </summary>
public sealed partial class StartMenu : Component
{
    public const float ButtonDelay = 0.2f;

    public SceneObject? Canvas_Profile;
    public SceneObject? Canvas_Score;
    public SceneObject? Canvas_Share;
    public Canvas_Notice? Canvas_Notice;
    public SceneObject? Canvas_Settings;
    public Canvas_HowToPlay? Canvas_HowToPlay;
    public Canvas_ReplayDownload? Canvas_ReplayDownload;
    public Label? txt_score;
    public Label? txt_version;

    private int _recordsSeen;
    private int _refusedNameSeen;
    private string? _troubleShown;
    private bool _profileWasStandIn;

    /// <summary>True while a button's task waits (the engine's single-flight flag of this component).</summary>
    public bool IsPending => IsSingleActionPending;

    protected override void Start()
    {
        DebugLog.Write("Screen.width:" + ScreenManager.getScreenWidth(Engine).ToString(CultureInfo.CurrentCulture));
        // The pending flag is the engine's single-flight flag, clear for a component that just came to life.
        GameController records = GameController.instance
            ?? throw new InvalidOperationException("The start menu needs the scene's records controller.");
        SetText(txt_score, records.GetHighScore().ToString(CultureInfo.InvariantCulture));
        SetText(txt_version, string.Format(CultureInfo.InvariantCulture, "v:{0}", Engine.VersionName));
        PlayerProfile profile = records._palyerProfile;
        DebugLog.Write("StartMenu : " + RecordJson.ToJson(profile));
        // The demo's scratch profile is nobody's to fill in, nor a stand-in (the file cannot be read now).
        if (records.IsProfileKnown && (profile.Name == null || profile.Age == 0 || profile.TarkoName == null) && !SceneChoices.Of(Engine).Demo)
        {
            Canvas_Profile?.SetActive(true);
        }
        // A records file that could not be read, told once, and a file that cannot be written now, over everything else.
        _recordsSeen = records.RecordsVersion;
        _troubleShown = records.StoreNotice;
        _profileWasStandIn = !records.IsProfileKnown;
        string?[] notices = [RecordsSession.Of(Engine).TakeNotice(), _troubleShown];
        if (Canvas_Notice != null && notices.Any(n => n != null))
        {
            Canvas_Notice.Show(string.Join("\n\n", notices.Where(n => n != null)));
        }
        // Back from watching a run of a score list: that list again.
        if (Engine.Services.Get<MenuReturn>() is MenuReturn back)
        {
            Engine.Services.Remove<MenuReturn>();
            Canvas_Score?.SetActive(true);
            if (back is { Screen: MenuReturn.Top100, Window: BoardWindow window })
            {
                Canvas_Score?.GetComponent<Canvas_Score>()?.ShowWindow(window);
            }
        }
        // The very first launch explains the controls before anything else.
        if (Engine.Services.Get<GameSettings>() is { HowToPlaySeen: false })
        {
            Canvas_HowToPlay?.Show();
        }
    }

    protected override void FrameTick()
    {
        FollowRecords();
        FollowRefusedName();
        if (!Engine.Input.BackKeyReleased)
        {
            return;
        }
        // Escape while a key is being changed only cancels that change.
        if (Canvas_Settings?.GetComponent<Canvas_Settings>() is { IsCapturing: true })
        {
            return;
        }
        // The back key closes the card on top first, and does nothing else with that press.
        if (Canvas_HowToPlay is { IsShown: true })
        {
            Canvas_HowToPlay.Close();
            return;
        }
        if (Canvas_Notice is { Owner.IsShown: true })
        {
            Canvas_Notice.Close();
            return;
        }
        if (Canvas_ReplayDownload is { Owner.IsShown: true })
        {
            Canvas_ReplayDownload.Close();
            return;
        }
        if (!IsShown(Canvas_Profile) && !IsShown(Canvas_Share) && !IsShown(Canvas_Score) && !IsShown(Canvas_Settings))
        {
            Engine.Quit();
            return;
        }
        Canvas_Profile?.SetActive(false);
        Canvas_Share?.SetActive(false);
        Canvas_Score?.SetActive(false);
        Canvas_Settings?.SetActive(false);
    }

    public void Btn_Play() => ExecuteAfterTime(ButtonDelay, () =>
    {
        Engine.Services.Remove<DailyRun>();
        Engine.LoadScene(SceneNames.Game);
    });

    /// <summary>Today's daily climb (the UTC day): the level everyone plays today.</summary>
    public void Btn_Daily() => ExecuteAfterTime(ButtonDelay, () =>
    {
        Engine.Services.Set(new DailyRun(DailyRun.Today()));
        Engine.LoadScene(SceneNames.Game);
    });

    public void Btn_Profile() => ExecuteAfterTime(ButtonDelay, () => Canvas_Profile?.SetActive(true));

    public void Btn_Score() => ExecuteAfterTime(ButtonDelay, () => Canvas_Score?.SetActive(true));

    public void Btn_Share() => ExecuteAfterTime(ButtonDelay, () => Canvas_Share?.SetActive(true));

    public void Btn_Settings() => ExecuteAfterTime(ButtonDelay, () => Canvas_Settings?.SetActive(true));

    public void Btn_HowToPlay() => ExecuteAfterTime(ButtonDelay, () => Canvas_HowToPlay?.Show());

    public void Btn_Exit() => ExecuteAfterTime(ButtonDelay, Engine.Quit);

    /// <summary>
    /// The records controller read or wrote the store again (it was in use, read-only, full): the best score
    /// follows, and the notice about it changes or closes.
    /// </summary>
    /// <summary>The leaderboard refused the player's Tarko name (now, or earlier this session): told at each visit of the menu while it stands.</summary>
    private void FollowRefusedName()
    {
        if (Engine.Services.Get<RefusedName>() is not { LastNotice: string notice } refused || refused.Version == _refusedNameSeen)
        {
            return;
        }
        _refusedNameSeen = refused.Version;
        Canvas_Notice?.Show(notice);
    }

    private void FollowRecords()
    {
        if (GameController.instance is not GameController records || records.RecordsVersion == _recordsSeen)
        {
            return;
        }
        _recordsSeen = records.RecordsVersion;
        SetText(txt_score, records.GetHighScore().ToString(CultureInfo.InvariantCulture));
        string? trouble = records.StoreNotice;
        if (trouble == _troubleShown)
        {
            return;
        }
        bool wasShowingTrouble = _troubleShown != null && Canvas_Notice is { Owner.IsShown: true };
        _troubleShown = trouble;
        if (trouble != null)
        {
            Canvas_Notice?.Show(trouble);
        }
        else if (wasShowingTrouble)
        {
            Canvas_Notice?.Show("Your records can be written again: every run is stored.");
        }
        if (records.IsProfileKnown && records._palyerProfile is { } profile && (profile.Name == null || profile.Age == 0 || profile.TarkoName == null)
            && !IsShown(Canvas_Profile) && _profileWasStandIn && !SceneChoices.Of(Engine).Demo)
        {
            Canvas_Profile?.SetActive(true);
        }
        _profileWasStandIn = !records.IsProfileKnown;
    }

    /// <summary>Single-flight: a request while one is pending is dropped, never queued.</summary>
    public void ExecuteAfterTime(float time, Action task) => RunAfterSingle(time, task);

    private static bool IsShown(SceneObject? screen) => screen is { IsShown: true };

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }
}
