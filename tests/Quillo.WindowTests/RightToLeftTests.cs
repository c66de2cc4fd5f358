using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Engine.Storage;
using Quillo.Engine.UI;
using Quillo.Scenes;
using Quillo.Service;
using Quillo.Settings;

namespace Quillo.WindowTests;

/// <summary>A Persian line and a Latin line one above the other in a real window: each starts where its script starts.</summary>
public sealed partial class RightToLeftTests
{
    private const string PersianName = "سارا";
    private const string LatinName = "Tiko";

    /// <summary>Writes both names into the profile fields once every start-up has run (the screen's own fills them from the store).</summary>
    private sealed partial class FillFields : Component
    {
        private bool _done;

        protected override void FrameTick()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            Owner.Scene!.Find("InputField_Name")!.GetComponent<InputField>()!.Text = PersianName;
            Owner.Scene!.Find("InputField_TarkoName")!.GetComponent<InputField>()!.Text = LatinName;
        }
    }

    [WindowFact]
    public void A_persian_field_is_right_aligned_beside_a_latin_one_that_stays_left_aligned()
    {
        string data = Directory.CreateTempSubdirectory("quillo-rtl-").FullName;
        try
        {
            var engine = new GameEngine(QuilloApp.Options(dataFolder: data));
            QuilloApp.Install(engine, new GameSettings { HowToPlaySeen = true });
            engine.Services.Set(new ServiceSettings { Url_Api = "https://127.0.0.1:9/", TimeLimit = TimeSpan.FromSeconds(1) });
            engine.RegisterScene("rtl", scene =>
            {
                StartMenuSceneBuilder.Build(scene);
                scene.Add(new SceneObject("fill")).AddComponent(new FillFields());
            });
            engine.LoadScene("rtl");
            ScreenRect persian = engine.CurrentScene!.Find("InputField_Name")!.GetComponent<UiRect>()!.ScreenRect;
            ScreenRect latin = engine.CurrentScene!.Find("InputField_TarkoName")!.GetComponent<UiRect>()!.ScreenRect;
            string font = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
            using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "RTL " + Guid.NewGuid().ToString("N")[..8], font);

            // The names are filled in on the scene's first frame: wait until both fields show them.
            Screenshot shot = app.WaitForScreen(s => HasText(s, app.LetterboxOf(s), persian) && HasText(s, app.LetterboxOf(s), latin));
            GameScreens.KeepLatest(app, "right-to-left-fields");

            Letterbox box = app.LetterboxOf(shot);
            (float left, float right) persianInk = Ink(shot, box, persian);
            (float left, float right) latinInk = Ink(shot, box, latin);
            // The text area is inset 10 px on each side of a field.
            Assert.True(persian.Right - persianInk.right < 24, $"the Persian name ends {persian.Right - persianInk.right} px short of its field's right edge");
            Assert.True(persianInk.left > persian.X + persian.Width / 2, $"the Persian name starts at {persianInk.left}, left of its field's middle");
            Assert.True(latinInk.left - latin.X < 24, $"the Latin name starts {latinInk.left - latin.X} px from its field's left edge");
            Assert.True(latinInk.right < latin.X + latin.Width / 2, $"the Latin name reaches {latinInk.right}, past its field's middle");
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A scratch folder left in /tmp is harmless.
            }
        }
    }

    // Far enough from white to be the text's dark ink, not the grey placeholder (150, 150, 150) a field shows while empty.
    private const int DarkInk = 150;

    /// <summary>Whether a field shows typed text (dark ink, not its grey placeholder).</summary>
    private static bool HasText(Screenshot shot, Letterbox box, ScreenRect field)
    {
        Vector2 from = box.ToWindow(new Vector2(field.X + 4, field.Y + 8)), to = box.ToWindow(new Vector2(field.Right - 4, field.Bottom - 8));
        return shot.InkBounds((int)from.X, (int)from.Y, (int)to.X, (int)to.Y, (255, 255, 255), DarkInk) != null;
    }

    /// <summary>The left and right ends, in logical pixels, of the dark text inside a field (its border excluded).</summary>
    private static (float Left, float Right) Ink(Screenshot shot, Letterbox box, ScreenRect field)
    {
        Vector2 from = box.ToWindow(new Vector2(field.X + 4, field.Y + 8)), to = box.ToWindow(new Vector2(field.Right - 4, field.Bottom - 8));
        (int Left, int Top, int Right, int Bottom) ink = shot.InkBounds((int)from.X, (int)from.Y, (int)to.X, (int)to.Y, (255, 255, 255), DarkInk)
            ?? throw new Xunit.Sdk.XunitException($"no text in the field at {field}");
        float scale = (to.X - from.X) / (field.Width - 8);
        return (field.X + 4 + (ink.Left - from.X) / scale, field.X + 4 + (ink.Right - from.X) / scale);
    }
}
