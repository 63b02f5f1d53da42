// Source-generated JSON for the stand-ins' files.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skyhop.Platform;

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(AdSimSettings))]
internal sealed partial class PlatformJson : JsonSerializerContext;
