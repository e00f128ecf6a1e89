/*
 * Defines how the server words its refusals. A factory in Problems pairs an HTTP status with a
 * stable code and texts in a ProblemException, which the caller throws; ToProblem later turns it
 * into the document and Result into the HTTP answer. The factories return the exception instead of
 * throwing it, so StageVerification.CountedAsync can take a refusal, add the player's count to its
 * detail and hand back a new one with the same status, code and title.
 */
namespace Tarvolen.Leaderboard;

/// <summary>A refusal on its way to the client: thrown anywhere in a request, answered as a problem document.</summary>
public sealed class ProblemException(int status, string code, string title, string detail) : Exception(detail)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public string Title { get; } = title;

    /// <summary>
    /// The detail lives in the base exception's Message, so it reaches the client word for word;
    /// put nothing there that a client should not read.
    /// </summary>
    public Problem ToProblem() => Problems.Document(Status, Code, Title, Message);
}

/// <summary>The problem documents the server answers with, one stable code each.</summary>
public static class Problems
{
    public const string CONTENT_TYPE = "application/problem+json";

    /// <summary>
    /// The type is a relative path built from the code: "bad-tape" gives "/problems/bad-tape".
    /// Renaming a code therefore changes two fields that clients may match on.
    /// </summary>
    public static Problem Document(int status, string code, string title, string detail) =>
        new() { Type = "/problems/" + code, Title = title, Status = status, Detail = detail, Code = code };

    /// <summary>
    /// The response status is taken from the document, so the two cannot differ.
    /// </summary>
    public static IResult Result(Problem problem) =>
        Results.Json(problem, LeaderboardJson.Default.Problem, CONTENT_TYPE, problem.Status);

    public static ProblemException BadBody(string detail) =>
        new(StatusCodes.Status400BadRequest, "invalid-body", "The request body is not valid", detail);

    public static ProblemException UnsupportedMediaType() =>
        new(StatusCodes.Status415UnsupportedMediaType, "unsupported-media-type", "Unsupported content type", "Send the body as application/json.");

    public static ProblemException TooLarge(int limit) =>
        new(StatusCodes.Status413PayloadTooLarge, "body-too-large", "The request body is too large", $"Bodies are limited to {limit} bytes.");

    public static ProblemException BadSignature(string detail) =>
        new(StatusCodes.Status401Unauthorized, "bad-signature", "The request is not signed correctly", detail);

    /// <summary>
    /// The 300 in the text is written out by hand and has to follow Signatures.MAX_SKEW_SECONDS
    /// when that changes.
    /// </summary>
    public static ProblemException StaleTimestamp() =>
        new(StatusCodes.Status401Unauthorized, "stale-timestamp", "The request's timestamp is too far off", "The timestamp must be within 300 seconds of the server's clock.");

    /// <summary>
    /// Shares status 409 with NameTaken; only the code tells a client which of the two happened.
    /// </summary>
    public static ProblemException Replayed() =>
        new(StatusCodes.Status409Conflict, "replayed-nonce", "The request was already received", "This nonce was used before; sign the request again with a new one.");

    public static ProblemException NameTaken() =>
        new(StatusCodes.Status409Conflict, "name-taken", "The display name is taken", "Another player has this name; choose another.");

    public static ProblemException InvalidName(string detail) =>
        new(StatusCodes.Status400BadRequest, "invalid-name", "The display name is not allowed", detail);

    public static ProblemException Impossible(string detail) =>
        new(StatusCodes.Status422UnprocessableEntity, "impossible-value", "No race can give this value", detail);

    /// <summary>
    /// The caller supplies the code here, so different missing things can be told apart under one
    /// status.
    /// </summary>
    public static ProblemException NotFound(string code, string detail) =>
        new(StatusCodes.Status404NotFound, code, "Not found", detail);

    public static ProblemException RateLimited() =>
        new(StatusCodes.Status429TooManyRequests, "rate-limited", "Too many requests", "Slow down and try again shortly.");

    /// <summary>
    /// Thrown by StageVerification.ReadTape when the tape field is null or empty, before any
    /// decoding.
    /// </summary>
    public static ProblemException TapeRequired() =>
        new(StatusCodes.Status422UnprocessableEntity, "tape-required", "The result has no race tape", "A stage result must carry the tape of its race; this board keeps only results it has replayed.");

    /// <summary>
    /// Covers a tape that is not base64, cannot be read or is of the wrong kind of race. The
    /// verification code throws it directly, without counting it against the player.
    /// </summary>
    public static ProblemException BadTape(string detail) =>
        new(StatusCodes.Status422UnprocessableEntity, "bad-tape", "The race tape is refused", detail);

    /// <summary>
    /// Used when the replayed time or place differs from the claim, and also when a daily tape's
    /// car levels are not the daily car's; both go through CountedAsync.
    /// </summary>
    public static ProblemException ReplayMismatch(string detail) =>
        new(StatusCodes.Status422UnprocessableEntity, "replay-mismatch", "The race replays to another result", detail);

    public static ProblemException WrongDay(string detail) =>
        new(StatusCodes.Status422UnprocessableEntity, "wrong-day", "The result is not of today's daily stage", detail);

    /// <summary>
    /// Raised both for a claimed stage and for a tape's stage that is not the day's.
    /// </summary>
    public static ProblemException WrongStage(string detail) =>
        new(StatusCodes.Status422UnprocessableEntity, "wrong-stage", "The result is not of the day's stage", detail);

    /// <summary>
    /// Has the same status as Unavailable, so the code is what separates a full replay queue from a
    /// silent database.
    /// </summary>
    public static ProblemException VerifierBusy() =>
        new(StatusCodes.Status503ServiceUnavailable, "busy", "The leaderboard is busy", "Too many races wait to be replayed; try again shortly.");

    public static ProblemException Unavailable() =>
        new(StatusCodes.Status503ServiceUnavailable, "database-unavailable", "The leaderboard is unavailable", "The database does not answer; try again shortly.");
}
