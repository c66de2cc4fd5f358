using System.Globalization;
using Quillo.Engine;
using Quillo.Engine.Diagnostics;
using Quillo.Engine.UI;
using Quillo.Records;
using Quillo.Service;

namespace Quillo.Screens;

/// <summary>
/// The profile screen: the player's name, the Tarko's name and an age. Confirming saves them through
/// the records controller, then registers the player at the leaderboard service (or updates a known
/// player) and hides the screen. The request belongs to the service client, so it completes even though
/// the screen is hidden at once.
/// </summary>
public sealed partial class Canvas_Profile : Component
{
    public const float ConfirmDelay = 0.2f;

    /// <summary>Long enough for any real name, short enough to fit a leaderboard row.</summary>
    public const int NameLength = 24;

    /// <summary>Room for every 32-bit integer with its sign; the age is parsed, not limited, beyond that.</summary>
    public const int AgeLength = 11;

    public InputField? InputField_Name;
    public InputField? InputField_TarkoName;
    public InputField? InputField_Age;
    public PlayerProfile? _playerProfile;

    protected override void Start()
    {
        _playerProfile = Records()._palyerProfile;
        SetText(InputField_Name, _playerProfile.Name ?? "");
        SetText(InputField_TarkoName, _playerProfile.TarkoName ?? "");
        if (_playerProfile.Age >= 1)
        {
            SetText(InputField_Age, _playerProfile.Age.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void Ok() => ExecuteAfterTime(ConfirmDelay, Confirm);

    /// <summary>Plain delayed action owned by the screen: hiding the screen drops it.</summary>
    public void ExecuteAfterTime(float time, Action task) => RunAfter(time, task);

    private void Confirm()
    {
        int age;
        try
        {
            age = int.Parse(InputField_Age?.Text ?? "0", NumberStyles.Integer, CultureInfo.CurrentCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // Nothing is saved or sent; the screen stays open for a correction.
            DebugLog.Error(e.Message);
            return;
        }
        var record = new PlayerProfile
        {
            Name = InputField_Name?.Text ?? "",
            TarkoName = InputField_TarkoName?.Text ?? "",
            Age = age,
        };
        GameController records = Records();
        if (!records.IsProfileKnown)
        {
            // The stored profile cannot be read now: saving or registering a stand-in would make a second player.
            DebugLog.Error("The profile cannot be saved now: the records file cannot be read.");
            Owner.SetActive(false);
            return;
        }
        records.UpdateUser(record);
        _playerProfile = records._palyerProfile;
        try
        {
            SendToService(records, _playerProfile);
        }
        catch (Exception e)
        {
            // Saved locally all the same; an unregistered player is registered again at a later start.
            DebugLog.Error(e.Message);
        }
        Owner.SetActive(false);
    }

    private static void SendToService(GameController records, PlayerProfile stored)
    {
        ServerController server = ServerController.instance
            ?? throw new InvalidOperationException("There is no service client in this scene.");
        if (records.IsRegistered)
        {
            // Under the id the service gave, also while the disk has not stored it yet.
            var update = new PlayerProfile
            {
                Id = records.RegisteredId,
                Name = stored.Name,
                TarkoName = stored.TarkoName,
                Age = stored.Age,
                BirthDate = stored.BirthDate,
                RegistrationDate = stored.RegistrationDate,
            };
            server.StartTask(server.UpdateUser(update));
            return;
        }
        DateTimeOffset now = DateTimeOffset.Now;
        var registration = new PlayerProfile
        {
            Name = stored.Name,
            TarkoName = stored.TarkoName,
            BirthDate = now.AddYears(-stored.Age),
            RegistrationDate = now,
        };
        server.StartTask(server.CreateUser(registration));
    }

    private static GameController Records() =>
        GameController.instance ?? throw new InvalidOperationException("The profile screen needs the scene's records controller.");

    private static void SetText(InputField? field, string text)
    {
        if (field != null)
        {
            field.Text = text;
        }
    }
}
