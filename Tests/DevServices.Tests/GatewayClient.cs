/*
 * Plays the client side of the gateway protocol for the tests. A request is built in steps: Param
 * gives the members, Signed adds the signature, Body encrypts the result into the outer JSON, and
 * PostAsync sends it. Hashing and encryption come from CodecUtils.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tovu.Core;

namespace DevServices.Tests;

/// <summary>Builds gateway requests the way the launcher does, independently of the server's code.</summary>
public static class GatewayClient
{
    /// <summary>
    /// The order of the members matters, because Signed joins their values in this order.
    /// </summary>
    public static JsonObject Param(long queryTime) => new()
    {
        ["proj_id"] = 10,
        ["pack_id"] = 3,
        ["package_name"] = "com.tovu.dev",
        ["platform"] = "android",
        ["os"] = "linux",
        ["channel"] = "test",
        ["game_version"] = "1.0.0",
        ["app_version"] = "1.0.0",
        ["plat_version"] = "1.0.0",
        ["query_time"] = queryTime,
        ["force_white_list"] = 0,
        ["develop"] = 0,
        ["custom"] = "",
    };

    public static JsonObject Signed(JsonObject param, string signKey)
    {
        // Strings go in without quotes and numbers as their JSON text, with no separator, so the
        // text begins "103com.tovu.devandroid". A null value would throw here.
        var text = string.Concat(param.Select(p => p.Value!.GetValueKind() == System.Text.Json.JsonValueKind.String
            ? p.Value.GetValue<string>() : p.Value.ToJsonString()));
        // Sign and lang are added to the same object after the text is built, so on a first call
        // neither is covered by the signature.
        param["sign"] = Md5(text + signKey);
        param["lang"] = "en-US";
        return param;
    }

    /// <summary>
    /// Only param is encrypted and then Base64 coded; version and proj_id stay readable.
    /// </summary>
    public static string Body(JsonObject param, string password) => new JsonObject
    {
        ["version"] = 1,
        ["proj_id"] = 10,
        ["param"] = Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(param.ToJsonString()), password)),
    }.ToJsonString();

    public static string Md5(string text) => CodecUtils.Md5String(text);

    public static byte[] Encrypt(byte[] data, string password) => CodecUtils.AESEncrypt(data, password);

    public static string Decrypt(byte[] data, string password) => Encoding.UTF8.GetString(CodecUtils.AESDecrypt(data, password));

    /// <summary>
    /// Returns the JSON object whatever the HTTP status is; a body that is not a JSON object makes
    /// it throw.
    /// </summary>
    public static async Task<JsonObject> PostAsync(System.Net.Http.HttpClient http, string body)
    {
        using var response = await http.PostAsync("/game_gateway/api/gateway.php", new ByteArrayContent(Encoding.UTF8.GetBytes(body)));
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }
}
