using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillo.Records;

/// <summary>The profile as JSON for the records controller's debug lines: its fields in order, names unescaped.</summary>
public static class RecordJson
{
    private static readonly JsonWriterOptions Options = new()
    {
        // The default encoder would turn Persian names into \u escapes, unreadable in the log.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(PlayerProfile? profile)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            if (profile == null)
            {
                writer.WriteNullValue();
            }
            else
            {
                writer.WriteStartObject();
                writer.WriteString("Id", profile.Id);
                writer.WriteString("Name", profile.Name);
                writer.WriteString("TarkoName", profile.TarkoName);
                writer.WriteNumber("Age", profile.Age);
                writer.WriteString("BirthDate", profile.BirthDate);
                writer.WriteString("RegistrationDate", profile.RegistrationDate);
                writer.WriteBoolean("Upload", profile.Upload);
                writer.WriteEndObject();
            }
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
