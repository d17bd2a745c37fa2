namespace Brannock.Server.Http;

/// <summary>Every reply is plain text; a refusal is an empty 400 that every script's client reads as failure.</summary>
internal static class Replies
{
    public static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8");

    public static readonly IResult Failure = Results.Text("", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
