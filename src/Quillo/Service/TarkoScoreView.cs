namespace Quillo.Service;

/// <summary>One entry of a top-100 list, in the service's order.</summary>
public sealed class TarkoScoreView
{
    public int index { get; set; }

    public string? userId { get; set; }

    public string? tarkoName { get; set; }

    public int score { get; set; }
}
