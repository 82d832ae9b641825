using System.Text.Encodings.Web;
using System.Text.Json;
using Fusebox.Engine;

namespace Fusebox.Game.Host;

/// <summary>
/// Hands a text to the platform's share sheet: a send intent of plain text, started from the host
/// activity ("startActivity" with the intent as JSON). The store link points at the game's store page.
/// </summary>
public static class ShareIntent
{
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";
    public const string StartActivity = "startActivity";

    public static string StoreLink(World world) =>
        "https://" + world.App.StoreHost + "/store/apps/details?id=" + world.App.Identifier + "&hl=en";

    public static void ShareScore(World world, string score) =>
        Share(world, "I got score " + score + ". Beat me at " + StoreLink(world));

    public static void shareApp(World world) =>
        Share(world, "Download " + world.App.ProductName + " from " + StoreLink(world));

    private static readonly JsonSerializerOptions Written = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The intent as the host receives it.</summary>
    public static string Intent(string text) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["action"] = ACTION_SEND,
        ["type"] = "text/plain",
        ["extras"] = new Dictionary<string, string> { [EXTRA_TEXT] = text },
    }, Written);

    private static void Share(World world, string text) => ClientIdeSystem.ClientCell(world, StartActivity, Intent(text));
}
