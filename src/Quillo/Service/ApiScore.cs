using Quillo.Wire;

namespace Quillo.Service;

/// <summary>The score the service sends back when it accepts one.</summary>
public sealed class ApiScore
{
    /// <summary>Kept as text: a malformed id only fails when it is turned into an object id.</summary>
    public string? Id { get; set; } = ObjectId.NewId().ToString();

    public int ScoreValue { get; set; }

    public DateTimeOffset Date { get; set; } = DateTimeOffset.MinValue;

    public string? UserId { get; set; }
}
