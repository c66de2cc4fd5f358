/*
 * Checks the profile form from the typed text to the stored profile and on to the request that a
 * fake leaderboard server receives. MenuWithProfileOpen shows the form and silences the records
 * controller's own registration, so a POST seen here comes from the form. Confirming closes the
 * form before the server has answered, so tests first run a short time for the screen and then use
 * RunUntil to wait for a sign of the reply. The server is started and stopped around each test,
 * which keeps the recorded requests apart.
 */
using System.Text.Json;
using Quillo.Records;
using Quillo.Screens;
using Quillo.Service;
using Quillo.Tests.Service;

namespace Quillo.Tests.Screens;

public sealed class ProfileScreenTests : IAsyncLifetime
{
    private const string Menu = SceneNames.StartMenu;
    private FakeLeaderboard _service = null!;

    public async Task InitializeAsync()
    {
        _service = await FakeLeaderboard.StartAsync();
        // The standard answer to a registration. Its id is what the registration test later
        // expects in the stored profile; the update path gets its own reply in the test that needs
        // it.
        _service.Reply("/api/Tarkoes", 201, """{"id":"65a1b2c3d4e5f60718293a4b","name":"x","tarkoName":"y"}""");
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
    }

    /// <summary>The menu with the profile screen open; the records controller's own registration is only counted.</summary>
    private MenuHarness MenuWithProfileOpen(string? name = null, string? tarkoName = null, int age = 0)
    {
        var app = new MenuHarness(_service.Settings)
        {
            // The controller's own registration (1 s after start) stays off the fake service.
            ControllerRegistration = _ => NoRequest(),
        };
        // Stored before the menu loads, because the form fills its fields from the profile at
        // start-up.
        app.SeedProfile(name, tarkoName, age);
        app.Load(Menu);
        // The form may already be showing once the menu has loaded; it is opened by its button
        // only when it is not.
        if (!app.Object("Canvas_Profile").IsShown)
        {
            app.Host.Click("Btn_Profile");
            app.Host.RunSeconds(0.25f);
        }
        Assert.True(app.Object("Canvas_Profile").IsShown);
        return app;
    }

    private static IEnumerator<object?> NoRequest()
    {
        // Makes this an iterator that ends on its first step, so the controller gets a valid
        // routine that sends nothing.
        yield break;
    }

    /// <summary>
    /// Sets the texts directly instead of pressing keys, which lets a value such as -3 into the age
    /// field although typing there accepts digits only.
    /// </summary>
    private static void Type(MenuHarness app, string name, string tarkoName, string age)
    {
        Canvas_Profile screen = app.Find<Canvas_Profile>();
        screen.InputField_Name!.Text = name;
        screen.InputField_TarkoName!.Text = tarkoName;
        screen.InputField_Age!.Text = age;
    }

    private List<RecordedRequest> Requests(string method) => [.. _service.Requests.Where(r => r.Method == method)];

    /// <summary>
    /// An age of 0 counts as not given and shows as an empty field, not as "0"; a missing name
    /// shows as empty too.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(7, "7")]
    public void Start_up_fills_the_fields_from_the_stored_profile(int age, string ageText)
    {
        using MenuHarness app = MenuWithProfileOpen("سارا", null, age);
        Canvas_Profile screen = app.Find<Canvas_Profile>();
        Assert.Equal("سارا", screen.InputField_Name!.Text);
        Assert.Equal("", screen.InputField_TarkoName!.Text);
        Assert.Equal(ageText, screen.InputField_Age!.Text);
    }

