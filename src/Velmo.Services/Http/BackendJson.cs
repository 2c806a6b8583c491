using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmo.Services.Backend;

namespace Velmo.Services.Http;

/// <summary>
/// How the backend's requests and answers travel as JSON between the game and the server: camelCase names, enums as
/// their names, and strict reading, so a missing field, a null where a value belongs, a number where text belongs or
/// a field nobody knows is refused instead of turning into a default.
/// </summary>
public static class BackendJson
{
    public const string MediaType = "application/json";

    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            // Account values are mostly text the player typed; sending them as UTF-8 rather than \uXXXX keeps a
            // request about a third of the size the default escaping would make it.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: false));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}

/// <summary>An error as the server sends it: the code's name, a message for people, and what was wrong with which field.</summary>
public sealed record BackendErrorBody(string Code, string Message, IReadOnlyDictionary<string, IReadOnlyList<string>>? Details)
{
    public static BackendErrorBody Of(BackendError error) => new(error.Code.ToString(), error.Message, error.Details);
}
