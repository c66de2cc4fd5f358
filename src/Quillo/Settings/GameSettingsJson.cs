using System.Text.Json.Serialization;
using Quillo.Engine.Platform;

namespace Quillo.Settings;

/// <summary>
/// settings.json read and written from generated code: the same text as the reflection-based settings
/// file, without the tens of milliseconds the reflection took before the first frame.
/// </summary>
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class GameSettingsJson : JsonSerializerContext
{
    public static GameSettingsJson File { get; } = new(SettingsFile.NewOptions());
}
