using Quillo.Wire;

namespace Quillo.Service;

/// <summary>The user the service sends back when it registers a player.</summary>
public sealed class ApiUser
{
    /// <summary>A reply without an id member still yields one, made here.</summary>
    public string? Id { get; set; } = ObjectId.NewId().ToString();

    public string? Name { get; set; }

    public string? Email { get; set; }

    public string? Username { get; set; }

    /// <summary>Read if the service sends it, but never written out: not to the log, not anywhere.</summary>
    public string? Password { get; set; }

    public string? TarkoName { get; set; }

    public DateTimeOffset? BirthDate { get; set; }

    public DateTimeOffset? RegistrationDate { get; set; }
}
