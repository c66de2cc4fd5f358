using System.Globalization;
using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Drawing;
using Quillo.Engine.Input;
using Quillo.Engine.Platform.Ads;
using Quillo.Engine.UI;
using Quillo.Records;
using Quillo.Settings;

namespace Quillo.Screens;

/// <summary>
/// The desktop's house advert on screen: a full-screen card with a game tip or a look at the player's
/// own records (never a made-up product), a countdown and a close button. It lies over everything and
/// takes every click. Its clock is real time, since adverts play while game time stands still.
/// </summary>
public sealed partial class AdvertCard : Component
{
    public const string ObjectName = "AdvertCard";
    public const string CloseButtonName = "btn_CloseAdvert";

    /// <summary>Above every screen and panel, below the toast.</summary>
    public const int Layer = 9_000;

    /// <summary>The tips, naming the keys as the player has bound them (the Settings screen can change them).</summary>
    internal static string[] Tips(KeyBindings keys) =>
    [
        string.Format(CultureInfo.InvariantCulture, "Tilt left with {0} and right with {1}. Leave one side of the field and you come back on the other.",
            Spoken(keys.TiltLeft), Spoken(keys.TiltRight)),
        "Springs, jumpers, propeller hats and rockets carry you far higher than a plain jump.",
        "A parachute catches you once when you fall out of view.",
        "Click on the field to throw a rock.",
        string.Format(CultureInfo.InvariantCulture, "{0} pauses the run, and so does switching to another window; the score so far is kept.",
            Spoken(keys.Pause)),
    ];

    /// <summary>Bound keys as a tip says them: "← or A".</summary>
    internal static string Spoken(IEnumerable<string> names) =>
        string.Join(" or ", names.Select(n => KeyBindings.Parse(n) switch
        {
            Key.Left => "←",
            Key.Right => "→",
            Key k => KeyNames.Display(k),
            null => n,
        }));

    private HouseAdvertProvider? _provider;
    private RewardedAd? _ad;

    public Label? txt_Heading;
    public Label? txt_Body;
    public Label? txt_Countdown;
    public Button? btn_Close;

    /// <summary>Puts the card for the advert now showing over the scene.</summary>
    public static AdvertCard Open(Scene scene, HouseAdvertProvider provider, RewardedAd ad)
    {
        SceneObject root = Ui.Screen(ObjectName, layer: Layer);
        var card = root.AddComponent(new AdvertCard { _provider = provider, _ad = ad });
        MenuLook.Backdrop(root, new Color(16, 28, 40, 235));
        Panel body = MenuLook.CardPanel("Card", root, new Vector2(400f, 460f));
        SceneObject c = body.Owner;
        MenuLook.Text("txt_Sponsor", c, UiRect.TopStrip(16f, 28f, 24f), "A word from Quillo", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted);
        card.txt_Heading = MenuLook.Title("txt_Heading", c, 52f, "");
        card.txt_Body = MenuLook.Text("txt_Body", c, UiRect.TopStrip(120f, 200f, 28f), "", MenuLook.TextSize, TextAlign.Center);
        card.txt_Countdown = MenuLook.Text("txt_Countdown", c, UiRect.TopStrip(330f, 32f, 24f), "", MenuLook.SmallSize, TextAlign.Center, MenuLook.Muted);
        card.btn_Close = MenuLook.WideButton(CloseButtonName, c, 380f, "Close", card.Close, MenuLook.Play, margin: 80f);
        // A click beside the button (a rock thrown as the run ended) drops the focus: it comes straight back,
        // so Enter and Space always close the card, not only Escape.
        root.AddComponent(new FocusOnShow { Target = card.btn_Close, KeepFocus = true });
        card.Fill(scene);
        scene.Add(root);
        return card;
    }

    protected override void Start() => UpdateCountdown();

    protected override void FrameTick()
    {
        if (_provider == null || _provider.Showing != _ad)
        {
            Owner.Remove();
            return;
        }
        // The back key leaves an advert, as it does on a phone.
        if (Engine.Input.BackKeyReleased)
        {
            Close();
            return;
        }
        _provider.Advance(Engine.Time.UnscaledDeltaTime);
        UpdateCountdown();
    }

    /// <summary>The player closes the card; it counts as watched only if the countdown ran out.</summary>
    public void Close()
    {
        if (_provider?.Showing == _ad)
        {
            _provider?.Close();
        }
        Owner.Remove();
    }

    private void UpdateCountdown()
    {
        if (_provider == null || txt_Countdown == null)
        {
            return;
        }
        float left = _provider.WatchSeconds - _provider.ShownSeconds;
        txt_Countdown.Text = left > 0f
            ? string.Format(CultureInfo.InvariantCulture, "Watch {0} s more, or close it now.", (int)MathF.Ceiling(left))
            : "Thanks for watching!";
    }

    /// <summary>A tip or the player's records, taking turns with the number of runs stored.</summary>
    private void Fill(Scene scene)
    {
        GameController? records = GameController.instance;
        int runs = records?.GetAllScore().Count ?? 0;
        string[] tips = Tips(scene.Engine.Services.Get<GameSettings>()?.Keys ?? new KeyBindings());
        int pick = runs % (tips.Length + 1);
        if (pick == 0 && records != null)
        {
            SetTexts("Your records", string.Format(CultureInfo.InvariantCulture,
                "Best score: {0}\nRuns played: {1}\n\nCan you beat it next time?", records.GetHighScore(), runs));
            return;
        }
        SetTexts("Quillo tip", tips[Math.Max(0, pick - 1)]);
    }

    private void SetTexts(string heading, string body)
    {
        txt_Heading!.Text = heading;
        txt_Body!.Text = body;
    }
}
