using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.Platform.Android;
using Quillo.Engine.UI;
using Quillo.Records;
using Quillo.Settings;

namespace Quillo.Screens;

/// <summary>
/// The share screen: shows the best score and hands a ready-made text to the platform's share sheet
/// through the Android bridge (on the desktop: the clipboard, with a notice). The texts are composed
/// once, when the screen is first shown in a visit of the menu.
/// </summary>
public sealed class Canvas_Share : Component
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
            IAndroidBridge bridge = Engine.Services.Get<IAndroidBridge>() ?? new NoAndroidPlatform();
            var intentClass = new PlatformClass(bridge, "android.content.Intent");
            PlatformObject intent = intentClass.New();
            intent.Call("setAction", intentClass.GetStatic("ACTION_SEND"));
            intent.Call("setType", "text/plain");
            intent.Call("putExtra", intentClass.GetStatic("EXTRA_SUBJECT"), subject);
            intent.Call("putExtra", intentClass.GetStatic("EXTRA_TITLE"), "Share your score");
            intent.Call("putExtra", intentClass.GetStatic("EXTRA_TEXT"), body);
            PlatformObject activity = bridge.CurrentActivity();
            object? chooser = intentClass.CallStatic("createChooser", intent, "Share Via");
            activity.Call("startActivity", chooser);
        }
        catch (Exception e)
        {
            DebugLog.Write(e.ToString());
        }
    }
}
