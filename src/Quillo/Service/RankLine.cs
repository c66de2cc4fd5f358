using System.Globalization;
using Quillo.Wire;

namespace Quillo.Service;

/// <summary>The score screen's line under the global list saying where the player stands.</summary>
public static class RankLine
{
    public const string NotOnBoard = "You are not on this board yet";

    /// <summary>"You: #4,210 of 98,765"; nothing for an empty reply or one without a place.</summary>
    public static string Placed(RankReply? rank) =>
        rank is { Index: > 0 } placed && placed.Players >= placed.Index
            ? string.Format(CultureInfo.InvariantCulture, "You: #{0:N0} of {1:N0}", placed.Index, placed.Players)
            : "";
}
