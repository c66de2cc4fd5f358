using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform;
using Quillo.Engine.UI;
using Quillo.Records;
using Quillo.Settings;

namespace Quillo.Screens;

/// <summary>
/// The share screen: shows the best score and hands a ready-made text to the system's share sheet (on
/// the desktop: the clipboard, with a notice). The texts are composed once, when the screen is first
/// shown in a visit of the menu.
/// </summary>
public sealed partial class Canvas_Share : Component
{
    public const float ShareDelay = 0.2f;
    public const string DefaultInstallUrl = "https://quillo.example/download";

    public Label? txt_Score;
    public string subject = "";
    public string body = "";

    /// <summary>The store page the share text points to.</summary>
    public string InstallUrl { get; set; } = DefaultInstallUrl;

    protected override void Start()
    {
        GameController records = GameController.instance
            ?? throw new InvalidOperationException("The share screen needs the scene's records controller.");
        int best = records.GetHighScore();
        if (txt_Score != null)
        {
            txt_Score.Text = string.Format(CultureInfo.InvariantCulture, "Your Score : {0}", best);
        }
        InstallUrl = Engine.Services.Get<GameSettings>()?.InstallUrl ?? DefaultInstallUrl;
        subject = "Share Quillo";
        PlayerProfile profile = records._palyerProfile;
        body = string.Format(CultureInfo.InvariantCulture,
            "Hello, I am {0} and my tarko name is {1}, my record in the Quillo is {2}. Can you break my record?\n\nInstall :\n{3}",
            profile.Name, profile.TarkoName ?? "", best, InstallUrl);
    }

    public void Ok() => ExecuteAfterTime(ShareDelay, ShareAndroidText);

    /// <summary>Plain delayed action owned by the screen: every tap shares on its own.</summary>
    public void ExecuteAfterTime(float time, Action task) => RunAfter(time, task);

    public void ShareAndroidText()
    {
        try
        {
            IShareSheet sheet = Engine.Services.Get<IShareSheet>() ?? new NoShareSheet();
            sheet.Share(new ShareRequest(subject, "Share your score", body, "Share Via"));
        }
        catch (Exception e)
        {
            DebugLog.Write(e.ToString());
        }
    }
}
