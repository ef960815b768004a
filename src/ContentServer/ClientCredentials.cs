using System.Text.Json;
using ContentServer.Store;

namespace ContentServer;

/// <summary>
/// The client id and secret of a server without configured ones: generated on its first start and kept in its
/// data folder ("client.json", readable by the owner only), so the viewer in the same process, or an admin, can
/// read them; several instances sharing the folder share the pair. No pair is built into the code.
/// </summary>
public static class ClientCredentials
{
    public const string FileName = "client.json";

    private sealed class Pair
    {
        public string ApiClientId { get; set; } = "";
        public string ApiClientSecret { get; set; } = "";
    }

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    /// <summary>The pair kept in <paramref name="dataDirectory"/>, made there first when missing.</summary>
    public static (string Id, string Secret) LoadOrCreate(string dataDirectory)
    {
        string file = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(file))
        {
            var pair = new Pair { ApiClientId = "local:" + Tokens.NewId(12), ApiClientSecret = Tokens.New() };
            string tmp = file + ".new-" + Tokens.NewId(6);
            DataFolder.WritePrivateFile(tmp, JsonSerializer.SerializeToUtf8Bytes(pair, Json));
            // Instances starting together: the first pair written stays, the others read it.
            try { File.Move(tmp, file, overwrite: false); }
            catch (IOException) { File.Delete(tmp); }
        }
        Pair? p;
        try { p = JsonSerializer.Deserialize<Pair>(File.ReadAllBytes(file), Json); }
        catch (JsonException) { throw new InvalidDataException("The client credentials file does not parse: " + file); }
        if (p == null || p.ApiClientId.Length == 0 || p.ApiClientSecret.Length == 0)
            throw new InvalidDataException("The client credentials file lacks api_client_id or api_client_secret: " + file);
        return (p.ApiClientId, p.ApiClientSecret);
    }
}
