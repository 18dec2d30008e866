namespace Cannonfall.DataServer.Web;

/// <summary>Error answers: a status code and one short line of plain text, never a stack trace.</summary>
public static class ProblemText
{
    public static Task WriteAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text + "\n");
    }

    public static IResult Result(int status, string text) => Results.Text(text + "\n", "text/plain; charset=utf-8", statusCode: status);
}
