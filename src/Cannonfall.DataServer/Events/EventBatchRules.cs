/*
 * Turns a posted event batch into the EventBatch the store takes, or into one sentence for a 400
 * answer. Check first runs BatchProblem on the ids and the event count, then EventProblem on each
 * event in order, and stops at the first fault. The null-forgiving marks in Check rest on those
 * two methods, so a rule loosened there needs a matching change in Check.
 */
using Cannonfall.DataServer.Storage;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.Events;

/// <summary>The checks a batch passes before it is stored; a batch with one bad event is refused whole.</summary>
public static class EventBatchRules
{
    public const int MaxIdLength = 64;
    public const int MaxDeviceIdLength = 128;
    public const int MaxNameLength = 64;

    /// <summary>Latest event time accepted: the end of year 9999, Unix milliseconds.</summary>
    public const long MaxTime = 253_402_300_799_999;

    /// <summary>The checked batch, or null with <paramref name="problem"/> saying what is wrong.</summary>
    public static EventBatch? Check(EventBatchRequest request, DataServerOptions.LimitOptions limits, out string problem)
    {
        // An empty problem means the batch-level rules passed, and it is also what the caller gets
        // along with a finished batch.
        problem = BatchProblem(request, limits) ?? "";
        if (problem.Length > 0) return null;
        var events = new List<StoredEvent>(request.Events!.Count);
        for (var i = 0; i < request.Events.Count; i++)
        {
            var e = request.Events[i];
            if (EventProblem(e, limits) is { } why)
            {
                // The index counts from zero: a fault in the third event reads "events[2]: …", and
                // the events converted before it are dropped with the list.
                problem = $"events[{i}]: {why}";
                return null;
            }
            // An absent parameters object and an empty one both become null, so the stored event
            // does not tell them apart.
            var parameters = e!.Parameters is { Count: > 0 } p ? JsonText.ObjectOf(p!) : null;
            events.Add(new StoredEvent(e.Name!, e.Time!.Value, e.Session!, parameters));
        }
        return new EventBatch(request.DeviceId!, request.BatchId!, events);
    }

    private static string? BatchProblem(EventBatchRequest request, DataServerOptions.LimitOptions limits)
    {
        if (!IsId(request.BatchId))
            return $"batchId must be 1 to {MaxIdLength} ASCII letters, digits, '-' or '_'";
        if (!IsText(request.DeviceId, MaxDeviceIdLength))
            return $"deviceId must be 1 to {MaxDeviceIdLength} characters without control characters";
        if (request.Events is not { Count: > 0 } events)
            return "events is missing or empty";
        if (events.Count > limits.MaxEventsPerBatch)
            return $"more than {limits.MaxEventsPerBatch} events in one batch";
        return null;
    }

    private static string? EventProblem(EventRequest? e, DataServerOptions.LimitOptions limits)
    {
        if (e is null) return "is null";
        // IsId allows '-', so "level-up" passes it and is refused by the second test, while
        // "level_up" passes both.
        if (!IsId(e.Name) || e.Name!.Contains('-'))
            return $"name must be 1 to {MaxNameLength} ASCII letters, digits or '_'";
        // A missing time is null, which does not match the range, so it is refused too; 0 and
        // MaxTime themselves are accepted.
        if (e.Time is not (>= 0 and <= MaxTime))
            return "time must be Unix milliseconds";
        if (!IsText(e.Session, MaxIdLength))
            return $"session must be 1 to {MaxIdLength} characters without control characters";
        if (e.Parameters is not { } parameters) return null;
        if (parameters.Count > limits.MaxEventParameters)
            return $"more than {limits.MaxEventParameters} parameters";
        foreach (var (name, value) in parameters)
        {
            // The name goes through TextRules.Quote here because it has just failed the check;
            // once IsName has passed, the later messages use it bare.
            if (!TextRules.IsName(name, MaxNameLength))
                return $"parameter name \"{TextRules.Quote(name)}\" must be 1 to {MaxNameLength} ASCII letters, digits, '_', '-' or '.'";
            if (value is null || value.Length > limits.MaxValueLength)
                return $"parameter {name} must be a string of at most {limits.MaxValueLength} characters";
            if (TextRules.Problem(value) is { } why)
                return $"parameter {name} {why}";
        }
        return null;
    }

    private static bool IsId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    private static bool IsText(string? text, int maxLength) =>
        !string.IsNullOrEmpty(text) && text.Length <= maxLength && TextRules.Problem(text) is null;
}
