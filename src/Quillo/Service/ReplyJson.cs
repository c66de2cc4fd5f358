using System.Text.Json.Serialization;
using Quillo.Wire;

namespace Quillo.Service;

/// <summary>The service's replies read from generated code: members matched by name in any letter case.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(ApiUser))]
[JsonSerializable(typeof(ApiScore))]
[JsonSerializable(typeof(RankReply))]
[JsonSerializable(typeof(List<TarkoScoreView?>))]
internal sealed partial class ReplyJson : JsonSerializerContext;
