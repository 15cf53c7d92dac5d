using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Tallomir.Services.Contracts;

/// <summary>The one serializer setup used on every wire between the clients and the services.</summary>
public static class Wire
{
    /// <summary>
    /// Camel-case names, all Unicode ranges left unescaped (Arabic names and chat stay readable on the wire),
    /// no trailing commas or comments accepted.
    /// </summary>
    public static readonly JsonSerializerOptions Json = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            MaxDepth = 16,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
