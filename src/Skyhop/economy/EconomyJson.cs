// The economy's data files (the lucky wheel) read through a source-generated context.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skyhop.Economy;

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LuckySpinAsset))]
internal sealed partial class EconomyJson : JsonSerializerContext;