    /// <summary>
    /// Spaces and a sign around the number are accepted, a space inside it is not. The bounds are
    /// those of int: 2147483647 is saved, one more is refused.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", 12)]
    [InlineData("+12", 12)]
    [InlineData("-3", -3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("", null)]
    [InlineData("x", null)]
    [InlineData("1 2", null)]
    [InlineData("2147483648", null)]
    [InlineData("-2147483649", null)]
    public void Age_parses_by_the_culture_rules_or_nothing_is_saved(string ageText, int? saved)
    {
        using MenuHarness app = MenuWithProfileOpen();
        Type(app, "Sara", "Tiko", ageText);
        // Cleared just before the confirm, so the error counted below can only come from it.
        app.ClearLog();

        app.Host.Click("btn_Ok");
        app.Host.RunSeconds(0.25f);

        PlayerProfile stored = app.Records._palyerProfile;
        if (saved is int age)
        {
            Assert.Equal(age, stored.Age);
            Assert.Equal("Sara", stored.Name);
            Assert.False(app.Object("Canvas_Profile").IsShown);
        }
        else
        {
            // Saving is all or nothing: the name typed was good, but a bad age keeps it out as
            // well, and the form stays open.
            Assert.Null(stored.Name);
            Assert.Equal(0, stored.Age);
            Assert.True(app.Object("Canvas_Profile").IsShown);
            Assert.Single(app.Log, l => l.StartsWith("ERROR ", StringComparison.Ordinal));
            Assert.DoesNotContain(app.Log, l => l.Contains("api/Tarkoes", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(-3)]
    public void New_player_is_registered_with_a_birth_date_age_years_back(int age)
    {
        using MenuHarness app = MenuWithProfileOpen();
        Type(app, "سارا", "Tiko", age.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Taken on both sides of the confirm to bracket the registration date, which the form sets
        // itself.
        DateTimeOffset before = DateTimeOffset.Now;

        app.Host.Click("btn_Ok");
        app.Host.RunSeconds(0.25f);
        DateTimeOffset after = DateTimeOffset.Now;
        Assert.False(app.Object("Canvas_Profile").IsShown);
        // Upload turns true only once the reply has been handled, well after the form has closed.
        app.RunUntil(() => app.Records._palyerProfile.Upload, what: "the registration");

        RecordedRequest post = Assert.Single(Requests("POST"));
        Assert.Equal("/api/Tarkoes", post.PathAndQuery);
        Assert.Empty(Requests("PUT"));
        using JsonDocument body = JsonDocument.Parse(post.Body);
        JsonElement root = body.RootElement;
        Assert.Equal("سارا", Member(root, "name").GetString());
        Assert.Equal("Tiko", Member(root, "tarkoName").GetString());
        DateTimeOffset registered = Member(root, "registrationDate").GetDateTimeOffset();
        DateTimeOffset born = Member(root, "birthDate").GetDateTimeOffset();
        Assert.InRange(registered, before.AddSeconds(-1), after.AddSeconds(1));
        // Both dates come from one reading of the clock, so they match exactly. An age of 30 gives
        // a date 30 years back, and -3 gives one three years ahead.
        Assert.Equal(registered.AddYears(-age), born);
        // Completed although the screen was hidden before the reply came.
        Assert.Equal("65a1b2c3d4e5f60718293a4b", app.Records._palyerProfile.Id);
    }

    [Fact]
    public void Known_player_gets_an_update_and_no_registration()
    {
        using MenuHarness app = MenuWithProfileOpen("Sara", "Tiko", 9);
        // Storing a server id is what makes the player known, and the form then sends a PUT to
        // that id instead of a POST.
        app.Records.UpdateServerUserStatus("65a1b2c3d4e5f60718293a4b");
        _service.Reply("/api/Tarkoes/65a1b2c3d4e5f60718293a4b", 204);
        Type(app, "Sara B", "Tiko", "10");

        app.Host.Click("btn_Ok");
        app.Host.RunSeconds(0.25f);
        // Matches a whole log line, so the text must agree letter for letter, spelling included,
        // or the wait is never met.
        app.RunUntil(() => app.Log.Contains("UpdateUser Successfuly :204"), what: "the update");

        RecordedRequest put = Assert.Single(Requests("PUT"));
        Assert.Equal("/api/Tarkoes/65a1b2c3d4e5f60718293a4b", put.PathAndQuery);
        Assert.Contains("Sara B", put.Body, StringComparison.Ordinal);
        Assert.Empty(Requests("POST"));
        Assert.Equal(10, app.Records._palyerProfile.Age);
    }

    [Fact]
    public void Two_quick_confirms_save_and_send_once()
    {
        using MenuHarness app = MenuWithProfileOpen();
        Type(app, "Sara", "Tiko", "9");

        app.Host.Click("btn_Ok");
        app.Host.Step(3);
        // Lands three frames after the first confirm, before the quarter second other tests allow
        // for the form to close.
        app.Host.Click("btn_Ok");
        app.Host.RunSeconds(0.5f);
        app.RunUntil(() => app.Records._palyerProfile.Upload, what: "the registration");
        // Leaves time for a second request to arrive; counting at once could miss it.
        app.Host.RunSeconds(0.3f);

        Assert.Single(Requests("POST"));
    }

    /// <summary>
    /// Going back leaves the stored profile alone and sends nothing, yet the fields are not
    /// refilled on the next showing, so the typed texts are still there.
    /// </summary>
    [Fact]
    public void Back_discards_what_was_typed_and_the_texts_stay_for_the_next_showing()
    {
        using MenuHarness app = MenuWithProfileOpen("Sara", "Tiko", 9);
        Type(app, "Other", "Name", "44");

        app.Host.PressBack();
        app.Host.Step();
        Assert.False(app.Object("Canvas_Profile").IsShown);
        app.Host.Click("Btn_Profile");
        app.Host.RunSeconds(0.25f);

        Canvas_Profile screen = app.Find<Canvas_Profile>();
        Assert.Equal("Other", screen.InputField_Name!.Text);
        Assert.Equal("44", screen.InputField_Age!.Text);
        Assert.Equal("Sara", app.Records._palyerProfile.Name);
        Assert.Equal(9, app.Records._palyerProfile.Age);
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void Without_a_service_client_the_profile_is_saved_and_the_screen_closes()
    {
        using MenuHarness app = MenuWithProfileOpen();
        // With the client gone the save must still happen and the form still close; only the
        // sending fails, with a logged error.
        app.Object("ServerController").Remove();
        app.Host.Step();
        Type(app, "Sara", "Tiko", "9");
        app.ClearLog();

        app.Host.Click("btn_Ok");
        app.Host.RunSeconds(0.25f);

        Assert.Equal("Sara", app.Records._palyerProfile.Name);
        Assert.False(app.Object("Canvas_Profile").IsShown);
        Assert.Contains("ERROR There is no service client in this scene.", app.Log);
    }

    [Fact]
    public void Name_fields_limit_the_length_and_the_age_field_takes_digits()
    {
        using MenuHarness app = MenuWithProfileOpen();
        Canvas_Profile screen = app.Find<Canvas_Profile>();
        screen.InputField_Name!.Text = new string('a', 100);
        Assert.Equal(Canvas_Profile.NameLength, screen.InputField_Name.Text.Length);

        // Typed characters go to the focused widget, so the age field needs the focus first.
        app.Engine.GetSystem<Engine.UI.UiSystem>()!.Focus(screen.InputField_Age);
        screen.InputField_Age!.Text = "";
        // The letter is dropped and the Persian digit two is stored as a plain 2, which gives 42.
        app.Host.Type("4x۲");
        app.Host.Step();
        Assert.Equal("42", screen.InputField_Age.Text);
    }

    /// <summary>
    /// Finds a member whatever its letter case, so "birthDate" also matches "BirthDate", where
    /// GetProperty would insist on the exact name. A missing member throws with the whole object in
    /// the message.
    /// </summary>
    private static JsonElement Member(JsonElement obj, string name)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return p.Value;
            }
        }
        throw new KeyNotFoundException($"No member '{name}' in {obj}.");
    }
}
