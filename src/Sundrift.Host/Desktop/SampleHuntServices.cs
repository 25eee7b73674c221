/*
 * Answers profile, score and leaderboard requests from two JSON files, as a middleware step.
 * Handle routes by path and method: Profile reads or replaces the object stored for a ticket,
 * Score checks a signed record and appends it, and Leaderboard ranks the stored records anew on
 * every request. Nothing is cached between requests; the files are the only store, and they are
 * loaded and saved under one lock.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Sundrift.Player;

namespace Sundrift.Host.Desktop;

/// <summary>
/// The sample club's profile and score services, beside its content: profiles kept per ticket
/// (under the ticket's SHA-256, never the ticket itself) and accepted scores, each in a JSON
/// file next to the served folder, and a leaderboard built from the scores.
/// </summary>
public sealed class SampleHuntServices
{
    public const string ProfilePath = "/api/profile.json";
    public const string ScorePath = "/api/score";
    public const string LeaderboardPath = "/api/leaderboard.json";

    /// <summary>How far a score's time stamp may be from the service's clock.</summary>
    public static readonly TimeSpan MaxClockSkew = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Counted in bytes: a body of exactly 65536 is accepted, one byte more is refused.
    /// </summary>
    private const int MaxBody = 64 * 1024;
    private const string EmptyProfile = """{"Entry":[],"UserProgress":{"checkpoints":[]}}""";

    /// <summary>
    /// Held over the whole load, change and save, so that two requests at once cannot overwrite
    /// each other's entry. Both files share it.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _secret;
    private readonly TimeProvider _time;

    public SampleHuntServices(string servedFolder, string? secret = null, TimeProvider? time = null)
    {
        // With the trailing separator left on, GetFileName would be empty and GetDirectoryName
        // would give the folder itself. "/srv/sample/" becomes "/srv/sample", and the profiles go
        // to "/srv/sample.profiles.json".
        var root = Path.GetFullPath(servedFolder).TrimEnd(Path.DirectorySeparatorChar);
        var beside = Path.GetDirectoryName(root) ?? root;
        ProfilesFile = Path.Combine(beside, Path.GetFileName(root) + ".profiles.json");
        ScoresFile = Path.Combine(beside, Path.GetFileName(root) + ".scores.json");
        _secret = secret ?? BuildSettings.ScoreSigningSecret;
        _time = time ?? TimeProvider.System;
    }

    public string ProfilesFile { get; }

    public string ScoresFile { get; }

    /// <summary>Answers the three services' requests; passes every other request on.</summary>
    public async Task Handle(HttpContext ctx, Func<Task> next)
    {
        var path = ctx.Request.Path.Value ?? "";
        var method = ctx.Request.Method;
        // The `or` belongs to the pattern, so the path must match for both methods.
        if (path == ProfilePath && method is "GET" or "POST")
        {
            await Profile(ctx);
        }
        else if (path == ScorePath && method == "POST")
        {
            await Score(ctx);
        }
        else if (path == LeaderboardPath && method == "GET")
        {
            await Answer(ctx, 200, Leaderboard().ToJsonString());
        }
        else
        {
            await next();
        }
    }

    private async Task Profile(HttpContext ctx)
    {
        var ticket = ctx.Request.Headers["X-Velmora-Ticket"].ToString();
        if (ticket.Length == 0)
        {
            await Answer(ctx, 401, """{"error":"no ticket"}""");
            return;
        }
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));
        if (ctx.Request.Method == "GET")
        {
            string? stored;
            lock (_gate)
            {
                // Null when there is no file, it does not parse or the ticket has no entry; the
                // answer is then EmptyProfile.
                stored = Load(ProfilesFile)?[key]?.ToJsonString();
            }
            await Answer(ctx, 200, stored ?? EmptyProfile);
            return;
        }
        var body = await ReadBody(ctx);
        // Valid JSON that is not an object, such as an array or a bare null, is refused too.
        if (body == null || Parse(body) is not JsonObject profile)
        {
            await Answer(ctx, 400, """{"error":"the profile must be a JSON object"}""");
            return;
        }
        lock (_gate)
        {
            var all = Load(ProfilesFile) ?? new JsonObject();
            // Replaces the stored profile whole; nothing is merged, so a client must send all it
            // wants kept.
            all[key] = profile;
            Save(ProfilesFile, all);
        }
        await Answer(ctx, 200, """{"saved":true}""");
    }

    /// <summary>
    /// Checks go in order: the record's shape (400), its time stamp (401), its signature (401).
    /// Only a record that passes all three is stored.
    /// </summary>
    private async Task Score(HttpContext ctx)
    {
        var body = await ReadBody(ctx);
        var score = body == null ? null : Parse(body) as JsonObject;
        var user = score?["user"] as JsonObject;
        var inner = user?["score"] as JsonObject;
        // Gives null for a missing field or one that is not a string, so a wrong type ends in the
        // 400 below rather than an exception.
        string? Str(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        var (name, email, session, input) = (Str(user, "userName"), Str(user, "userEmail"), Str(user, "sessionId"), Str(inner, "input"));
        if (name == null || email == null || session == null || input == null)
        {
            await Answer(ctx, 400, """{"error":"not a score record"}""");
            return;
        }
        // The limit is inclusive: 300 seconds off passes, 301 does not. The cast to long keeps the
        // difference from overflowing when ts is near the ends of the int range.
        if (!int.TryParse(ctx.Request.Query["ts"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ts)
            || Math.Abs(ScoreRecord.Timestamp(_time.GetUtcNow()) - (long)ts) > MaxClockSkew.TotalSeconds)
        {
            await Answer(ctx, 401, """{"error":"time stamp missing or more than 5 minutes off"}""");
            return;
        }
        var expected = Encoding.ASCII.GetBytes(ScoreRecord.Sha512Hex(ScoreRecord.SignedText(name, email, session, input, _secret, ts)));
        var given = Encoding.ASCII.GetBytes(ctx.Request.Query["sign"].ToString());
        // The comparison takes the same time wherever the texts differ, and is false for unequal
        // lengths, so a missing signature fails. Letter case counts, as the bytes are compared.
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            await Answer(ctx, 401, """{"error":"bad signature"}""");
            return;
        }
        lock (_gate)
        {
            var all = Load(ScoresFile) as JsonArray ?? new JsonArray();
            // The e-mail address and session id are needed for the signature but are not stored.
            all.Add(new JsonObject
            {
                ["userName"] = name,
                ["firstName"] = Str(user, "firstName") ?? "",
                ["lastName"] = Str(user, "lastName") ?? "",
                ["input"] = input,
                ["ts"] = ts,
            });
            Save(ScoresFile, all);
        }
        await Answer(ctx, 200, """{"accepted":true}""");
    }

    /// <summary>Each player's best score ("checkpoints=N;seconds=S"): most checkpoints, then fewest seconds.</summary>
    public JsonObject Leaderboard()
    {
        JsonNode? scores;
        lock (_gate)
        {
            // The parsed tree belongs to this call alone, so the ranking can run outside the lock.
            scores = Load(ScoresFile);
        }
        var best = new Dictionary<string, (string Name, int Checkpoints, int Seconds)>(StringComparer.Ordinal);
        // A record that cannot be read is left out; it never takes the whole board down.
        foreach (var s in (scores as JsonArray ?? []).OfType<JsonObject>())
        {
            var user = Text(s, "userName");
            if (user.Length == 0 || !TryReadInput(Text(s, "input"), out var n, out var secs))
            {
                continue;
            }
            var first = Text(s, "firstName");
            var last = Text(s, "lastName");
            // "Mia" and "Stone" show as "Mia S.", "Mia" alone as "Mia"; without a first name the
            // user name is shown.
            var shown = first.Length > 0 ? (last.Length > 0 ? $"{first} {last[0]}." : first) : user;
            // After 5 checkpoints in 90 s, 5 in 80 s replaces it and 4 in 10 s does not. An equal
            // score keeps the earlier record.
            if (!best.TryGetValue(user, out var b) || n > b.Checkpoints || (n == b.Checkpoints && secs < b.Seconds))
            {
                best[user] = (shown, n, secs);
            }
        }
        var rows = new JsonArray();
        var rank = 0;
        // The sort is stable and ranks just count up, so two equal scores get different ranks, in
        // the order they are enumerated.
        foreach (var b in best.Values.OrderByDescending(b => b.Checkpoints).ThenBy(b => b.Seconds))
        {
            rows.Add(new JsonObject { ["rank"] = ++rank, ["name"] = b.Name, ["checkpoints"] = b.Checkpoints, ["seconds"] = b.Seconds });
        }
        return new JsonObject { ["data"] = rows };
    }

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>Reads "checkpoints=N;seconds=S"; of a repeated key the first counts.</summary>
    private static bool TryReadInput(string input, out int checkpoints, out int seconds)
    {
        checkpoints = seconds = 0;
        var parts = new Dictionary<string, string>(StringComparer.Ordinal);
        // Pieces without exactly one "=" are skipped: "checkpoints=3;x;seconds=40" reads as 3 and
        // 40.
        foreach (var p in input.Split(';').Select(p => p.Split('=')).Where(p => p.Length == 2))
        {
            parts.TryAdd(p[0], p[1]);
        }
        return parts.TryGetValue("checkpoints", out var c) && int.TryParse(c, CultureInfo.InvariantCulture, out checkpoints)
            && parts.TryGetValue("seconds", out var s) && int.TryParse(s, CultureInfo.InvariantCulture, out seconds);
    }

    /// <summary>
    /// Returns null once the body passes MaxBody, counting the bytes as they arrive; both callers
    /// answer that with 400.
    /// </summary>
    private static async Task<string?> ReadBody(HttpContext ctx)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer)) > 0)
        {
            if (ms.Length + n > MaxBody)
            {
                return null;
            }
            ms.Write(buffer, 0, n);
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Null stands for malformed text as well as for the JSON literal null; callers treat the two
    /// alike.
    /// </summary>
    private static JsonNode? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static JsonNode? Load(string file) => File.Exists(file) ? Parse(File.ReadAllText(file)) : null;

    private static void Save(string file, JsonNode node)
    {
        // Writing aside and then moving keeps the old file whole if the write fails. The temporary
        // name is fixed, so callers must hold _gate.
        var tmp = file + ".tmp";
        File.WriteAllText(tmp, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, file, overwrite: true);
    }

    private static async Task Answer(HttpContext ctx, int status, string json)
    {
        // Status and content type must be set before the body, since the headers go out with its
        // first bytes.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(json);
    }
}
