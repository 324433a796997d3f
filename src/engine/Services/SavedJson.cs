using System.Text.Json.Serialization;

namespace Swingcup.Engine;

/// <summary>
/// The JSON the game writes, with its writers made when the game is compiled: the release build
/// carries no reflection-based serializer, and the first save costs no start-up time to set one up.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;

/// <summary>One analytics line: a flat object of texts, switches and numbers.</summary>
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(string))]
internal sealed partial class AnalyticsJson : JsonSerializerContext;
