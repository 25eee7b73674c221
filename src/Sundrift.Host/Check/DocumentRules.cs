/*
 * Compares JSON elements with the public fields of record types by reflection and hands findings
 * to a callback. Check walks the members of an object, CheckValue judges one value by its field's
 * type, and the two call each other down through nested records and lists, extending the path as
 * they go. The class holds no state beyond a fixed table of required members, so parallel checks
 * can share it.
 */
using System.Reflection;
using System.Text.Json;
using Sundrift.Platform.Net;
using SundriftProgram;

namespace Sundrift.Host.Check;

/// <summary>
/// The shape of a JSON document against the record the player fills from it: members the
/// record has no field for and nulls (both of which the player passes over in silence) are
/// warnings, missing required members and refused addresses are errors. The player's own
/// reader decides whether the document parses at all; this only explains what it would see.
/// </summary>
internal static class DocumentRules
{
    /// <summary>
    /// Names must match the record's field names exactly, including case. A record without an entry
    /// has no required members.
    /// </summary>
    private static readonly Dictionary<Type, string[]> _required = new()
    {
        [typeof(ConfigModel)] = ["global", "endpoints", "greenScreen"],
        [typeof(Endpoints)] = ["markerServer", "onboardingServer", "checkpointsServer"],
        [typeof(GreenScreen)] = ["assets", "strings"],
        [typeof(MarkerDataModel)] = ["data"],
        [typeof(OnboardingDataModel)] = ["data"],
        [typeof(CheckpointsDataModel)] = ["data"],
        [typeof(db_marker)] = ["marker_name", "marker_url", "trackable_type"],
        [typeof(onboarding)] = ["splash_image_url", "instructions_image_url", "ghost_image_url"],
        [typeof(checkpoint)] = ["name", "marker_url", "icon", "order_id", "clue_text"],
    };

    public delegate void Report(Severity severity, string path, string message);

    public static void Check(JsonElement element, Type record, string path, Report report)
    {
        // A value of another kind gives no message, since the typed reader decides whether that is
        // acceptable.
        if (element.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        // Holds the members that have a field and are not null. A null in a required member
        // therefore gets two messages: the warning below and the missing error at the end.
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            var at = path + "." + member.Name;
            var field = record.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null)
            {
                report(Severity.Warning, at, $"unknown member \"{member.Name}\": the player does not read it");
                continue;
            }
            if (member.Value.ValueKind == JsonValueKind.Null)
            {
                report(Severity.Warning, at, "null: the player reads it as absent");
                continue;
            }
            present.Add(member.Name);
            // An empty required text still counts as present, so it is reported as empty and not
            // also as missing.
            if (member.Value.ValueKind == JsonValueKind.String && member.Value.GetString()!.Length == 0
                && _required.TryGetValue(record, out var needed) && needed.Contains(member.Name))
            {
                report(Severity.Error, at, $"required member \"{member.Name}\" is empty");
            }
            CheckValue(member.Value, field.FieldType, field.Name, record, at, report);
        }
        if (_required.TryGetValue(record, out var required))
        {
            foreach (var name in required.Where(n => !present.Contains(n)))
            {
                report(Severity.Error, path + "." + name, $"required member \"{name}\" is missing");
            }
        }
    }

    private static void CheckValue(JsonElement value, Type type, string name, Type owner, string path, Report report)
    {
        if (type == typeof(string))
        {
            // An empty address passes here, because Check reports it where the member is required.
            // Any string field of Textures, Endpoints or HuntSettings counts as an address.
            if (IsAddressField(name, owner) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } address
                && !WebAddress.IsAllowed(address, out var refusal))
            {
                report(Severity.Error, path, "address refused: " + refusal);
            }
            return;
        }
        var element = ElementType(type);
        if (element != null && value.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                var at = $"{path}[{i++}]";
                if (item.ValueKind == JsonValueKind.Null)
                {
                    report(Severity.Warning, at, "null element: the player skips it");
                }
                else
                {
                    // Name and owner stay those of the list's field, so texts in a list follow the
                    // same address rule; the path gains the index, as in $.data[0].
                    CheckValue(item, element, name, owner, at, report);
                }
            }
            return;
        }
        // Numbers, flags and a list field given a non-array value end here without a message.
        if (type.IsClass && element == null)
        {
            Check(value, type, path, report);
        }
    }

    /// <summary>
    /// Recognises arrays and List itself but no other collection; a class for which this gives null
    /// is walked as a record.
    /// </summary>
    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>Fields whose text the player fetches, plays or opens.</summary>
    public static bool IsAddressField(string name, Type owner) =>
        owner == typeof(Textures) || owner == typeof(Endpoints) || owner == typeof(HuntSettings)
        || name.EndsWith("_url", StringComparison.Ordinal) || name is "icon" or "banner" or "clue_video";
}
