using System.Numerics;
using Quillo.Engine;
using Quillo.Engine.Input;
using Quillo.Engine.Storage;
using Quillo.Records;
using Quillo.Scenes;
using Quillo.Settings;

namespace Quillo.WindowTests;

/// <summary>A long list of runs in the real window: its scroll bar lies beside the scores, not over their last digits.</summary>
public sealed class ScoreListWindowTests
{
    // The score screen's local list, in logical pixels: the area of the rows' score column and the bar beside it.
    private const float ListTop = 200f, ListBottom = 600f, ScoresLeft = 340f, ListRight = 470f;

    private static readonly (byte R, byte G, byte B) Ink = (0x3B, 0x23, 0x14);

    [WindowFact]
    public void The_scroll_bar_of_a_long_list_leaves_every_digit_of_the_scores_in_view()
    {
        string data = Directory.CreateTempSubdirectory("quillo-scores-").FullName;
        try
        {
            Seed(data);
            var engine = new GameEngine(QuilloApp.Options(seed: 4, dataFolder: data));
            QuilloApp.Install(engine, new GameSettings { Url_Api = "https://127.0.0.1:9/", HowToPlaySeen = true });
            engine.LoadScene(SceneNames.StartMenu);
            string font = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
            using WindowAppDriver app = WindowAppDriver.StartInProcess(engine, "Quillo scores", font);

            app.ClickLogical(new Vector2(240, 566));
            Screenshot list = app.WaitForScreen(s => InkRight(app, s) > 0, TimeSpan.FromSeconds(10));
            GameScreens.KeepLatest(app, "score-list-scroll-bar");
            int digitsRight = InkRight(app, list);
            Assert.True(digitsRight > 0, "the list shows no scores");
            (int barLeft, int barRight) = BarColumns(app, list, digitsRight);
            // A clear gap between the last digit and the bar, not a bar against (or over) its edge.
            Assert.True(barLeft - digitsRight >= 4, $"the scroll bar ({barLeft}..{barRight}) lies on the digits ending at {digitsRight}");
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A finished profile and forty runs of seven digits: more than the list shows at once.</summary>
    private static void Seed(string data)
    {
        using RecordStore store = RecordStore.Open(
            new StoreConfiguration { FilePath = Path.Combine(data, StoreConfiguration.DefaultFileName), SchemaVersion = RecordSchema.Version },
            RecordSchema.Types);
        store.Write(() =>
        {
            store.Add(new PlayerProfile { RegistrationDate = DateTimeOffset.UtcNow, Name = "Sara", TarkoName = "Tiko", Age = 9 });
            for (int i = 0; i < 40; i++)
            {
                store.Add(new UserScore { Date = DateTimeOffset.UtcNow.AddMinutes(-i), Score = 9_888_880 + i });
            }
        });
    }

    /// <summary>The rightmost column (window pixels) with the text's ink in the score column, 0 when none.</summary>
    private static int InkRight(WindowAppDriver app, Screenshot shot)
    {
        Letterbox box = app.LetterboxOf(shot);
        Vector2 a = box.ToWindow(new Vector2(ScoresLeft, ListTop)), b = box.ToWindow(new Vector2(ListRight, ListBottom));
        int right = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (int x = (int)a.X; x < (int)b.X; x++)
            {
                if (shot.Is(x, y, Ink, 40))
                {
                    right = Math.Max(right, x);
                }
            }
        }
        return right;
    }

    /// <summary>
    /// The columns where the bar darkens what lies under it: a long upright run of grey (its translucent
    /// black over the white card or the row tint), which the digits' few anti-aliased pixels never make.
    /// </summary>
    private static (int Left, int Right) BarColumns(WindowAppDriver app, Screenshot shot, int from)
    {
        Letterbox box = app.LetterboxOf(shot);
        Vector2 a = box.ToWindow(new Vector2(ScoresLeft, ListTop)), b = box.ToWindow(new Vector2(ListRight, ListBottom));
        int left = int.MaxValue, right = -1;
        for (int x = (int)a.X; x < (int)b.X; x++)
        {
            int run = 0, longest = 0;
            for (int y = (int)a.Y; y < (int)b.Y; y++)
            {
                (byte r, byte g, byte bl) = shot.At(x, y);
                bool grey = Math.Abs(r - g) < 10 && Math.Abs(g - bl) < 14 && r is > 100 and < 225;
                run = grey ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
            if (longest >= 16)
            {
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        Assert.True(right >= 0, $"the long list shows no scroll bar (digits end at {from})");
        return (left, right);
    }
}
